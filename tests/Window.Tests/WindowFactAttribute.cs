namespace Window.Tests;

/// <summary>A test that needs a display: skipped (not failed) when DISPLAY is not set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY: run under xvfb-run to open the window";
        }
    }
}
