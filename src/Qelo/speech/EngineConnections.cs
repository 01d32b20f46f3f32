namespace Qelo;

/// <summary>
/// Makes the engine connection for a key. Engines not part of this build answer none with a
/// "skip" line, and the processor then runs without a connection.
/// </summary>
public static class EngineConnections
{
    public const string NearbyDeviceKey = "qelo-server";

    static readonly Logger _log = new("EngineConnections");

    public static ITranscriptionConnection? Create(EngineRequest request)
    {
        string key = request.Key;
        if (key.StartsWith("vosk", StringComparison.Ordinal) || key is "deepgram" or "aws" or "amazon" or "azure" or NearbyDeviceKey)
            _log.W?.Log("Create skip (" + key + ") engine not in this build");
        return null;
    }
}
