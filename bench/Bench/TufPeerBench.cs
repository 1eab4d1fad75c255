/*
 * Compares two TUF clients refreshing the same metadata from the same local server. Run makes
 * signing keys, builds the sample content into a temporary folder, serves it, and keeps the server
 * alive while Compare works. Compare holds one function per client, Ours and Peer, each returning
 * the milliseconds of a single refresh into a folder of its own. It calls each once without
 * keeping the result, then alternates them and reports the minimum, median and maximum.
 */
using System.Diagnostics;
using System.Text.Json;
using ContentBuilder;
using ContentServer;
using ReleaseFormat;
using ReleaseFormat.Trust;

namespace Bench;

/// <summary>
/// The launcher's refresh of the sample release's metadata (root, timestamp, snapshot, targets of
/// every sample file) from tools/ContentServer, through the engine's web requests as the launcher
/// does it, beside tuf-js's refresh of the same repository from the same server. Each side starts
/// from the packaged root with no stored state and is timed around the refresh alone (tuf-js times
/// itself inside node, so its process start is not counted); A and B alternate in each round.
/// </summary>
[Benchmark("tuf-peer")]
public static class TufPeerBench
{
    public static int Run(string[] args)
    {
        // --rounds is recognised only as the first argument; otherwise 9 rounds run. Text that is
        // not a number throws.
        var rounds = args.Length > 1 && args[0] == "--rounds" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 9;
        using var temp = new TempFolder();
        var keys = temp.Sub("keys");
        SigningKeys.EnsureAll(keys);
        var server = temp.Sub("server");
        var result = ContentBuild.Run(new ContentBuildOptions { ContentRoot = BenchPaths.SampleContent, Version = "1.0.1", ServerOut = server, KeysFolder = keys });
        if (!result.Success)
        {
            // A failed build ends the run with exit code 1 before any server is started.
            Console.Error.WriteLine(string.Join("\n", result.Errors));
            return 1;
        }

        // Both clients start from this root: Ours gets its bytes, Peer its path.
        var root = Path.Combine(server, "metadata", "1.root.json");
        var served = ContentServerApp.StartAsync(new ContentServerOptions { Root = server, Port = 0, Quiet = true }).GetAwaiter().GetResult();
        try
        {
            return Compare(served.BaseAddress.ToString(), root, rounds, temp);
        }
        finally
        {
            served.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int Compare(string baseUrl, string root, int rounds, TempFolder temp)
    {
        var shipped = File.ReadAllBytes(root);

        // The new folder name gives each call an empty trust store. Options and updater are made
        // before the stopwatch starts, and the wall clock is read once, so the whole refresh sees
        // one time.
        double Ours()
        {
            var client = temp.Sub("ours-" + Guid.NewGuid().ToString("N"));
            var now = BuildClock.UtcNow();
            var updater = new TufUpdater(new TufUpdaterOptions
            {
                Metadata = new EngineTufTransport(baseUrl + RepositoryLayout.MetadataFolder, TimeSpan.FromSeconds(30)),
                Store = new FolderTrustStore(client),
                WallClock = () => now,
                ShippedRoot = shipped,
            });
            var sw = Stopwatch.StartNew();
            updater.RefreshAsync(CancellationToken.None).GetAwaiter().GetResult();
            return sw.Elapsed.TotalMilliseconds;
        }

        // Runs the node script and returns the refreshMs it reports, not the life of the process.
        double Peer()
        {
            var client = temp.Sub("peer-" + Guid.NewGuid().ToString("N"));
            var info = new ProcessStartInfo("node") { WorkingDirectory = TufPeerFolder, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(TufPeerFolder, "refresh.mjs"), "--metadata", baseUrl + "metadata/", "--targets", baseUrl + "targets/", "--root", root, "--dir", client })
            {
                info.ArgumentList.Add(a);
            }

            using var node = Process.Start(info)!;
            // Output is read to its end before waiting, because a child blocked on a full pipe
            // would not exit.
            var line = node.StandardOutput.ReadToEnd();
            node.WaitForExit();
            // Only the last line is parsed as JSON, so earlier output is ignored. Trim removes the
            // final newline, which would otherwise leave an empty last piece.
            using var doc = JsonDocument.Parse(line.Trim().Split('\n')[^1]);
            return doc.RootElement.GetProperty("ok").GetBoolean()
                ? doc.RootElement.GetProperty("refreshMs").GetDouble()
                : throw new InvalidOperationException("tuf-js refused the sample: " + line);
        }

        // One uncounted call each, so first-use costs such as JIT compilation stay out of the
        // rounds.
        Ours();
        Peer();
        var a = new List<double>();
        var b = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            a.Add(Ours());
            b.Add(Peer());
        }

        // Sorting puts the minimum first, the maximum last and the median at rounds / 2: index 4
        // of 9. With an even count that is the upper of the two middle values. At least one round
        // is needed.
        a.Sort();
        b.Sort();
        Console.WriteLine($"refresh of the sample 1.0.1 metadata from tools/ContentServer, {rounds} rounds, A and B alternating");
        Console.WriteLine($"A the launcher (TufUpdater, engine requests)  min {a[0],8:F2}  median {a[rounds / 2],8:F2}  max {a[^1],8:F2} ms");
        Console.WriteLine($"B tuf-js 4.1.0 Updater.refresh()             min {b[0],8:F2}  median {b[rounds / 2],8:F2}  max {b[^1],8:F2} ms");
        // The lists hold milliseconds; dividing by 1e3 passes seconds.
        Measure.Ratio("launcher refresh (median)", a[rounds / 2] / 1e3, "tuf-js refresh", b[rounds / 2] / 1e3, 1.0);
        return 0;
    }

    private static string TufPeerFolder => Path.Combine(BenchPaths.RepoRoot, "tests", "tuf-peer");
}
