using Qelo.FakeCloud;
using Qelo.Platform.Audio;

namespace Qelo.Tests.Speech;

/// <summary>
/// The whole road with a cloud engine: the microphone plays a WAV of two utterances into a
/// session, the processor makes the engine from the selection, the engine streams to its fake,
/// and the fake's answers come back as stored transcripts with the speakers it heard.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class CloudEngineRoadTests : IClassFixture<FakeDeepgramFixture>, IClassFixture<FakeAzureFixture>, IDisposable
{
    readonly AudioRig _rig = new();
    readonly FakeAzureSpeech _azure;
    readonly string _wav;

    public CloudEngineRoadTests(FakeDeepgramFixture deepgram, FakeAzureFixture azure)
    {
        AppState.StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        _azure = azure.Service;
        deepgram.Service.Reset();
        _azure.Reset();
        deepgram.Service.Lines = _azure.Lines = CloudLines.TwoSpeakers;
        AppState.DeepgramUrl = deepgram.Service.BaseAddress.ToString();
        AppState.AzureSpeechUrl = azure.Service.BaseAddress.ToString();
        AppState.DeepgramToken = deepgram.Service.AcceptedToken;
        AppState.AzureToken = azure.Service.AcceptedToken;
        _wav = CloudAudio.Bursts(_rig.Test.Folder, 2, 0.8, 1.2, 1.2);
    }

    public void Dispose() => _rig.Dispose();

    void Hear(params string[] engines)
    {
        _rig.Select(engines);
        Assert.True(Microphone.UseFile(_wav));
        Assert.True(AppState.StartSession());
        _rig.Start(engines: EngineConnections.Create);
        _rig.StepTo(51);
        AudioRig.WaitFor(() => _rig.Processor.Connection?.ConfirmConnection() == true, "the engine's link");
        // The file's two utterances and the silence after them, 20 ms at a step.
        for (int i = 0; i < 30; i++) _rig.Step(10);
    }

    [Theory]
    [InlineData("deepgram.en-US", "0", "1")]
    [InlineData("azure.en-US", "1", "2")]
    public void TwoUtterancesAreStoredInTheSessionWithTheSpeakersTheServiceHeard(string engine, string first, string second)
    {
        Hear(engine);

        AudioRig.WaitFor(() => _rig.Stored().Count == 2, "two stored transcripts");
        var lines = _rig.Stored().OrderBy(t => t.Created).ToList();
        Assert.Equal([("Hello there.", first), ("Good morning everyone.", second)], lines.Select(l => (l.Transcript, l.SpeakerId)));
        Assert.All(lines, l => Assert.Equal((AppState.SessionId, "en-US"), (l.SessionId, l.LanguageCode)));
    }

    [Fact]
    public void TwoSourceLanguagesAreHeardTogetherByTheAzureEngine()
    {
        _azure.Lines = [new("good morning", 0, "en-US"), new("guten morgen", 1, "de-DE")];

        Hear("azure.en-US", "deepgram.de-DE");

        Assert.IsType<TranscribeAzure>(_rig.Processor.Connection);
        AudioRig.WaitFor(() => _rig.Stored().Count == 2, "two stored transcripts");
        var lines = _rig.Stored().OrderBy(t => t.Created).ToList();
        Assert.Equal([("Good morning.", "en-US"), ("Guten morgen.", "de-DE")], lines.Select(l => (l.Transcript, l.LanguageCode)));
    }
}
