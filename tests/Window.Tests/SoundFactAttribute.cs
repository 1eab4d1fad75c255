namespace Window.Tests;

/// <summary>A window test that needs a sound server it can start: skipped without a display or without pulseaudio and parec.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY: run under xvfb-run to open the window";
        }
        else if (!File.Exists("/usr/bin/pulseaudio") || !File.Exists("/usr/bin/parec"))
        {
            Skip = "No pulseaudio and parec (Debian: pulseaudio, pulseaudio-utils) to give the window a sound device";
        }
    }
}
