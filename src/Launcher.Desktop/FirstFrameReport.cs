using System.Diagnostics;

namespace Launcher.Desktop;

/// <summary>For the start-up benchmark: how long after the process began the first frame was presented.</summary>
public static class FirstFrameReport
{
    /// <summary>Prefix of the printed line, which the benchmark looks for.</summary>
    public const string Prefix = "first frame ms:";

    /// <summary>The line to print right after the first frame: milliseconds since the process started.</summary>
    public static string Line()
    {
        using var self = Process.GetCurrentProcess();
        // The operating system stamps the process start in wall time, so only wall time compares.
#pragma warning disable RS0030
        var ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
#pragma warning restore RS0030
        return Prefix + " " + ms.ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
    }
}
