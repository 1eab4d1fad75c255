using System.Diagnostics;

namespace UpdateTool;

/// <summary>Finds the running product by its program file, waits for it to end, starts it again.</summary>
internal static class ProductProcesses
{
    /// <summary>Ids of running processes whose program (or, for a script, whose script) is <paramref name="program"/>.</summary>
    public static List<int> Running(string program)
    {
        var full = Path.GetFullPath(program);
        var found = new List<int>();
        var self = Environment.ProcessId;
        if (OperatingSystem.IsLinux())
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out var pid) || pid == self)
                {
                    continue;
                }

                if (IsProgram(dir, full))
                {
                    found.Add(pid);
                }
            }

            return found;
        }

        foreach (var process in Process.GetProcesses())
        {
            using (process)
            {
                try
                {
                    if (process.Id != self && string.Equals(process.MainModule?.FileName, full, StringComparison.OrdinalIgnoreCase))
                    {
                        found.Add(process.Id);
                    }
                }
                catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or NotSupportedException)
                {
                    // Processes of other users cannot be read; they are not this user's product.
                }
            }
        }

        return found;
    }

    /// <summary>Waits until no process runs the program, up to <paramref name="seconds"/>; false when one still runs.</summary>
    public static async Task<bool> WaitForEndAsync(string program, double seconds, Action<string> report)
    {
        var watch = Stopwatch.StartNew();
        var told = false;
        while (true)
        {
            var running = Running(program);
            if (running.Count == 0)
            {
                return true;
            }

            if (!told)
            {
                report("waiting for the product to end (process " + string.Join(", ", running) + ")");
                told = true;
            }

            if (watch.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            await Task.Delay(100).ConfigureAwait(false);
        }
    }

    /// <summary>Starts the product program without arguments, in its own folder.</summary>
    public static bool Start(string program, Action<string> report)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program) { UseShellExecute = false, WorkingDirectory = Path.GetDirectoryName(program)! });
            report("started " + program);
            return process != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or FileNotFoundException)
        {
            report("could not start " + program + ": " + ex.Message);
            return false;
        }
    }

    private static bool IsProgram(string procDir, string full)
    {
        try
        {
            if (new FileInfo(Path.Combine(procDir, "exe")).LinkTarget is { } exe && exe == full)
            {
                return true;
            }

            // A script runs under its interpreter: its own path is the first or second argument.
            var cmdline = File.ReadAllText(Path.Combine(procDir, "cmdline")).Split('\0');
            return (cmdline.Length > 0 && cmdline[0] == full) || (cmdline.Length > 1 && cmdline[1] == full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
