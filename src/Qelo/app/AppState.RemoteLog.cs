namespace Qelo;

public static partial class AppState
{
    // Base addresses (scheme, host, port) of the maker's log-signature service and of the log
    // workspace's ingestion endpoint. Empty until a deployment sets them; until then remote log
    // lines wait in the queue.
    public static string RemoteLogSignatureUrl = "";
    public static string RemoteLogIngestionUrl = "";
}
