namespace Qelo.Tests.Platform;

/// <summary>A test that makes speech with espeak-ng and sox; skipped, with the reason, when espeak-ng is missing.</summary>
public sealed class RecogniserFactAttribute : FactAttribute
{
    public RecogniserFactAttribute()
    {
        string[] path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        if (!path.Any(folder => File.Exists(Path.Combine(folder, "espeak-ng"))))
            Skip = "needs espeak-ng to make speech (scripts/setup --tests installs it)";
    }
}
