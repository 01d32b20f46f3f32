/*
 * Runs one conversation through recognition, storage, translation and captions, once for each
 * translation service. The rig's constructor resets AppState, so InitializeAsync, which xUnit runs
 * after construction, can then point the service addresses and credentials at the fakes. The test
 * opens a session, steps the engine until both final captions have arrived, and compares the
 * stored rows, their translations and the captions with the script. Afterwards the fakes stop
 * first, then the rig, whose disposal clears AppState.
 */
using Qelo.FakeCloud;
using Qelo.Tests.Devices;
using Qelo.Platform.Audio;
using Qelo.Tests.Platform;
using Types;
using Utterance = Qelo.FakeCloud.FakeTranscribeStreaming.Utterance;

namespace Qelo.Tests.Speech;

/// <summary>
/// Spoken English from a WAV file through the audio processor, the real AWS streaming connection
/// and the streaming fake, translated by each translation fake: what is stored and what is shown.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class AwsRoadTests : IAsyncLifetime, IDisposable
{
    const string Morning = "good morning everybody";
    const string Tomorrow = "see you tomorrow";

    readonly AudioRig _rig = new();
    readonly FakeAwsAccount _account = new();
    readonly AudioCaptionHud _hud = new();
    /// <summary>
    /// Without this, a proxy set in the environment could take the requests meant for the fakes.
    /// </summary>
    readonly HttpClient _http = new(new SocketsHttpHandler { UseProxy = false });
    FakeTranscribeStreaming _streaming = null!;
    FakeAwsTranslate _aws = null!;
    FakeAzureTranslator _azure = null!;

    public async Task InitializeAsync()
    {
        _streaming = await FakeTranscribeStreaming.StartAsync(_account);
        _aws = await FakeAwsTranslate.StartAsync(_account);
        _azure = await FakeAzureTranslator.StartAsync();
        // The recognised words and speaker labels come from this script, so it must hold these two
        // utterances and nothing else.
        _streaming.Script.Clear();
        _streaming.Script.Add(new Utterance(("spk_0", Morning)));
        _streaming.Script.Add(new Utterance(("spk_1", Tomorrow)));
        AppState.AwsTranscribeStreamingUrl = _streaming.SocketAddress.ToString();
        AppState.AwsTranslateUrl = _aws.BaseAddress.ToString();
        AppState.AzureTranslatorAmericas = _azure.BaseAddress.ToString();
        AppState.AzureTranslationToken = _azure.Token;
        AppState.AwsCred = _account.Credentials();
        AppState.TheCaptionHud = _hud;
        TranslateText.ResetForTests();
        TranslateText.Http = () => _http;
    }

    public async Task DisposeAsync()
    {
        await _streaming.DisposeAsync();
        await _aws.DisposeAsync();
        await _azure.DisposeAsync();
    }

    public void Dispose()
    {
        _rig.Dispose();
        TranslateText.ResetForTests();
        _http.Dispose();
    }

    [Theory]
    [InlineData(true, "aws", "[fr] ")]
    [InlineData(false, "azure", "<fr> ")]
    public void Speech_is_stored_with_speaker_labels_in_its_session_and_shown_translated(bool awsTranslates, string origin, string mark)
    {
        // The target key below is an azure one in both cases, so this flag alone decides who
        // translates. Each fake marks its text in its own way: "[fr] good morning everybody."
        // shows that the AWS fake answered, "<fr> good morning everybody." the Azure one.
        AppState.ForceAzureTranslation = !awsTranslates;
        string wav = SpokenSentence.Conversation(_rig.Test.Folder, 1.5, Morning, Tomorrow);
        Assert.True(Microphone.UseFile(wav));
        _rig.Select("aws.en-US");
        AppState.TargetLangs!.Select(["azure.fr-FR"]);
        Assert.True(AppState.StartSession());
        Guid session = AppState.SessionId;
        // Real connections replace the rig's fake engines, so the rig's own Connection property,
        // which casts to FakeConnection, would be null here; the waits below go through the
        // processor.
        _rig.Start(engines: EngineConnections.Create);

        // The first check opens the stream; the file has silence enough to cover it.
        _rig.StepTo(50);
        AudioRig.WaitFor(() => _rig.Processor.Connection!.ConfirmConnection(), "the stream to open");
        AudioRig.WaitFor(() =>
        {
            // The condition moves the engine on itself: each failed poll is followed by ten more
            // steps, until the captions arrive or the ten-second bound runs out.
            _rig.Step(10);
            return _hud.PendingUpdates.Count(r => r.Final) == 2;
        }, "two translated final captions");

        var stored = _rig.Stored().OrderBy(t => t.Created).ToList();
        // The stored text ends in a full stop that the script does not have.
        Assert.Equal([("spk_0", Morning + "."), ("spk_1", Tomorrow + ".")], stored.Select(t => (t.SpeakerId, t.Transcript)));
        Assert.All(stored, t => Assert.Equal((session, "en-US"), (t.SessionId, t.LanguageCode)));
        using var db = new DataService();
        var translations = db.GetTranslatedTranscripts(stored).ToList();
        // Single throws unless a transcript has exactly one translation, so a missing or doubled
        // one fails here too. The text translated is the stored one, full stop included.
        Assert.Equal(stored.Select(t => (t.Id, origin, "fr", mark + t.Transcript)),
            stored.Select(t => translations.Single(r => r.TranscriptionId == t.Id)).Select(r => (r.TranscriptionId, r.Origin!, r.LangCode!, r.Text!)));
        Assert.All(_hud.PendingUpdates, r => Assert.StartsWith(mark, r.TextStable));
        Assert.Equal(["spk_0", "spk_1"], _hud.PendingUpdates.Where(r => r.Final).Select(r => r.SpeakerId));
        Assert.Empty(_streaming.Rejections.Concat(_aws.Rejections).Concat(_azure.Rejections));
        // Both sentences must have come over one stream, which the fake accepted.
        Assert.Null(Assert.Single(_streaming.Streams).Refusal);
    }
}
