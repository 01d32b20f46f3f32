namespace Qelo.Platform.Speech;

/// <summary>The service properties a <see cref="SpeechConfig"/> can carry, by the speech SDK's numbers.</summary>
public enum PropertyId
{
    SpeechServiceConnection_LanguageIdMode = 3205,
    SpeechServiceResponse_ProfanityOption = 4002,
}
