namespace Qelo;

public static partial class AppState
{
    // Base addresses (scheme, host, port) of the Deepgram and Azure speech services: wss, or plain
    // ws for a loopback host only. "{region}" stands for the speech region of AzureTranscribeRegion.
    public static string DeepgramUrl = "wss://api.deepgram.com";
    public static string AzureSpeechUrl = "wss://{region}.stt.speech.microsoft.com";
}
