using System.Diagnostics;

namespace TestSupport;

/// <summary>Tiny videos made by ffmpeg's test sources and stand-in decoder programs.</summary>
public static class TestVideos
{
    /// <summary>Makes an H.264 video (with an AAC tone when asked) of a lavfi source such as "color=c=red".</summary>
    public static string Make(string folder, string name, string source = "color=c=red", double seconds = 1, int width = 64, int height = 36, int rate = 30, bool sound = true, bool wholeGraph = false)
    {
        var path = Path.Combine(folder, name);
        var graph = wholeGraph ? source : $"{source}{(source.Contains('=') ? ':' : '=')}s={width}x{height}:r={rate}:d={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        var args = new List<string> { "-v", "error", "-y", "-f", "lavfi", "-i", graph };
        if (sound)
        {
            args.AddRange(["-f", "lavfi", "-i", $"sine=f=440:d={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}"]);
        }

        args.AddRange(["-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p"]);
        if (sound)
        {
            args.AddRange(["-c:a", "aac", "-shortest"]);
        }

        args.Add(path);
        Run("ffmpeg", args);
        return path;
    }

    /// <summary>Writes an executable shell script (a stand-in decoder program).</summary>
    public static string Script(string folder, string name, string body)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return path;
    }

    /// <summary>Waits up to a budget until none of the processes runs (a stopped player reaps its decoders on a pool thread); true when they all ended.</summary>
    public static bool AllEnded(IEnumerable<int> ids, double budgetSeconds = 10)
    {
        var list = ids.ToList();
        var watch = Stopwatch.StartNew();
        while (list.Any(IsRunning))
        {
            if (watch.Elapsed.TotalSeconds > budgetSeconds)
            {
                return false;
            }

            Thread.Sleep(10);
        }

        return true;
    }

    /// <summary>True while a process with this id runs (a killed child that was reaped is gone).</summary>
    public static bool IsRunning(int id)
    {
        try
        {
            using var p = Process.GetProcessById(id);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static void Run(string program, List<string> args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        args.ForEach(info.ArgumentList.Add);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed: {err}");
        }
    }
}
