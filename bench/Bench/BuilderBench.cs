/*
 * Times content builds in two comparisons: the sample content against a plain copy of it, and a
 * large generated module against a small one. Run passes each piece of work to its local function
 * Timed, which supplies a new output folder and returns seconds; the callers scale those to
 * seconds per MB or microseconds per file. Inputs and outputs all live under one temporary folder,
 * removed at the end even when a build throws.
 */
using System.Diagnostics;
using ContentBuilder;

namespace Bench;

/// <summary>
/// Content build speed in seconds per MB of input, against copying the same files, and the per-file
/// cost at 8,000 files against 1,000; A and B in turns. Argument: pairs (10).
/// </summary>
[Benchmark("builder")]
public static class BuilderBench
{
    public static int Run(string[] args)
    {
        // A missing or non-numeric argument gives 10.
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 10;
        Engine.EngineLog.WriteToConsole = false;
        var temp = BenchPaths.NewTemp("builder");
        try
        {
            var content = BenchPaths.SampleContent;
            var inputBytes = Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
            var mb = inputBytes / 1024.0 / 1024.0;
            var run = 0;

            // Each run writes into a fresh folder, removed after the clock stops, so both sides write new files.
            double Timed(Action<string> work)
            {
                // The counter is shared by all calls, so no two runs get the same folder. The work
                // must create the folder itself, or the delete below throws.
                var output = Path.Combine(temp, "run" + run++);
                var w = Stopwatch.StartNew();
                work(output);
                var seconds = w.Elapsed.TotalSeconds;
                Directory.Delete(output, true);
                return seconds;
            }

            // Both sides are divided by the size of the input counted once, although each writes
            // two trees, so the ratio between them is that of the plain times.
            var (build, copy) = Measure.Interleave(rounds, () => Timed(o => Build(content, o)) / mb, () => Timed(o => Copy(content, o)) / mb);
            Console.WriteLine($"content: {mb:0.00} MB in {Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories).Count()} files, {build.Count} pairs");
            Measure.Pairs("build (both trees)", build, "copy of the content twice", copy, "F3", " s/MB");

            // Per-file cost must not grow with the number of files and bundles (every lookup linear).
            var small = Synthetic(temp, 1_000);
            // Both inputs are generated before any timing starts and are reused by every run.
            var large = Synthetic(temp, 8_000);
            // Seconds over the file count, times a million, gives microseconds per file: a build
            // of 0.8 s for 8,000 files is 100 us. At least five pairs run, so 10 rounds give 5 and
            // 4 rounds also give 5.
            var (perLarge, perSmall) = Measure.Interleave(
                Math.Max(5, rounds / 2),
                () => Timed(o => Build(large, o)) / 8_000 * 1e6,
                () => Timed(o => Build(small, o)) / 1_000 * 1e6);
            Measure.Pairs("per file, 8,000 files in 800 bundles", perLarge, "1,000 files in 100 bundles", perSmall, "F1", " us", 1.5);
            return 0;
        }
        finally
        {
            Directory.Delete(temp, true);
        }
    }

    // One synthetic module of text files, ten to a bundle folder; returns its content root.
    private static string Synthetic(string temp, int files)
    {
        var content = Path.Combine(temp, "synthetic-" + files);
        // Needs at least 10 files: fewer would give zero bundles, and the remainder taken in the
        // loop below would divide by zero.
        var bundles = files / 10;
        Directory.CreateDirectory(Path.Combine(content, "Big"));
        File.WriteAllText(Path.Combine(content, "content.json"), """{ "project": "Big", "modules": ["Big"] }""");
        var list = string.Join(",", Enumerable.Range(0, bundles).Select(i => $$"""{ "folder": "F{{i}}", "name": "b{{i}}" }"""));
        File.WriteAllText(Path.Combine(content, "Big", "module.json"), $$"""{ "bundles": [{{list}}] }""");
        for (var i = 0; i < files; i++)
        {
            // Deals the files out in turn: with 1,000 files and 100 bundles, t0, t100 and so on up
            // to t900 land in F0, ten in all.
            var dir = Path.Combine(content, "Big", "F" + (i % bundles));
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, $"t{i}.txt"), "text " + i);
        }

        return content;
    }

    private static void Build(string content, string output)
    {
        var result = ContentBuild.Run(new ContentBuildOptions
        {
            ContentRoot = content,
            Version = "1.0.0",
            PackageOut = Path.Combine(output, "package"),
            ServerOut = Path.Combine(output, "server"),
        });
        if (!result.Success)
        {
            // A failed build throws, so its time never enters the results.
            throw new InvalidOperationException(string.Join("\n", result.Errors));
        }
    }

    /// <summary>
    /// Writes the input under the same two folder names as Build, keeping relative paths, and reads
    /// each file again for the second tree.
    /// </summary>
    private static void Copy(string content, string output)
    {
        foreach (var tree in new[] { "package", "server" })
        {
            foreach (var f in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
            {
                var dest = Path.Combine(output, tree, Path.GetRelativePath(content, f));
                Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                File.WriteAllBytes(dest, File.ReadAllBytes(f));
            }
        }
    }
}
