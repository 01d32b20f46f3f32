using Deepgram;
using Server;

namespace Qelo;

/// <summary>
/// Makes the engine connection for a key: Deepgram, AWS streaming ("aws" or "amazon") and Azure
/// for their vendors (Azure with every selected engine, so it also serves several languages at
/// once), the offline recogniser for every "vosk" key, and for "qelo-server" the subscriber to a
/// nearby device's captions. Any other key answers none, and the processor then runs without a
/// connection.
/// </summary>
public static class EngineConnections
{
    public const string NearbyDeviceKey = "qelo-server";

    static readonly Logger _log = new("EngineConnections");

    public static ITranscriptionConnection? Create(EngineRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        string key = request.Key;
        if (request.Engines.Length == 0)
        {
            _log.W?.Log("Create fail (" + key + ") no engine selected");
            return null;
        }
        if (key.StartsWith("vosk", StringComparison.Ordinal)) return new VoskSpeechToText(request.Engines[0], request.Tools);
        switch (key)
        {
            case "deepgram":
                return new DeepgramConnection(request.Engines[0], request.Tools);
            case "aws" or "amazon":
                return new TranscribeWebsocket(request.Engines[0], request.Tools);
            case "azure":
                return new TranscribeAzure(request.Engines, request.Tools);
            case NearbyDeviceKey:
                return new QeloServerSubscriber(request.DiscoveredEndpoint, request.DiscoveredSender, request.OnSubscribedResult, request.Tools);
            default:
                return null;
        }
    }

    /// <summary>Whether a connection key names a cloud speech service.</summary>
    public static bool IsCloud(string key) => key is "deepgram" or "aws" or "amazon" or "azure";

    /// <summary>
    /// Whether the cloud service behind a connection key holds the token it connects with; the
    /// offline and nearby-device keys need none.
    /// </summary>
    public static bool HasServiceToken(string key) => key switch
    {
        "deepgram" => AppState.DeepgramToken.Length > 0,
        "aws" or "amazon" => !string.IsNullOrEmpty(AppState.AwsCred?.AccessKeyId),
        "azure" => AppState.AzureToken.Length > 0,
        _ => true,
    };
}
