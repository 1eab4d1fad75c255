using System.Diagnostics;

namespace Launcher.Desktop;

/// <summary>For the start-up benchmark: how long after the process began the first frame was presented.</summary>
public static class FirstFrameReport
{
    /// <summary>Prefix of the printed line, which the benchmark looks for.</summary>
    public const string Prefix = "first frame ms:";

    /// <summary>
    /// The line to print after the first frame: milliseconds from the process's start to the
    /// moment the picture was presented (a <see cref="Stopwatch"/> timestamp), so the wait that
    /// paces the rest of that frame is not counted.
    /// </summary>
    public static string Line(long presentedAt)
    {
        using var self = Process.GetCurrentProcess();
        // The operating system stamps the process start in wall time, so only wall time compares.
#pragma warning disable RS0030
        var ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
#pragma warning restore RS0030
        if (presentedAt != 0)
        {
            ms -= Stopwatch.GetElapsedTime(presentedAt).TotalMilliseconds;
        }

        return Prefix + " " + ms.ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
    }
}
