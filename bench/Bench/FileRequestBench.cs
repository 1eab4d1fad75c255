using AssetBundles;
using Engine;

namespace Bench;

/// <summary>10,000 small file requests through the asset bundle manager's queue, against File.ReadAllBytes of the same files.</summary>
[Benchmark("filerequests")]
public static class FileRequestBench
{
    private const int Count = 10_000;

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
                names[i] = $"files/{i / 1000:D2}/f{i:D5}.bytes";
                var path = Path.Combine(package, names[i]);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, payload);
            }

            using var host = new HeadlessHost(new HostOptions { WritableDataPath = writable, PackagedDataPath = package, LogToConsole = false });
            var manager = AssetBundleManager.Instance;
            var frames = 0;
            var viaQueue = Measure.Best(() =>
            {
                var requests = new TorviWebAssetRequester[Count];
                for (var i = 0; i < Count; i++)
                {
                    requests[i] = manager.RequestAssetFileAsync(names[i], true);
                }

                frames = 0;
                var last = requests[^1];
                while (!last.IsDone() || manager.IsProsessRunning)
                {
                    host.Step();
                    frames++;
                }

                foreach (var r in requests)
                {
                    if (r.bytes is not { Length: 1024 })
                    {
                        throw new InvalidOperationException("a request came back wrong: " + r.error);
                    }

                    r.Dispose();
                }
            }, rounds: 3, warmup: 1);

            var readAll = Measure.Best(() =>
            {
                long total = 0;
                foreach (var n in names)
                {
                    total += File.ReadAllBytes(Path.Combine(package, n)).Length;
                }

                GC.KeepAlive(total);
            }, rounds: 3, warmup: 1);

            Console.WriteLine($"{Count} file requests of 1 KiB: {frames} frames, {Count / viaQueue:F0} requests per second");
            Measure.Ratio("file requests through the queue", viaQueue, "File.ReadAllBytes of the same files", readAll, double.PositiveInfinity);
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
