namespace Qelo;

public static partial class AppState
{
    // Base addresses (scheme, host, port) of the AWS services; "{region}" stands for the cloud
    // region. The API gateway is the maker's own; it starts at the local account service, as the
    // other account addresses do, and empty makes no signed gateway request.
    public static string AwsGatewayUrl = "http://127.0.0.1:55008";
    public static string AwsTranscribeStreamingUrl = "wss://transcribestreaming.{region}.amazonaws.com:8443";
    public static string AwsTranslateUrl = "https://translate.{region}.amazonaws.com";
    /// <summary>Where the ping meter probes, by host: a service host in the same region.</summary>
    public static string AwsPingUrl = "https://dynamodb.{region}.amazonaws.com";

    /// <summary>Seconds a cloud socket's handshake may take before the attempt counts as failed.</summary>
    public static int CloudConnectTimeoutSeconds = 10;
}
