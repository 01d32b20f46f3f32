namespace Qelo.Platform.Devices;

/// <summary>What became of a share request.</summary>
public enum ShareResult
{
    Unknown = 0,
    Shared = 1,
    NotShared = 2,
}
