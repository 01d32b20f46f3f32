namespace Qelo.Util.Sntp;

/// <summary>A failed exchange with a time server: no address, a socket error or a reply that cannot be used.</summary>
public sealed class SntpException(string message, Exception? inner = null) : Exception(message, inner);
