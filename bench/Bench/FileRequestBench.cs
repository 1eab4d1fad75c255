/*
 * Creates 10,000 small files in a temporary package folder and requests them by relative name
 * through the shared bundle manager, which makes progress as the headless host is stepped. The
 * unpaced runs request all the files at once and step without pause, in turns with plain reads of
 * the same files. A single paced run then requests the first 600 and holds every step to its 1/60
 * s slot. Both loops go on until the last request is done and the manager reports no running work,
 * and only then are the requesters disposed.
 */
using AssetBundles;
using Engine;

namespace Bench;

/// <summary>
/// Small file requests through the asset bundle manager's queue: with frames paced at 60 fps as
/// a game runs them (the honest figure), and with frames stepped as fast as the host can (the
/// queue's own cost), against File.ReadAllBytes of the same files, in turns (5 pairs).
/// </summary>
[Benchmark("filerequests")]
public static class FileRequestBench
{
    private const int Count = 10_000;
    private const int PacedCount = 600;
    private const double FrameSeconds = 1.0 / 60;

    public static void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "bench-filerequests-" + Guid.NewGuid().ToString("N"));
        var package = Path.Combine(root, "package");
        var writable = Path.Combine(root, "writable");
        Directory.CreateDirectory(writable);
        try
        {
            var names = new string[Count];
            var payload = new byte[1024];
            Random.Shared.NextBytes(payload);
            for (var i = 0; i < Count; i++)
            {
                // Puts 1,000 files in each of ten folders: i = 1234 gives files/01/f01234.bytes.
                names[i] = $"files/{i / 1000:D2}/f{i:D5}.bytes";
                var path = Path.Combine(package, names[i]);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, payload);
            }

            // The host's packaged path is the folder just filled, which is what lets the manager
            // be given relative names.
            using var host = new HeadlessHost(new HostOptions { WritableDataPath = writable, PackagedDataPath = package, LogToConsole = false });
            var manager = AssetBundleManager.Instance;
            var frames = 0;
            double ViaQueue() => Measure.TimeMs(() =>
            {
                var requests = new TorviWebAssetRequester[Count];
                for (var i = 0; i < Count; i++)
                {
                    requests[i] = manager.RequestAssetFileAsync(names[i], true);
                }

                // Reset on each run, so the number printed at the end belongs to the last unpaced
                // run, not to the sum of them.
                frames = 0;
                var last = requests[^1];
                // The last request being done does not show that earlier ones are, so the manager
                // must be idle too.
                while (!last.IsDone() || manager.IsProsessRunning)
                {
                    host.Step();
                    frames++;
                }

                foreach (var r in requests)
                {
                    // The pattern also rejects null, so a request that finished without data stops
                    // the benchmark instead of counting as fast.
                    if (r.bytes is not { Length: 1024 })
                    {
                        throw new InvalidOperationException("a request came back wrong: " + r.error);
                    }

                    r.Dispose();
                }
            });

            double ReadAll() => Measure.TimeMs(() =>
            {
                long total = 0;
                foreach (var n in names)
                {
                    total += File.ReadAllBytes(Path.Combine(package, n)).Length;
                }

                // Uses the sum, so the reads have a result that is consumed.
                GC.KeepAlive(total);
            });

            var (viaQueue, readAll) = Measure.Interleave(5, ViaQueue, ReadAll);

            // Paced: each frame takes its 1/60 s, as under a real display.
            var pacedFrames = 0;
            // Starts before the requests are queued, so the paced rate includes the cost of
            // queuing them.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var paced = new TorviWebAssetRequester[PacedCount];
            for (var i = 0; i < PacedCount; i++)
            {
                paced[i] = manager.RequestAssetFileAsync(names[i], true);
            }

            while (!paced[^1].IsDone() || manager.IsProsessRunning)
            {
                host.Step();
                pacedFrames++;
                // Deadlines count from the start of the clock, not from the previous frame, so
                // small delays do not add up: frame 60 is due at 1.0 s. After a late frame the
                // loop skips waiting until it has caught up.
                var deadline = pacedFrames * FrameSeconds;
                // Sleep may overshoot, so it is used only until 2 ms before the deadline; the spin
                // loop below covers the rest precisely.
                while (clock.Elapsed.TotalSeconds < deadline - 0.002)
                {
                    Thread.Sleep(1);
                }

                while (clock.Elapsed.TotalSeconds < deadline)
                {
                    Thread.SpinWait(50);
                }
            }

            var pacedSeconds = clock.Elapsed.TotalSeconds;
            foreach (var r in paced)
            {
                r.Dispose();
            }

            // Dividing by the frame time multiplies the per-frame limit by 60; a limit of 5, say,
            // would give 300 per second. The verdict below accepts 90 percent of this.
            var ceiling = AssetBundleManager.MAX_ASSETBUNDLE_CREATE_NUM / FrameSeconds;
            Console.WriteLine($"{PacedCount} file requests of 1 KiB, frames paced at 60 fps: {pacedFrames} frames, {PacedCount / pacedSeconds:F0} requests per second "
                + $"(goal: the queue's ceiling of {AssetBundleManager.MAX_ASSETBUNDLE_CREATE_NUM} in flight a frame, {ceiling:F0} per second; {(PacedCount / pacedSeconds >= ceiling * 0.9 ? "meets" : "misses")})");
            // The median is in milliseconds, hence the factor 1e3: 10,000 requests in 500 ms would
            // print 20,000 per second.
            Console.WriteLine($"{Count} file requests of 1 KiB, frames unpaced (the queue's own cost, not a frame rate): {frames} frames, {Count / Measure.Spread(viaQueue).Median * 1e3:F0} requests per second (median)");
            Measure.Pairs("unpaced file requests through the queue", viaQueue, "File.ReadAllBytes of the same files", readAll, "F1", " ms");
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, true);
            }
        }
    }
}
