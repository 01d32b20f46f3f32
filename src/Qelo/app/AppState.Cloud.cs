namespace Qelo;

public static partial class AppState
{
    // Base addresses (scheme, host, port) of the cloud speech services: wss, or plain ws for a
    // loopback host only. "{region}" stands for the speech region of AzureTranscribeRegion.
    public static string DeepgramUrl = "wss://api.deepgram.com";
    public static string AzureSpeechUrl = "wss://{region}.stt.speech.microsoft.com";

    /// <summary>Seconds a cloud connect, send or close may take before it counts as failed.</summary>
    public static double CloudConnectTimeoutSeconds = 10;

    public static TimeSpan CloudConnectTimeout => TimeSpan.FromSeconds(Math.Clamp(CloudConnectTimeoutSeconds, 0.1, 300));
}
