/*
 * Times the engine's download loop against curl, with nginx serving generated files from a
 * temporary folder. Run writes the small files and the big one, keeping a hash of each, then gives
 * Measure.Interleaved two pairs of timing functions: Driver against CurlMany, and Driver against
 * CurlOne. Driver borrows UpdateBench.RunDriver for the paced host, while the curl sides start
 * processes through Exec. Each timing function returns seconds and removes its downloads after the
 * clock is read, so every round fetches everything again. The server is stopped before the folder
 * it serves is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;

namespace Bench;

/// <summary>
/// The download loop against curl from nginx on 127.0.0.1, A and B interleaved: 10,000 files of
/// 4 KiB (the loop with its hashing and record against one curl fetching the same list on one
/// connection followed by `sha256sum -c`), and one 1 GiB file (the loop against `curl -o`).
/// Options: --files N (10000), --big-mb N (1024), --rounds N (3).
/// </summary>
[Benchmark("transfer")]
public static class TransferBench
{
    public static void Run(string[] args)
    {
        var files = Option(args, "--files", 10_000);
        var bigMb = Option(args, "--big-mb", 1024);
        // Fewer than three rounds are raised to three: --rounds 1 still runs 3.
        var rounds = Math.Max(3, Option(args, "--rounds", 3));
        var root = BenchPaths.NewTemp("transfer");
        try
        {
            var server = Path.Combine(root, "server");
            Directory.CreateDirectory(Path.Combine(server, "small"));
            Directory.CreateDirectory(Path.Combine(server, "big"));
            var small = new Dictionary<string, string>(StringComparer.Ordinal);
            // The seed is fixed, so the files hold the same bytes on each run.
            var rng = new Random(11);
            var buffer = new byte[4096];
            for (var i = 0; i < files; i++)
            {
                rng.NextBytes(buffer);
                var name = "small/f" + i.ToString("D5", CultureInfo.InvariantCulture) + ".bin";
                File.WriteAllBytes(Path.Combine(server, name), buffer);
                // The buffer is reused for the next file, so its hash is taken now, while it still
                // holds what was written.
                small[name] = ReleaseIndex.HashOf(buffer);
            }

            var bigHash = WriteBig(Path.Combine(server, "big/big.bin"), bigMb);
            var nginx = ContentServer.NginxSite.StartAsync(server).GetAwaiter().GetResult();
            try
            {
                EngineLog.WriteToConsole = false;
                var address = nginx.BaseAddress.ToString();
                // Sizes are in KiB: 4 stands for the 4,096 bytes of each file, and the big file
                // below is given as bigMb * 1024.
                var sizes = small.Keys.ToDictionary(k => k, _ => 4, StringComparer.Ordinal);
                Console.WriteLine($"transfers in flight: {DownloadsInFlight()}");
                Measure.Interleaved(
                    $"{files} files of 4 KiB, download loop (60 fps headless)",
                    () => Driver(root, address, small, sizes),
                    "curl on one connection + sha256sum -c",
                    () => CurlMany(root, address, small),
                    rounds,
                    2.0);
                Measure.Interleaved(
                    $"{bigMb} MiB, download loop (60 fps headless)",
                    () => Driver(root, address, new() { ["big/big.bin"] = bigHash }, new() { ["big/big.bin"] = bigMb * 1024 }),
                    "curl -o",
                    () => CurlOne(root, address + "big/big.bin"),
                    rounds,
                    1.0);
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

    /// <summary>
    /// Finds the constant by reflection and prints "?" when the type or the field is not found, so
    /// the benchmark still runs after a rename. GetRawConstantValue works only on a compile-time
    /// constant.
    /// </summary>
    private static string DownloadsInFlight() =>
        typeof(AssetbundleUpdater).Assembly.GetType("DownloadBatch")?.GetField("MaxInFlight")?.GetRawConstantValue()?.ToString() ?? "?";

    /// <summary>
    /// Downloads the given files into a new data folder and returns the loop's seconds. The check
    /// for arrival and the deletion come after RunDriver has stopped its clock, so neither is
    /// counted. Both dictionaries must have the same names as keys.
    /// </summary>
    private static double Driver(string root, string address, Dictionary<string, string> hashes, Dictionary<string, int> sizes)
    {
        var data = Path.Combine(root, "data");
        var (seconds, _, _, _) = UpdateBench.RunDriver(root, data, address, hashes, sizes);
        // The loop leaves each download under temp with ".temp" added to its name, so
        // small/f00001.bin is looked for as temp/small/f00001.bin.temp.
        var missing = hashes.Keys.Count(n => !File.Exists(Path.Combine(data, "temp", n + ".temp")));
        if (missing > 0)
        {
            throw new InvalidOperationException(missing + " files did not arrive");
        }

        Directory.Delete(data, true);
        return seconds;
    }

    /// <summary>
    /// Writes curl's config and the checksum list before the clock starts, then times both
    /// processes one after the other, their start-up included.
    /// </summary>
    private static double CurlMany(string root, string address, Dictionary<string, string> files)
    {
        var dir = Path.Combine(root, "curl");
        // The output paths contain "small/", and curl does not create missing folders unless told
        // to.
        Directory.CreateDirectory(Path.Combine(dir, "small"));
        var config = new StringBuilder();
        var sums = new StringBuilder();
        foreach (var (name, hash) in files)
        {
            config.Append("url = \"").Append(address).Append(name).Append("\"\noutput = \"").Append(Path.Combine(dir, name)).Append("\"\n");
            // sha256sum expects the digest, two spaces and the name. The names are relative, so
            // the check has to run with dir as its working folder.
            sums.Append(hash).Append("  ").Append(name).Append('\n');
        }

        File.WriteAllText(Path.Combine(root, "curl.config"), config.ToString());
        File.WriteAllText(Path.Combine(dir, "sums.txt"), sums.ToString());
        var watch = Stopwatch.StartNew();
        Exec("curl", dir, "-s", "-f", "-K", Path.Combine(root, "curl.config"));
        Exec("sha256sum", dir, "-c", "--quiet", "sums.txt");
        var seconds = watch.Elapsed.TotalSeconds;
        Directory.Delete(dir, true);
        return seconds;
    }

    /// <summary>
    /// Times one curl process from start to exit; deleting the file falls outside the clock.
    /// </summary>
    private static double CurlOne(string root, string url)
    {
        var target = Path.Combine(root, "curl-big.bin");
        var watch = Stopwatch.StartNew();
        Exec("curl", root, "-s", "-f", "-o", target, url);
        var seconds = watch.Elapsed.TotalSeconds;
        File.Delete(target);
        return seconds;
    }

    /// <summary>
    /// Runs a program to its end and throws on a non-zero exit code, so a failed transfer or
    /// checksum stops the benchmark and is not recorded as a fast round. The -f given to curl makes
    /// an HTTP error count as such a failure.
    /// </summary>
    private static void Exec(string program, string dir, params string[] args)
    {
        var info = new ProcessStartInfo(program) { WorkingDirectory = dir, UseShellExecute = false };
        foreach (var a in args)
        {
            // ArgumentList passes each argument whole, so paths with spaces need no quoting.
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException(program + " failed with " + p.ExitCode);
        }
    }

    /// <summary>
    /// Writes mb blocks of 1 MiB and hashes each on its way out, so a 1 GiB file needs only one
    /// block in memory. Returns the SHA-256 in lower-case hex.
    /// </summary>
    private static string WriteBig(string path, int mb)
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        using var file = File.Create(path);
        var chunk = new byte[1024 * 1024];
        var rng = new Random(3);
        for (var i = 0; i < mb; i++)
        {
            rng.NextBytes(chunk);
            hash.AppendData(chunk);
            file.Write(chunk);
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>
    /// Returns the number that follows the first occurrence of name. A missing name, a name with
    /// nothing after it, or text that is not a whole number gives the fallback: "--rounds 5" gives
    /// 5, "--rounds x" gives the fallback.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
