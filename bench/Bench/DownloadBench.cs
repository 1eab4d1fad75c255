/*
 * Writes one random file into a temporary folder, serves that folder from two servers at once, and
 * downloads the file from each by two routes that take turns. Both routes save to the same target
 * path and delete it first, so they must not run at the same time. The timings are kept in
 * seconds, from which both the throughput line and the paired comparison are derived. The servers
 * are stopped before the folder is removed.
 */
using ContentServer;
using Engine;

namespace Bench;

/// <summary>
/// A resumable download of one large file to disk through the engine's web request and the
/// file-range handler, against a bare HttpClient stream of the same file written synchronously to
/// disk, from the built-in content server and from nginx, in turns (three pairs, min / median / max). Also prints what the handler allocates per download,
/// which must not grow with the file.
/// </summary>
[Benchmark("download")]
public static class DownloadBench
{
    /// <summary>
    /// Must stay a multiple of the 1 MiB chunk used to write the file: the loop adds whole chunks,
    /// and the download check demands exactly this length.
    /// </summary>
    private const long Size = 256L * 1024 * 1024;

    public static void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "bench-download-" + Guid.NewGuid().ToString("N"));
        var served = Path.Combine(root, "server");
        Directory.CreateDirectory(Path.Combine(served, "mod"));
        var target = Path.Combine(root, "target.bin");
        try
        {
            using (var file = File.Create(Path.Combine(served, "mod", "big.bin")))
            {
                var chunk = new byte[1024 * 1024];
                for (long done = 0; done < Size; done += chunk.Length)
                {
                    Random.Shared.NextBytes(chunk);
                    file.Write(chunk);
                }
            }

            var server = ContentServerApp.StartAsync(new ContentServerOptions { Root = served, Quiet = true }).GetAwaiter().GetResult();
            var nginx = NginxSite.StartAsync(served).GetAwaiter().GetResult();
            try
            {
                foreach (var (name, address) in new[] { ("content server", server.BaseAddress), ("nginx", nginx.BaseAddress) })
                {
                    var url = address + "mod/big.bin";
                    using var client = new HttpClient();
                    long allocated = 0;
                    // TimeMs gives milliseconds, so dividing by 1000 yields seconds. Each handler
                    // run overwrites the allocation figure, leaving that of the last one.
                    var (ours, bare) = Measure.Interleave(
                        3,
                        () => Measure.TimeMs(() => allocated = Ours(url, target)) / 1000,
                        () => Measure.TimeMs(() => Bare(client, url, target)) / 1000);
                    // The size is shown in binary MiB but the speed in decimal MB: 268,435,456
                    // bytes in 0.5 s print as 537 MB/s.
                    Console.WriteLine($"{Size >> 20} MiB from {name}: handler {Size / Measure.Spread(ours).Median / 1e6:F0} MB/s, bare {Size / Measure.Spread(bare).Median / 1e6:F0} MB/s (medians), process allocated {allocated / 1024.0:F0} KiB during the last handler run");
                    Measure.Pairs("file-range handler from " + name, ours, "bare HttpClient stream to disk, written synchronously", bare, "F3", " s", 1.11);
                }
            }
            finally
            {
                nginx.DisposeAsync().AsTask().GetAwaiter().GetResult();
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static void Bare(HttpClient client, string url, string target)
    {
        File.Delete(target);
        using var stream = client.GetStreamAsync(url).GetAwaiter().GetResult();
        // A buffer size of 1 turns off FileStream's own buffering, so each block that CopyTo
        // reads, up to 64 KiB, goes straight to the operating system.
        using var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        stream.CopyTo(file, 64 * 1024);
    }

    private static long Ours(string url, string target)
    {
        // The handler can resume, so a file left by the previous run might otherwise shorten this
        // download.
        File.Delete(target);
        // This counter covers all threads of the process, so work done elsewhere in it during the
        // download is included.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        using var request = new WebRequest(url);
        // The new object is not kept here; it is tied to the request through its constructor,
        // which therefore has to run before Send.
        _ = new DownloadHandlerFileRange(target, request);
        request.Send();
        // Polling in sleeps of about 1 ms can add a little over that to the measured time, which
        // is small beside a transfer of this size.
        while (!request.IsDone)
        {
            Thread.Sleep(1);
        }

        // The length is checked as well as the status, so a truncated file cannot pass as a fast
        // download.
        if (!request.Succeeded || new FileInfo(target).Length != Size)
        {
            throw new InvalidOperationException("download failed: " + request.Error);
        }

        return GC.GetTotalAllocatedBytes(precise: true) - before;
    }
}
