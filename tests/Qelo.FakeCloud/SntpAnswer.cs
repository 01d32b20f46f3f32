namespace Qelo.FakeCloud;

/// <summary>How the fake time server answers a request.</summary>
public enum SntpAnswer
{
    /// <summary>A proper server reply.</summary>
    Good,
    /// <summary>No reply at all.</summary>
    Silent,
    /// <summary>Only the first 40 bytes of the reply.</summary>
    Short,
    /// <summary>Mode 3 (client) instead of 4.</summary>
    ClientMode,
    /// <summary>Mode 0, which no server sends.</summary>
    UnknownMode,
    /// <summary>Stratum 0 with the code "RATE": a kiss-o'-death.</summary>
    StratumZero,
    /// <summary>Stratum 16: not synchronised.</summary>
    StratumSixteen,
    /// <summary>Leap indicator 3: the server's clock is not synchronised.</summary>
    LeapAlarm,
    /// <summary>A transmit timestamp of zero.</summary>
    ZeroTransmit,
    /// <summary>An originate timestamp that is not the request's transmit timestamp.</summary>
    WrongOriginate,
}
