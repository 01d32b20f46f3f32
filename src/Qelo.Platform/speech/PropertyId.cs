using System.Diagnostics.CodeAnalysis;

namespace Qelo.Platform.Speech;

/// <summary>The service properties a <see cref="SpeechConfig"/> can carry, by the speech SDK's numbers.</summary>
[SuppressMessage("Naming", "CA1707", Justification = "The speech SDK's names, which the connection code is written against.")]
public enum PropertyId
{
    SpeechServiceConnection_LanguageIdMode = 3205,
    SpeechServiceResponse_ProfanityOption = 4002,
}
