using Types;

namespace Qelo.Tests.Speech;

[Collection(ProcessCollection.Name)]
public class LanguageEngineTests : LangTestBase
{
    [Fact]
    public void KeyNamesVendorLanguageAndHash()
    {
        Register("en-US");

        var cloud = new LanguageEngine("azure.en-US");
        var offline = new LanguageEngine("vosk.en-US.2df36985f8ed8eb7b78476cadcdab48f");

        Assert.Equal("azure", cloud.Engine);
        Assert.Equal("en-US", cloud.LanguageCode);
        Assert.Null(cloud.HashCode);
        Assert.Same(Language.FromBcpCode("en-US"), cloud.Language);
        Assert.True(cloud.Valid);
        Assert.Equal("vosk", offline.Engine);
        Assert.Equal("2df36985f8ed8eb7b78476cadcdab48f", offline.HashCode);
        Assert.True(offline.Valid);
    }

    [Fact]
    public void PseudoTargetRegistersItsCodeOnFirstUse()
    {
        var spoken = new LanguageEngine(AppState.SpokenKey);

        Assert.True(spoken.Valid);
        Assert.Equal("_xa-SP", spoken.Language!.Bcp47);
        Assert.Equal("_xa", spoken.Language.Base);
        Assert.Same(spoken.Language, Language.FromBcpCode("_xa-SP"));
    }

    [Fact]
    public void BaseCodeFindsTheLanguageOfItsBase()
    {
        Register("en-US");

        var engine = new LanguageEngine("azure.en");

        Assert.Same(Language.FromBcpCode("en-US"), engine.Language);
        Assert.Null(Language.FromBcpCode("en"));
    }

    [Theory]
    [InlineData("azure", true)]
    [InlineData("", true)]
    [InlineData(null, true)]
    [InlineData("azure.", false)]
    [InlineData(".en-US", false)]
    public void KeyWithoutVendorOrLanguageIsNotValid(string? key, bool logsSplit)
    {
        Register("en-US");
        using var log = new LogCapture();

        var engine = new LanguageEngine(key);

        Assert.False(engine.Valid);
        Assert.Equal(logsSplit, log.Has("fail split (" + (key ?? "") + ") (1)"));
    }

    [Fact]
    public void EnginesWithTheSameKeyAreEqual()
    {
        var a = new LanguageEngine("deepgram.en-US");
        var b = new LanguageEngine("deepgram.en-US");

        Assert.True(LanguageEngine.Equals(a, b));
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, new LanguageEngine("azure.en-US"));
        Assert.False(LanguageEngine.Equals(a, null));
        Assert.Equal("deepgram.en-US", a.ToString());
    }
}
