namespace Qelo.Platform.Speech;

/// <summary>What a recognition result is.</summary>
public enum ResultReason
{
    NoMatch = 0,
    Canceled = 1,
    RecognizingSpeech = 2,
    RecognizedSpeech = 3,
}
