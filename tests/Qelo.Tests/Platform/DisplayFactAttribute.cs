namespace Qelo.Tests.Platform;

/// <summary>A test that needs an X display; skipped, with the reason, when DISPLAY is not set.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs an X display: DISPLAY is not set (run the tests under xvfb-run)";
    }
}
