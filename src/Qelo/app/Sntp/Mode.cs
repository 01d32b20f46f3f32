namespace Qelo.Util.Sntp;

/// <summary>The association mode in the low three bits of a message's first byte; 0, 6 and 7 read as <see cref="Unknown"/>.</summary>
public enum Mode
{
    Unknown = 0,
    SymmetricActive = 1,
    SymmetricPassive = 2,
    Client = 3,
    Server = 4,
    Broadcast = 5,
}
