using System.Numerics;
using AWS;
using Server;
using Types;

namespace Qelo;

// What the engine hears: its events become numbered results, final ones are stored as
// transcripts, and every result, translated or not, waits in order for the caption display.
public sealed partial class AudioProcessor
{
    readonly TranscriptSequence _sequence = new();
    int _orphanPunctCount;
    int _partialSpeakerCount;

    /// <summary>
    /// Subscribed to every connection's results, on the connection's thread. A failure is logged
    /// here and the event dropped whole, so the connection keeps receiving.
    /// </summary>
    public void OnTranscriptResults(object? sender, TranscriptEvent e)
    {
        try
        {
            if (e?.Transcript?.Results is not { Count: > 0 } results) return;
            Result result = results[0];
            if (result.Alternatives is not { Count: > 0 } alternatives) return;
            Alternative alternative = alternatives[0];
            Language? language = GetTranscriptLanguage(e);
            if (result.IsPartial)
            {
                if (alternative.Items is [{ Speaker: { } speaker }, ..] && !string.IsNullOrWhiteSpace(speaker))
                    Interlocked.Increment(ref _partialSpeakerCount);
                ProcessAndEnqueueResult(EngineEventResults.Fluid(result, alternative, language, AppState.EnablePartialGray));
            }
            else if (AppState.EnableAwsDiarizationSmoothing)
            {
                ProcessAndEnqueueResult(EngineEventResults.Smoothed(alternative, language));
            }
            else
            {
                List<TranscriptResult> perSpeaker = EngineEventResults.PerSpeaker(result, alternative, language, out int orphans);
                Interlocked.Add(ref _orphanPunctCount, orphans);
                foreach (TranscriptResult res in perSpeaker) ProcessAndEnqueueResult(res);
            }
        }
        catch (Exception ex)
        {
            _log.W?.Log("OnTranscriptResults fail " + ex.Message + " engine: " + sender?.GetType().Name);
        }
    }

    /// <summary>
    /// Numbers one result, shares it when this device shares its captions, stores it when final
    /// and queues it for the caption display, translated when a target language is set (a stored
    /// one's translation is stored with it). Any thread.
    /// </summary>
    public void ProcessAndEnqueueResult(TranscriptResult res)
    {
        _sequence.Number(res);
        (Connection as QeloServerPublisher)?.Publish(res);
        Transcription? stored = res.Final ? CreateTranscription(res) : null;
        _pendingUpdates.Enqueue(TranslateText.MaybeTranslate(res, stored?.Id, _db));
    }

    /// <summary>
    /// Stores a final result as a transcript of the open session, coloured as the caption display
    /// colours its speaker (white without one), dimmed. Without an open session nothing is stored:
    /// a row with no session would belong to nothing.
    /// </summary>
    public Transcription? CreateTranscription(TranscriptResult res)
    {
        // A local recogniser's words belong to the session whose audio it was fed, which may have
        // closed while they were being heard.
        Guid fed = LocalRecognition != null ? _pusher.FeedingSession : Guid.Empty;
        Guid session = fed != Guid.Empty ? fed : AppState.SessionId;
        if ((fed == Guid.Empty && !AppState.ActiveSession) || session == Guid.Empty || _db is not { } db)
        {
            _log.D?.Log("CreateTranscription skip no session");
            return null;
        }
        try
        {
            string color = TranscriptColor.Dimmed(AppState.TheCaptionHud?.GetSpeakerColor(res.SpeakerId) ?? Vector4.One);
            return db.CreateTranscription(session, AppState.UserId, res.SpeakerId, res.Text, color,
                res.StartTime, res.EndTime, res.Language?.Key ?? "");
        }
        catch (Exception ex)
        {
            _log.W?.Log("CreateTranscription fail " + ex.Message);
            return null;
        }
    }

    /// <summary>The event's language when it names one, else the one selected engine's language.</summary>
    public Language? GetTranscriptLanguage(TranscriptEvent e)
    {
        string? code = e.Transcript?.Results is { Count: > 0 } results ? results[0].LanguageCode : null;
        if (Language.FromAnyCode(code) is { Base.Length: > 0 } language) return language;
        return _engines is [var only] ? only.Language : null;
    }

    /// <summary>
    /// First in every fixed step: hands at most one result to the caption display, in issue order;
    /// a result still being translated holds back the ones behind it. Without a session the queue
    /// is emptied; without a caption display results are dropped.
    /// </summary>
    void CheckUpdates()
    {
        if (_pendingUpdates.IsEmpty) return;
        if (!AppState.ActiveSession)
        {
            _pendingUpdates.Clear();
            return;
        }
        if (!_pendingUpdates.TryPeek(out TaskOrResult entry)) return;
        if (entry.Task is { IsCompleted: false }) return;
        _pendingUpdates.TryDequeue(out _);
        if (entry.Task is { IsFaulted: true } failed)
            _log.W?.Log("CheckUpdates fail translation " + failed.Exception?.GetBaseException().Message);
        TranscriptResult? result = entry.Task is { } task ? (task.IsCompletedSuccessfully ? task.Result : null) : entry.Result;
        if (result != null) AppState.TheCaptionHud?.PendingUpdates.Enqueue(result);
    }
}
