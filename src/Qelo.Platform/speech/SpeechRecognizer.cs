namespace Qelo.Platform.Speech;

/// <summary>Continuous recognition of one language, or of one among several that the service identifies.</summary>
public sealed class SpeechRecognizer : Recognizer
{
    public SpeechRecognizer(SpeechConfig speechConfig, SourceLanguageConfig sourceLanguageConfig, AudioConfig audioConfig)
        : base(speechConfig, [sourceLanguageConfig?.Language ?? throw new ArgumentNullException(nameof(sourceLanguageConfig))],
            autoDetect: false, audioConfig, conversation: false) { }

    public SpeechRecognizer(SpeechConfig speechConfig, AutoDetectSourceLanguageConfig autoDetectSourceLanguageConfig, AudioConfig audioConfig)
        : base(speechConfig, autoDetectSourceLanguageConfig?.Languages ?? throw new ArgumentNullException(nameof(autoDetectSourceLanguageConfig)),
            autoDetect: true, audioConfig, conversation: false) { }

    public event EventHandler<SpeechRecognitionEventArgs>? Recognizing;
    public event EventHandler<SpeechRecognitionEventArgs>? Recognized;
    public event EventHandler<SpeechRecognitionCanceledEventArgs>? Canceled;

    public Task StartContinuousRecognitionAsync() => StartAsync();

    public Task StopContinuousRecognitionAsync() => StopAsync();

    private protected override void RaiseInterim(ServicePhrase phrase) =>
        Recognizing?.Invoke(this, new SpeechRecognitionEventArgs(new SpeechRecognitionResult(ResultReason.RecognizingSpeech, phrase.Text, phrase.Language, null)));

    private protected override void RaiseFinal(ServicePhrase phrase) =>
        Recognized?.Invoke(this, new SpeechRecognitionEventArgs(new SpeechRecognitionResult(FinalReason(phrase), phrase.Text, phrase.Language, null)));

    private protected override void RaiseCanceled(ServiceCancellation cancellation) =>
        Canceled?.Invoke(this, new SpeechRecognitionCanceledEventArgs(new SpeechRecognitionResult(ResultReason.Canceled, "", "", cancellation)));
}
