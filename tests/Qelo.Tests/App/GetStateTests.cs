using Qelo.Tests.Speech;
using Types;

namespace Qelo.Tests.App;

public sealed class GetStateTests : AppStateTest
{
    [Fact]
    public void Settings_and_the_shown_facts_read_by_name()
    {
        AppState.ArRecenter = true;

        Assert.Equal(3, AppState.GetState("LogLevel"));
        Assert.Equal("receive", AppState.GetState("ServerMode"));
        Assert.Equal(2f, AppState.GetState("ArTargetDepth"));
        Assert.Equal(true, AppState.GetState("ResponderMode"));
        Assert.Equal(true, AppState.GetState("ArRecenter"));
        Assert.Equal("RayneoScene", AppState.GetState("CastScene"));
        Assert.Equal(AppState.SpokenKey, AppState.GetState("SpokenKey"));
        Assert.Equal(TranscriptionBreakStatus.Pause, AppState.GetState("TranscriptionStatus"));
    }

    [Theory]
    [InlineData("AwsAuth")]
    [InlineData("OpenAiGptKey")]
    [InlineData("Pairing")]
    [InlineData("ContactId")]
    [InlineData("AwsCred")]
    [InlineData("AzureToken")]
    [InlineData("DeepgramToken")]
    [InlineData("AzureTranslationToken")]
    [InlineData("CurrentEncryptionKey")]
    [InlineData("PendingEncryptionKey")]
    [InlineData("RegexOpenAiGptKey")]
    [InlineData("PersistentPath")]
    [InlineData("StreamingAssetsPath")]
    [InlineData("DatabaseName")]
    [InlineData("DatabaseAudioName")]
    [InlineData("IndexDirName")]
    [InlineData("DeviceId")]
    [InlineData("DevicePrefix")]
    [InlineData("DeviceHash")]
    [InlineData("UserHash")]
    [InlineData("BlueDeviceName")]
    [InlineData("UserId")]
    [InlineData("UserInfo")]
    [InlineData("SessionId")]
    [InlineData("QeloUrlShare")]
    [InlineData("MakeAzureTokenUrl")]
    [InlineData("TheWebServer")]
    [InlineData("OptionsRunTimeChange")]
    [InlineData("MeshDeviceInfo")]
    [InlineData("loglevel")]
    [InlineData("NoSuchMember")]
    public void Secrets_identities_paths_and_unknown_names_read_null(string name)
    {
        AppState.AwsAuth = new AuthTokenGroup { Id = "i", Access = "a", Refresh = "r" };
        AppState.OpenAiGptKey = "sk-key";
        AppState.ContactId = "contact";
        AppState.PersistentPath = "/tmp/qelo-data";
        AppState.DeviceId = "0123456789abcdef";
        AppState.AzureToken = "token";
        AppState.PendingEncryptionKey = AesKey.New();
        AppState.UserInfo = new User { EmailAddress = "a@example.com" };
        using var log = new LogCapture();

        Assert.Null(AppState.GetState(name));
        Assert.True(log.Has("ignore (" + name + ") unknown"));
    }

    [Fact]
    public void A_missing_name_reads_null()
    {
        Assert.Null(AppState.GetState(null));
    }
}
