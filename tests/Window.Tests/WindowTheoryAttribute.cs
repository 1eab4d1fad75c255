namespace Window.Tests;

/// <summary>A table of cases that needs a display: skipped (not failed) when DISPLAY is not set.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY: run under xvfb-run to open the window";
        }
    }
}
