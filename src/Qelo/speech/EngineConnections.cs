namespace Qelo;

/// <summary>
/// Makes the engine connection for a key: the offline recogniser for every "vosk" key, AWS
/// streaming for "aws" and "amazon". The other cloud engines and the nearby-device subscriber are
/// not part of this build; their keys answer none with a "skip" line, and the processor then runs
/// without a connection.
/// </summary>
public static class EngineConnections
{
    public const string NearbyDeviceKey = "qelo-server";

    static readonly Logger _log = new("EngineConnections");

    public static ITranscriptionConnection? Create(EngineRequest request)
    {
        string key = request.Key;
        if (key.StartsWith("vosk", StringComparison.Ordinal)) return new VoskSpeechToText(request.Engines[0], request.Tools);
        if (key is "aws" or "amazon") return new TranscribeWebsocket(request.Engines[0], request.Tools);
        if (key is "deepgram" or "azure" or NearbyDeviceKey)
            _log.W?.Log("Create skip (" + key + ") engine not in this build");
        return null;
    }
}
