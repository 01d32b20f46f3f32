/*
 * Turns the session's interim, final and cancelled answers into public events, while the base
 * class starts and stops the session. Both constructors ask for conversation mode and differ in
 * whether the service must identify the language. Handlers run on the session's task, and after a
 * stop phrases can still arrive until that task ends.
 */
namespace Qelo.Platform.Speech;

/// <summary>Continuous transcription with anonymous speaker labels, of one language or of one among several.</summary>
public sealed class ConversationTranscriber : Recognizer
{
    /// <summary>
    /// The null check sits in the base call's arguments because they are evaluated before any
    /// constructor body runs.
    /// </summary>
    public ConversationTranscriber(SpeechConfig speechConfig, SourceLanguageConfig sourceLanguageConfig, AudioConfig audioConfig)
        : base(speechConfig, [sourceLanguageConfig?.Language ?? throw new ArgumentNullException(nameof(sourceLanguageConfig))],
            autoDetect: false, audioConfig, conversation: true) { }

    public ConversationTranscriber(SpeechConfig speechConfig, AutoDetectSourceLanguageConfig autoDetectSourceLanguageConfig, AudioConfig audioConfig)
        : base(speechConfig, autoDetectSourceLanguageConfig?.Languages ?? throw new ArgumentNullException(nameof(autoDetectSourceLanguageConfig)),
            autoDetect: true, audioConfig, conversation: true) { }

    public event EventHandler<ConversationTranscriptionEventArgs>? Transcribing;
    public event EventHandler<ConversationTranscriptionEventArgs>? Transcribed;
    public event EventHandler<ConversationTranscriptionCanceledEventArgs>? Canceled;

    public Task StartTranscribingAsync() => StartAsync();

    public Task StopTranscribingAsync() => StopAsync();

    private protected override void RaiseInterim(ServicePhrase phrase) =>
        Transcribing?.Invoke(this, new ConversationTranscriptionEventArgs(Result(ResultReason.RecognizingSpeech, phrase)));

    /// <summary>
    /// A phrase the session passes on with a status other than Success arrives as NoMatch, so
    /// handlers must check the reason.
    /// </summary>
    private protected override void RaiseFinal(ServicePhrase phrase) =>
        Transcribed?.Invoke(this, new ConversationTranscriptionEventArgs(Result(FinalReason(phrase), phrase)));

    /// <summary>
    /// The base has already let go of the session, so a handler may start a new one.
    /// </summary>
    private protected override void RaiseCanceled(ServiceCancellation cancellation) =>
        Canceled?.Invoke(this, new ConversationTranscriptionCanceledEventArgs(
            new ConversationTranscriptionResult(ResultReason.Canceled, "", "", "", cancellation)));

    static ConversationTranscriptionResult Result(ResultReason reason, ServicePhrase phrase) =>
        new(reason, phrase.Text, phrase.Language, phrase.SpeakerId, null);
}
