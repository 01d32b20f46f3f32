namespace Qelo.Tests.Devices;

/// <summary>
/// Multicast settings that keep whatever the application starts (the advert watcher of the
/// default "receive" mode, a beacon) on loopback and off the fixed ports: joins and sends on
/// 127.0.0.1 only, group ports that were free when the tests started, sending ports the kernel
/// picks; and, for runs of the whole application, account services that are not there.
/// </summary>
static class LoopbackSharing
{
    static readonly int Ports = Loopback.FreePorts(2);

    public static readonly string[] Settings =
    [
        "MulticastInterface=127.0.0.1",
        "MulticastDiscoveryPort=" + Ports,
        "MulticastDataPort=" + (Ports + 1),
        "MulticastSendPortFirst=0",
        "MulticastSendPortLast=0",
    ];

    /// <summary>
    /// The account services on a loopback port where nothing listens, rather than the local
    /// service's own port, where a person's run of the service may be answering.
    /// </summary>
    public static readonly string[] NoAccountService =
    [
        "CognitoDomain=http://127.0.0.1:1",
        "CognitoIssuer=http://127.0.0.1:1/",
        "identityPoolUrl=http://127.0.0.1:1",
        "AwsGatewayUrl=http://127.0.0.1:1",
    ];

    /// <summary>The settings as --setting arguments.</summary>
    public static IEnumerable<string> Arguments => Settings.Concat(NoAccountService).SelectMany(s => new[] { "--setting", s });

    /// <summary>Puts the settings in force in this process.</summary>
    public static void Apply()
    {
        AppState.MulticastInterface = "127.0.0.1";
        AppState.MulticastDiscoveryPort = Ports;
        AppState.MulticastDataPort = Ports + 1;
        AppState.MulticastSendPortFirst = 0;
        AppState.MulticastSendPortLast = 0;
    }
}
