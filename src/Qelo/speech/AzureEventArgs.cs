using Qelo.Platform.Speech;

namespace Qelo;

/// <summary>
/// One event of an <see cref="AzureConnection"/>, whichever kind of recogniser raised it: the
/// arguments of the speech recogniser or those of the conversation transcriber (cancellations
/// included). Every property is empty when neither is set.
/// </summary>
public sealed class AzureEventArgs : EventArgs
{
    readonly SpeechRecognitionEventArgs? _speechArgs;
    readonly ConversationTranscriptionEventArgs? _convoArgs;

    public AzureEventArgs(SpeechRecognitionEventArgs speechArgs)
    {
        _speechArgs = speechArgs;
    }

    public AzureEventArgs(ConversationTranscriptionEventArgs convoArgs)
    {
        _convoArgs = convoArgs;
    }

    SpeechRecognitionResult? Result => _speechArgs?.Result ?? _convoArgs?.Result;

    public string Text => Result?.Text ?? "";

    public ResultReason Reason => Result?.Reason ?? 0;

    /// <summary>The transcriber's speaker id; empty for recogniser results.</summary>
    public string SpeakerId => _convoArgs?.Result.SpeakerId ?? "";

    public string Language => Result is { } result ? AutoDetectSourceLanguageResult.FromResult(result).Language : "";

    public CancellationDetails? CancellationDetails => Result is { } result ? CancellationDetails.FromResult(result) : null;
}
