using ContentBuilder;
using Engine;

namespace Bench;

/// <summary>Loading every bundle of the sample set through the bundle loader, against File.ReadAllBytes, in turns (7 pairs).</summary>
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
            var (sync, read) = Measure.Interleave(Pairs, () => Time(LoadSync, rounds), () => Time(ReadAll, rounds));
            var (polled, read2) = Measure.Interleave(Pairs, () => Time(LoadPolled, rounds), () => Time(ReadAll, rounds), warmup: false);
            Console.WriteLine($"{files.Length} bundle files, {bytes / 1024.0:0} KB, {deflated} deflated entries, {Math.Max(1, rounds / 10)} sets per run (sink {sink})");
            Measure.Pairs("Bundle.LoadFromFile + Verify (read + verify every entry), per set", sync, "File.ReadAllBytes", read, "F2", " ms", 2);
            Measure.Pairs("Bundle.LoadFromFileAsync, host-polled, per set", polled, "File.ReadAllBytes", read2, "F2", " ms");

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

            // One file is quick: more calls a run, the same for both sides, so the clock resolves it.
            var (openText, readText) = Measure.Interleave(Pairs, () => Time(OpenText, rounds * 20), () => Time(ReadText, rounds * 20), warmup: false);
            Console.WriteLine($"One bundle with a deflated 512 KiB text ({new FileInfo(textBundle).Length / 1024} KiB on disk); inflating costs more than the bytes it saves reading; shown, no goal");
            Measure.Pairs("LoadFromFile + Verify of it", openText, "File.ReadAllBytes", readText, "F3", " ms");
            return 0;
        }
        finally
        {
            Directory.Delete(temp, true);
        }
    }

    private const int Pairs = 7;

    // Milliseconds per call, averaged over a tenth of the rounds, so one collection or stray
    // wake-up does not decide a pair.
    private static double Time(Action a, int rounds)
    {
        var per = Math.Max(1, rounds / 10);
        return Measure.TimeMs(() =>
        {
            for (var i = 0; i < per; i++)
            {
                a();
            }
        }) / per;
    }
}
