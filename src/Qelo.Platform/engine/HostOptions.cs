namespace Qelo.Platform.Engine;

/// <summary>What a host is started with; the command line of the program fills it.</summary>
public sealed record HostOptions
{
    /// <summary>The three folders; null resolves the defaults for this user.</summary>
    public EnginePaths? Paths { get; init; }

    /// <summary>Pretend to be this device model; null reads it from the machine.</summary>
    public string? DeviceModel { get; init; }

    /// <summary>Mixed into the machine id before hashing, so the device identifier is this application's own.</summary>
    public string DeviceIdSalt { get; init; } = "qelo.device";

    /// <summary>The link the application was opened with.</summary>
    public string? LaunchUrl { get; init; }

    /// <summary>Quit once this much fixed-step time has passed.</summary>
    public double? QuitAfterSeconds { get; init; }

    /// <summary>Write the last drawn frame to this PNG file when quitting (window hosts only).</summary>
    public string? ScreenshotPath { get; init; }

    public IReadOnlyList<InputPress> Presses { get; init; } = [];

    public string WindowTitle { get; init; } = "Qelo";

    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;
}
