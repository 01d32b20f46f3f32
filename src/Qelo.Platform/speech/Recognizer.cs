namespace Qelo.Platform.Speech;

/// <summary>
/// What the speech recogniser and the conversation transcriber share: one session with the
/// service at a time, started and stopped without waiting on the network (a start connects on
/// the session's own task; failures come back as a cancellation event), and events raised on
/// that task. A handler that throws does not stop the session.
/// </summary>
public abstract class Recognizer : IDisposable, IRecognitionEvents
{
    readonly RecognitionRequest _request;
    readonly PushAudioInputStream _stream;
    readonly Lock _gate = new();
    RecognitionSession? _session;
    volatile bool _disposed;

    private protected Recognizer(SpeechConfig speechConfig, IReadOnlyList<string> languages, bool autoDetect, AudioConfig audioConfig, bool conversation)
    {
        ArgumentNullException.ThrowIfNull(speechConfig);
        ArgumentNullException.ThrowIfNull(audioConfig);
        if (audioConfig.Stream is not PushAudioInputStream stream) throw new ArgumentException("the audio must come from a push stream", nameof(audioConfig));
        _request = new RecognitionRequest(speechConfig, languages, autoDetect, conversation);
        _stream = stream;
    }

    /// <exception cref="ObjectDisposedException">The recogniser was disposed.</exception>
    private protected Task StartAsync()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_session != null) return Task.CompletedTask;
            _session = new RecognitionSession(_request, _stream, this);
            _session.Start();
        }
        return Task.CompletedTask;
    }

    /// <summary>Ends the audio; the task ends once the service has answered the last of it.</summary>
    /// <exception cref="ObjectDisposedException">The recogniser was disposed.</exception>
    private protected Task StopAsync()
    {
        RecognitionSession? session;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            session = _session;
            _session = null;
        }
        return session?.StopAsync() ?? Task.CompletedTask;
    }

    private protected abstract void RaiseInterim(ServicePhrase phrase);
    private protected abstract void RaiseFinal(ServicePhrase phrase);
    private protected abstract void RaiseCanceled(ServiceCancellation cancellation);

    void IRecognitionEvents.Interim(ServicePhrase phrase) => Raise(() => RaiseInterim(phrase));

    void IRecognitionEvents.Final(ServicePhrase phrase) => Raise(() => RaiseFinal(phrase));

    void IRecognitionEvents.Canceled(ServiceCancellation cancellation)
    {
        lock (_gate) _session = null;
        Raise(() => RaiseCanceled(cancellation));
    }

    void Raise(Action raise)
    {
        if (_disposed) return;
        try
        {
            raise();
        }
#pragma warning disable CA1031 // a handler's failure must not end the session that raised the event
        catch (Exception)
        {
        }
#pragma warning restore CA1031
    }

    private protected static ResultReason FinalReason(ServicePhrase phrase) =>
        phrase.Status == ServicePhrase.Success ? ResultReason.RecognizedSpeech : ResultReason.NoMatch;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        RecognitionSession? session;
        lock (_gate)
        {
            _disposed = true;
            session = _session;
            _session = null;
        }
        session?.Dispose();
    }
}
