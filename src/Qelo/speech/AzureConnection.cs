using Qelo.Platform.Speech;

namespace Qelo;

/// <summary>
/// The recogniser under an Azure connection: a conversation transcriber when speakers are
/// labelled, else a speech recogniser; one language, or several that the service identifies
/// among. Its events carry <see cref="AzureEventArgs"/> whichever it is, with the SDK's sender.
/// </summary>
public sealed class AzureConnection : IDisposable
{
    readonly SpeechRecognizer? _speechConn;
    readonly ConversationTranscriber? _convoConn;

    /// <summary>Several languages, identified throughout.</summary>
    public AzureConnection(bool diarize, string[] languages, AudioConfig audioConfig, SpeechConfig speechConfig)
    {
        var detect = AutoDetectSourceLanguageConfig.FromLanguages(languages);
        if (diarize) _convoConn = new ConversationTranscriber(speechConfig, detect, audioConfig);
        else _speechConn = new SpeechRecognizer(speechConfig, detect, audioConfig);
        Subscribe();
    }

    /// <summary>One language.</summary>
    public AzureConnection(bool diarize, string language, AudioConfig audioConfig, SpeechConfig speechConfig)
    {
        var source = SourceLanguageConfig.FromLanguage(language);
        if (diarize) _convoConn = new ConversationTranscriber(speechConfig, source, audioConfig);
        else _speechConn = new SpeechRecognizer(speechConfig, source, audioConfig);
        Subscribe();
    }

    public event EventHandler<AzureEventArgs>? Transcribing;
    public event EventHandler<AzureEventArgs>? Transcribed;
    public event EventHandler<AzureEventArgs>? Canceled;

    /// <summary>True for a conversation transcriber.</summary>
    public bool Diarizes => _convoConn != null;

    /// <summary>Starts recognition; the connect runs on the recogniser's own task, and its failure arrives as <see cref="Canceled"/>.</summary>
    /// <exception cref="ObjectDisposedException">The recogniser was disposed.</exception>
    public Task StartTranscribingAsync() => _convoConn?.StartTranscribingAsync() ?? _speechConn!.StartContinuousRecognitionAsync();

    /// <summary>Ends the audio; the task ends once the service has answered the last of it.</summary>
    /// <exception cref="ObjectDisposedException">The recogniser was disposed.</exception>
    public Task StopTranscribingAsync() => _convoConn?.StopTranscribingAsync() ?? _speechConn!.StopContinuousRecognitionAsync();

    void Subscribe()
    {
        if (_convoConn is { } convo)
        {
            convo.Transcribing += (sender, e) => Transcribing?.Invoke(sender, new AzureEventArgs(e));
            convo.Transcribed += (sender, e) => Transcribed?.Invoke(sender, new AzureEventArgs(e));
            convo.Canceled += (sender, e) => Canceled?.Invoke(sender, new AzureEventArgs(e));
        }
        else if (_speechConn is { } speech)
        {
            speech.Recognizing += (sender, e) => Transcribing?.Invoke(sender, new AzureEventArgs(e));
            speech.Recognized += (sender, e) => Transcribed?.Invoke(sender, new AzureEventArgs(e));
            speech.Canceled += (sender, e) => Canceled?.Invoke(sender, new AzureEventArgs(e));
        }
    }

    public void Dispose()
    {
        _convoConn?.Dispose();
        _speechConn?.Dispose();
    }
}
