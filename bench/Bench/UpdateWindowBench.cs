using System.Diagnostics;
using Engine;
using Engine.Raylib;

namespace Bench;

/// <summary>
/// The real window during a large download from nginx and its install: the longest frame and the
/// frames over 33 ms, against idle frames of the same window once it has settled, taken before,
/// between and after the two phases (idle, download, idle, install, idle), so the baseline is
/// interleaved with the work. Needs a display (run under xvfb-run). Option: --big-mb N (1024).
/// </summary>
[Benchmark("update-window")]
public static class UpdateWindowBench
{
    public static void Run(string[] args)
    {
        var i = Array.IndexOf(args, "--big-mb");
        var mb = i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : 1024;
        var root = BenchPaths.NewTemp("update-window");
        try
        {
            var server = Path.Combine(root, "server");
            Directory.CreateDirectory(Path.Combine(server, "big"));
            var hash = UpdateBench.WriteBig(Path.Combine(server, "big/big.bin"), mb);
            var nginx = ContentServer.NginxSite.StartAsync(server).GetAwaiter().GetResult();
            try
            {
                EngineLog.WriteToConsole = false;
                var data = Path.Combine(root, "data");
                Directory.CreateDirectory(data);
                using var host = new WindowHost(new HostOptions { LogToConsole = false, WritableDataPath = data, PackagedDataPath = server, Reachability = NetworkReachability.ViaLocalArea }, new WindowOptions { Title = "update bench" });
                // Settled: the first frames after the window opens (shader and buffer set-up) are not idle.
                var settle = Stopwatch.StartNew();
                while (settle.Elapsed.TotalSeconds < 2)
                {
                    host.Step();
                }

                var idle = new List<List<double>> { Frames(host, 120, null) };
                var updater = UpdateBench.Prepare(new() { ["big/big.bin"] = hash }, new() { ["big/big.bin"] = mb * 1024 });
                URLSetting.RES_DOWNLOAD_URL = nginx.BaseAddress.ToString();
                var download = updater.StartRoutine(updater.StartUpdate2());
                var downloading = Frames(host, int.MaxValue, () => download.IsDone);
                idle.Add(Frames(host, 120, null));
                var install = updater.StartRoutine(updater.StartDecompression());
                var installing = Frames(host, int.MaxValue, () => install.IsDone);
                idle.Add(Frames(host, 120, null));
                var longestIdle = idle.Select(f => f.Max()).ToList();
                Console.WriteLine($"settled idle window, 120 frames before, between and after: longest frame {Measure.Show(longestIdle, "F1", " ms")} (min / median / max of 3), {idle.Sum(f => f.Count(t => t > 33))} over 33 ms");
                var baseline = Measure.Spread(longestIdle).Median;
                Report($"downloading {mb} MiB", downloading, baseline);
                Report($"installing {mb} MiB", installing, baseline);
            }
            finally
            {
                nginx.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static List<double> Frames(WindowHost host, int count, Func<bool>? done)
    {
        var times = new List<double>();
        var watch = new Stopwatch();
        for (var n = 0; n < count && !(done?.Invoke() ?? false); n++)
        {
            watch.Restart();
            host.Step();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }

        return times;
    }

    private static void Report(string what, List<double> frames, double idleLongest)
    {
        var longest = frames.Max();
        var over = frames.Count(f => f > 33);
        var sorted = frames.Order().ToArray();
        Console.WriteLine($"{what}: {frames.Count} frames, min / median / max {sorted[0]:F1} / {sorted[sorted.Length / 2]:F1} / {longest:F1} ms, {over} over 33 ms ({(over == 0 ? "meets" : "misses")} goal 0); longest against the settled idle window's median longest: {longest / idleLongest:F2}x");
    }
}
