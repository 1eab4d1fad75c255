using System.Diagnostics;

namespace ContentBuilder;

/// <summary>Finds and runs the external programs the content build uses (ffmpeg, fc-match, espeak-ng).</summary>
internal static class ExternalTool
{
    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? FindProgram(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p))
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>Runs a program with a time limit and returns its exit code, with its output and errors in <paramref name="output"/>.</summary>
    public static int Run(string program, IEnumerable<string> args, int timeoutMs, out string output)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            output = $"{Path.GetFileName(program)} did not finish within {timeoutMs / 1000} s";
            return -1;
        }

        p.WaitForExit();
        output = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
        return p.ExitCode;
    }

    /// <summary>
    /// Keeps what a program made in the build's cache, written whole (temporary sibling, then
    /// rename). A cache that cannot be written only costs the next build the work again, so the
    /// failure is a warning naming <paramref name="what"/>.
    /// </summary>
    public static void StoreInCache(string cached, byte[] bytes, string what, Action<string> log)
    {
        var temp = cached + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, cached, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"warning: {what} could not be cached at {cached} ({ex.Message})");
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
