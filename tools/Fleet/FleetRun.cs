/*
 * Runs a load test with many launcher processes on one machine. RunAsync rebuilds the work folder
 * with one numbered subfolder per launcher, notes the current place in the access log, then starts
 * the launchers one after another and waits for them. Start builds each command line and leaves
 * two Drain tasks copying the output. Each started process goes into one list, which the finally
 * block walks with EndProcess, so a time limit, a cancel or a failed start all pass through the
 * same ending. Only after that are the log and the reports read, since a live launcher could still
 * add to them.
 */
using System.Diagnostics;
using System.Globalization;

namespace Fleet;

/// <summary>
/// Starts N headless launchers with a stagger, each on its own copy of the packaged tree and its
/// own data folder, waits for them within a time limit, reads their reports and the origin's
/// access log, and ends every process it started, whatever happens.
/// </summary>
public static class FleetRun
{
    /// <summary>Seconds past a launcher's own time limit after which the fleet ends it.</summary>
    public const double GraceSeconds = 30;

    /// <summary>Runs the fleet; <paramref name="cancel"/> (Ctrl-C) ends every launcher at once.</summary>
    public static async Task<FleetResult> RunAsync(FleetOptions options, Action<string> say, CancellationToken cancel)
    {
        // The folder must start empty: CopyTree does not overwrite, so leftover files would make
        // it throw, and an old report.json could be read as this run's result.
        if (Directory.Exists(options.Work))
        {
            Directory.Delete(options.Work, recursive: true);
        }

        Directory.CreateDirectory(options.Work);
        for (var i = 0; i < options.Count; i++)
        {
            CopyTree(options.Package, PackageOf(options, i));
            Directory.CreateDirectory(DataOf(options, i));
        }

        // Taken before the first start, so that CountSince leaves out requests logged by earlier
        // runs.
        var mark = AccessLog.Mark(options.AccessLog);
        var processes = new List<Process>();
        var waits = new List<Task>();
        var killed = 0;
        // One clock serves both the stagger and the wall time, so the wall time covers the
        // staggered starts and the ending of launchers, but not the copying above.
        var watch = Stopwatch.StartNew();
        try
        {
            for (var i = 0; i < options.Count; i++)
            {
                if (i > 0 && options.StaggerMs > 0)
                {
                    // Start times are counted from the clock's start, not from the previous
                    // launcher, so slow starts do not add up. With a stagger of 200 ms, launcher 3
                    // is due at 600 ms; if 550 ms have passed it waits 50 ms, and if 650 ms have
                    // passed it starts at once.
                    var due = TimeSpan.FromMilliseconds(i * options.StaggerMs) - watch.Elapsed;
                    if (due > TimeSpan.Zero)
                    {
                        await Task.Delay(due, cancel).ConfigureAwait(false);
                    }
                }

                var p = Start(options, i);
                // Listed directly after its start, so that the finally block ends it even when a
                // later start throws or the delay is cancelled.
                processes.Add(p);
                waits.Add(p.WaitForExitAsync(cancel));
            }

            // The limit begins once the last launcher has started, so the stagger does not use it
            // up. With a time limit of 120 seconds the wait ends after 150, or sooner through the
            // linked cancel token.
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            limit.CancelAfter(TimeSpan.FromSeconds(options.TimeLimitSeconds + GraceSeconds));
            try
            {
                // Without launchers this completes at once, and the result holds an empty report
                // list.
                await Task.WhenAll(processes.Select(p => p.WaitForExitAsync(limit.Token))).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                // Reaching the limit is a normal end: the run goes on to its result, with the
                // ended launchers counted in Killed. A cancel by the caller does not match the
                // filter, so the exception leaves the method after the finally block and no result
                // is returned.
                say("fleet: the time limit passed; ending the launchers still running");
            }
        }
        finally
        {
            foreach (var p in processes)
            {
                killed += EndProcess(p) ? 1 : 0;
            }
        }

        var wall = watch.Elapsed.TotalMilliseconds;
        var (requests, bytes) = AccessLog.CountSince(options.AccessLog, mark);
        // Reports come in launcher order, one per index; a launcher that was ended before writing
        // its file still gets an entry, with the reason in Detail.
        var reports = Enumerable.Range(0, options.Count).Select(i => LauncherReport.Read(i, ReportOf(options, i))).ToList();
        return new FleetResult { Reports = reports, OriginRequests = requests, OriginBytes = bytes, WallMs = wall, Killed = killed };
    }

    /// <summary>The packaged tree copy of launcher i.</summary>
    public static string PackageOf(FleetOptions options, int i) => Path.Combine(options.Work, i.ToString(CultureInfo.InvariantCulture), "app", "StreamingAssets");

    /// <summary>The data folder of launcher i.</summary>
    public static string DataOf(FleetOptions options, int i) => Path.Combine(options.Work, i.ToString(CultureInfo.InvariantCulture), "data");

    /// <summary>The report file of launcher i.</summary>
    public static string ReportOf(FleetOptions options, int i) => Path.Combine(options.Work, i.ToString(CultureInfo.InvariantCulture), "report.json");

    /// <summary>
    /// The command is gathered as one word list because its first word varies: a prefix, the dotnet
    /// host or the launcher itself. That word becomes the program and the rest its arguments.
    /// </summary>
    private static Process Start(FleetOptions options, int i)
    {
        var info = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var words = new List<string>();
        if (options.CommandPrefixes.Count > 0)
        {
            // Prefixes are handed out in turn: with 3 of them, launchers 0, 1, 2, 3 and 4 get
            // prefixes 0, 1, 2, 0 and 1.
            words.AddRange(options.CommandPrefixes[i % options.CommandPrefixes.Count]);
        }

        if (options.Launcher.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            words.Add(DotnetHost());
        }

        words.Add(options.Launcher);
        words.AddRange(["--headless", "--auto-accept", "--package", PackageOf(options, i), "--data", DataOf(options, i), "--report", ReportOf(options, i)]);
        words.AddRange(["--fps", options.Fps.ToString(CultureInfo.InvariantCulture), "--time-limit", options.TimeLimitSeconds.ToString(CultureInfo.InvariantCulture)]);
        if (options.Server != null)
        {
            words.AddRange(["--server", options.Server]);
        }

        if (options.NoVideo)
        {
            words.Add("--no-video");
        }

        if (options.UntilUpdate)
        {
            words.AddRange(["--until", "update"]);
        }

        info.FileName = words[0];
        foreach (var w in words.Skip(1))
        {
            // ArgumentList quotes each word itself, so paths with spaces need no quoting here.
            info.ArgumentList.Add(w);
        }

        var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + info.FileName);

        // The launcher's own output goes beside its report; the pipes must be drained or it would stall.
        var folder = Path.Combine(options.Work, i.ToString(CultureInfo.InvariantCulture));
        _ = Drain(p.StandardOutput, Path.Combine(folder, "stdout.txt"));
        _ = Drain(p.StandardError, Path.Combine(folder, "stderr.txt"));
        return p;
    }

    /// <summary>
    /// Nothing awaits this task, so the listed exceptions end the copy quietly instead of reaching
    /// the run.
    /// </summary>
    private static async Task Drain(StreamReader reader, string path)
    {
        try
        {
            await using var file = new StreamWriter(path);
            var buffer = new char[8192];
            long written = 0;
            int read;
            while ((read = await reader.ReadAsync(buffer).ConfigureAwait(false)) > 0)
            {
                // Bounded: a chatty launcher cannot fill the disk.
                if (written < 4 * 1024 * 1024)
                {
                    await file.WriteAsync(buffer.AsMemory(0, read)).ConfigureAwait(false);
                    written += read;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    /// <summary>Ends a process and its children when it still runs; true when it had to be ended.</summary>
    private static bool EndProcess(Process p)
    {
        var ended = false;
        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                // Set only after Kill returns, so a process that exits between the check and the
                // call, making Kill throw, is not counted as ended.
                ended = true;
                // Waits at most 5 seconds, so one stuck process cannot hold up the ending of the
                // others for good.
                p.WaitForExit(5000);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }

        p.Dispose();
        return ended;
    }

    private static string DotnetHost()
    {
        // When this tool itself runs under dotnet, the same host is used again by its path;
        // otherwise "dotnet" is looked up through the system's search path.
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        // The loop above creates the root only through its subfolders, so a tree with files alone
        // needs this line before the copy.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
