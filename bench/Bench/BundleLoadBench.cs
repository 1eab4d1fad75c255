using ContentBuilder;
using Engine;

namespace Bench;

/// <summary>Loading every bundle of the sample set through the bundle loader, against File.ReadAllBytes.</summary>
[Benchmark("bundles")]
public static class BundleLoadBench
{
    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 50;
        var temp = BenchPaths.NewTemp("bundles");
        try
        {
            EngineLog.WriteToConsole = false;
            var result = ContentBuild.Run(new ContentBuildOptions { ContentRoot = BenchPaths.SampleContent, Version = "1.0.0", ServerOut = Path.Combine(temp, "server") });
            if (!result.Success)
            {
                Console.Error.WriteLine(string.Join("\n", result.Errors));
                return 1;
            }

            var server = Path.Combine(temp, "server");
            var files = Directory.EnumerateFiles(server, "*", SearchOption.AllDirectories)
                .Where(f => f.EndsWith(".torvi3d", StringComparison.Ordinal) || Path.GetFileName(f) == Path.GetFileName(Path.GetDirectoryName(f)))
                .Order(StringComparer.Ordinal).ToArray();
            var bytes = files.Sum(f => new FileInfo(f).Length);
            var deflated = files.Sum(f =>
            {
                using var zip = System.IO.Compression.ZipFile.OpenRead(f);
                return zip.Entries.Count(e => e.CompressedLength != e.Length);
            });
            using var host = new HeadlessHost(new HostOptions { WritableDataPath = Path.Combine(temp, "w"), PackagedDataPath = server, LogToConsole = false });
            host.DrawingEnabled = false;

            long sink = 0;
            void ReadAll()
            {
                foreach (var f in files)
                {
                    sink += File.ReadAllBytes(f).Length;
                }
            }

            void LoadSync()
            {
                foreach (var f in files)
                {
                    // Full verification: the open checks stored entries, Verify inflates and hashes the deflated ones.
                    var b = Bundle.LoadFromFile(f) ?? throw new InvalidOperationException(f);
                    sink += b.Verify() ? b.GetAllAssetNames().Length : throw new InvalidOperationException(f);
                    b.Unload(false);
                }
            }

            void LoadPolled()
            {
                // Like the runtime: every load started, then polled once per frame by the host.
                var loads = files.Select(Bundle.LoadFromFileAsync).ToArray();
                while (!loads.All(l => l.IsDone))
                {
                    host.Step();
                }

                foreach (var l in loads)
                {
                    sink += l.Bundle!.GetAllAssetNames().Length;
                    l.Bundle.Unload(false);
                }
            }

            // Warm up until the JIT has settled on its final code for every path.
            for (var i = 0; i < 40; i++)
            {
                ReadAll();
                LoadSync();
                LoadPolled();
            }
            var read = Time(ReadAll, rounds);
            var sync = Time(LoadSync, rounds);
            var polled = Time(LoadPolled, rounds);
            Console.WriteLine($"{files.Length} bundle files, {bytes / 1024.0:0} KB, {deflated} deflated entries, {rounds} rounds (sink {sink})");
            Console.WriteLine($"File.ReadAllBytes:                     {read * 1000:0.00} ms per set");
            Console.WriteLine($"Bundle.LoadFromFile + Verify (read + verify every entry): {sync * 1000:0.00} ms per set, ratio {sync / read:0.00}x (goal 2x: {(sync / read <= 2 ? "meets" : "misses")})");
            Console.WriteLine($"Bundle.LoadFromFileAsync, host-polled: {polled * 1000:0.00} ms per set, ratio {polled / read:0.00}x");

            // The sample set has no entry deflate nearly halves; this one has: a 512 KiB text table.
            var text = new System.Text.StringBuilder();
            for (var i = 0; text.Length < 512 * 1024; i++)
            {
                text.Append("{\"id\":").Append(i).Append(",\"word\":\"w").Append((i * 7919) % 10007).Append("\",\"score\":").Append((i * 31) % 997).Append("},\n");
            }

            var textBundle = Path.Combine(temp, "text.torvi3d");
            File.WriteAllBytes(textBundle, BundleWriter.Write("bench/text.torvi3d",
                [new BundleEntrySource("Assets/_Project/Bench/Table.json", BundleAssetKind.Text, System.Text.Encoding.UTF8.GetBytes(text.ToString()))]));
            void ReadText() => sink += File.ReadAllBytes(textBundle).Length;
            void OpenText()
            {
                var b = Bundle.LoadFromFile(textBundle) ?? throw new InvalidOperationException(textBundle);
                sink += b.Verify() ? 1 : throw new InvalidOperationException(textBundle);
                b.Unload(false);
            }

            for (var i = 0; i < 20; i++)
            {
                ReadText();
                OpenText();
            }

            var readText = Time(ReadText, rounds);
            var openText = Time(OpenText, rounds);
            Console.WriteLine($"One bundle with a deflated 512 KiB text ({new FileInfo(textBundle).Length / 1024} KiB on disk): File.ReadAllBytes {readText * 1000:0.000} ms, "
                + $"LoadFromFile + Verify {openText * 1000:0.000} ms, ratio {openText / readText:0.00}x (inflating costs more than the bytes it saves reading; shown, no goal)");
            return 0;
        }
        finally
        {
            Directory.Delete(temp, true);
        }
    }

    // Best of seven runs of a tenth of the rounds each, the same way for the baseline and for
    // ours, so a collection or a stray wake-up in one run does not decide the ratio.
    private static double Time(Action a, int rounds)
    {
        var per = Math.Max(1, rounds / 10);
        return Measure.Best(() =>
        {
            for (var i = 0; i < per; i++)
            {
                a();
            }
        }) / per;
    }
}
