using Qelo.FakeCloud;
using SQLite;

namespace Qelo.Tests.Speech;

/// <summary>
/// The real program with its cloud endpoints pointed at the fakes by --setting, as a new user
/// would try it: a WAV of two utterances, a press that opens a session, and the transcripts the
/// engine heard stored in that session with their speakers.
/// </summary>
[Trait(OwnProcess.Trait, OwnProcess.Value)]
public sealed class CloudProgramTests : IClassFixture<FakeDeepgramFixture>, IClassFixture<FakeAzureFixture>, IDisposable
{
    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);

    readonly string _folder = Directory.CreateTempSubdirectory("qelo-cloud-").FullName;
    readonly FakeDeepgram _deepgram;
    readonly FakeAzureSpeech _azure;

    public CloudProgramTests(FakeDeepgramFixture deepgram, FakeAzureFixture azure)
    {
        _deepgram = deepgram.Service;
        _azure = azure.Service;
        _deepgram.Reset();
        _azure.Reset();
        _deepgram.Lines = CloudLines.TwoSpeakers;
        _azure.Lines = [new("good morning", 0, "en-US"), new("guten morgen", 1, "de-DE")];
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string[], (string, string, string)[]> Runs => new()
    {
        { ["--engine", "deepgram.en-US"], [("Hello there.", "0", "en-US"), ("Good morning everyone.", "1", "en-US")] },
        { ["--engine", "azure.en-US", "--engine", "azure.de-DE"], [("Good morning.", "1", "en-US"), ("Guten morgen.", "2", "de-DE")] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void AWavThroughACloudEngineIsStoredInTheSessionThatHeardIt(string[] engines, (string, string, string)[] heard)
    {
        // The session opens at 1 s and the engine connects at the next check; the file starts with 2 s of silence.
        string wav = CloudAudio.Bursts(_folder, 2, 0.8, 1.2, 1.2);
        string data = Path.Combine(_folder, "data");

        var (code, _, error) = QeloProcess.Run(
        [
            "--headless", "--fast", "--data-dir", data, "--cache-dir", Path.Combine(_folder, "cache"), .. engines,
            "--setting", "DeepgramUrl=" + _deepgram.BaseAddress, "--setting", "DeepgramToken=" + _deepgram.AcceptedToken,
            "--setting", "AzureSpeechUrl=" + _azure.BaseAddress, "--setting", "AzureToken=" + _azure.AcceptedToken,
            "--setting", "EnableDeviceLogging=True", "--audio-file", wav, "--press", "button@1", "--quit-after", "9",
        ], RunLimit);

        Assert.True(code == 0, "qelo exited with " + code + ": " + error);
        using var main = new SQLiteConnection(Path.Combine(data, "qelodatabase.db"), SQLiteOpenFlags.ReadOnly);
        var session = Assert.Single(main.Table<Types.Session>().ToList());
        var lines = main.Table<Types.Transcription>().ToList().OrderBy(t => t.Created).ToList();
        Assert.Equal(heard, lines.Select(l => (l.Transcript!, l.SpeakerId!, l.LanguageCode!)));
        Assert.All(lines, l => Assert.Equal(session.Id, l.SessionId));
        Assert.DoesNotContain(_deepgram.AcceptedToken, error);
        Assert.DoesNotContain(_azure.AcceptedToken, error);
    }
}
