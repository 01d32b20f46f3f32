namespace Qelo.Platform.Engine;

/// <summary>What a host is started with; the command line of the program fills it.</summary>
public sealed record HostOptions
{
    /// <summary>
    /// The application's name: the window title, the client name the sound server and the screen
    /// saver see, and, in lower case, its folder under the user's data and cache folders.
    /// </summary>
    public required string ApplicationName { get; init; }

    /// <summary>The three folders; null resolves the defaults for this user.</summary>
    public EnginePaths? Paths { get; init; }

    /// <summary>Pretend to be this device model; null reads it from the machine.</summary>
    public string? DeviceModel { get; init; }

    /// <summary>Mixed into the machine id before hashing, so the device identifier is this application's own; null derives it from the name.</summary>
    public string? DeviceIdSalt { get; init; }

    /// <summary>The link the application was opened with.</summary>
    public string? LaunchUrl { get; init; }

    /// <summary>Quit once this much fixed-step time has passed.</summary>
    public double? QuitAfterSeconds { get; init; }

    /// <summary>Write the last drawn frame to this PNG file when quitting (window hosts only).</summary>
    public string? ScreenshotPath { get; init; }

    public IReadOnlyList<InputPress> Presses { get; init; } = [];

    /// <summary>The window's title; null shows the application's name.</summary>
    public string? WindowTitle { get; init; }

    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    /// <summary>The folder name under the user's data and cache folders.</summary>
    public string FolderName => ApplicationName.ToLowerInvariant();

    internal string Salt => DeviceIdSalt ?? FolderName + ".device";
}
