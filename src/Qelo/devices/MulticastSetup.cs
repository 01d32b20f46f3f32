using Qelo;

namespace Server;

/// <summary>
/// What the multicast sockets and loops are made with: the interface (a name or an IPv4 address;
/// empty for the kernel's choice), the receive buffer asked for, the range of local ports a
/// sending socket may take (0 to 0 lets the kernel pick one), and the clock the loops wait on.
/// </summary>
public sealed record MulticastSetup(string Interface, int ReceiveBuffer, int SendPortFirst, int SendPortLast, TimeProvider Time)
{
    /// <summary>The settings of the moment, on the system clock.</summary>
    public static MulticastSetup FromAppState() => new(
        AppState.MulticastInterface,
        AppState.MulticastReceiveBuffer,
        AppState.MulticastSendPortFirst,
        AppState.MulticastSendPortLast,
        TimeProvider.System);
}
