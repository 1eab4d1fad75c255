using System.Diagnostics;
using ContentBuilder;

namespace Bench;

/// <summary>Content build speed in seconds per MB of input, against copying the same files.</summary>
[Benchmark("builder")]
public static class BuilderBench
{
    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 10;
        Engine.EngineLog.WriteToConsole = false;
        var temp = BenchPaths.NewTemp("builder");
        try
        {
            var content = BenchPaths.SampleContent;
            var inputBytes = Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
            Build(content, Path.Combine(temp, "warm"));
            Copy(content, Path.Combine(temp, "warmcopy"));

            var build = Stopwatch.StartNew();
            for (var i = 0; i < rounds; i++)
            {
                Build(content, Path.Combine(temp, "b" + i));
            }

            build.Stop();
            var copy = Stopwatch.StartNew();
            for (var i = 0; i < rounds; i++)
            {
                Copy(content, Path.Combine(temp, "c" + i));
            }

            copy.Stop();
            var mb = inputBytes / 1024.0 / 1024.0;
            var buildPerMb = build.Elapsed.TotalSeconds / rounds / mb;
            var copyPerMb = copy.Elapsed.TotalSeconds / rounds / mb;
            Console.WriteLine($"content: {mb:0.00} MB in {Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories).Count()} files, {rounds} rounds");
            Console.WriteLine($"build (both trees): {buildPerMb:0.000} s/MB");
            Console.WriteLine($"baseline, copy of the content twice: {copyPerMb:0.000} s/MB");
            Console.WriteLine($"ratio build/copy: {buildPerMb / copyPerMb:0.0}x");

            // Per-file cost must not grow with the number of files and bundles (every lookup linear).
            var small = PerFile(temp, 1_000, rounds);
            var large = PerFile(temp, 8_000, Math.Max(1, rounds / 4));
            Console.WriteLine($"per file, 1,000 files in 100 bundles: {small * 1e6:0.0} us; 8,000 files in 800 bundles: {large * 1e6:0.0} us; "
                + $"ratio {large / small:0.00}x (goal 1.5x: {(large / small <= 1.5 ? "meets" : "misses")})");
            return 0;
        }
        finally
        {
            Directory.Delete(temp, true);
        }
    }

    // Seconds per file of a build of one synthetic module: files text files, ten to a bundle folder.
    private static double PerFile(string temp, int files, int rounds)
    {
        var content = Path.Combine(temp, "synthetic-" + files);
        var bundles = files / 10;
        Directory.CreateDirectory(Path.Combine(content, "Big"));
        File.WriteAllText(Path.Combine(content, "content.json"), """{ "project": "Big", "modules": ["Big"] }""");
        var list = string.Join(",", Enumerable.Range(0, bundles).Select(i => $$"""{ "folder": "F{{i}}", "name": "b{{i}}" }"""));
        File.WriteAllText(Path.Combine(content, "Big", "module.json"), $$"""{ "bundles": [{{list}}] }""");
        for (var i = 0; i < files; i++)
        {
            var dir = Path.Combine(content, "Big", "F" + (i % bundles));
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, $"t{i}.txt"), "text " + i);
        }

        Build(content, Path.Combine(temp, "warm-" + files));
        var best = double.MaxValue;
        for (var i = 0; i < rounds; i++)
        {
            var w = Stopwatch.StartNew();
            Build(content, Path.Combine(temp, $"out-{files}-{i}"));
            best = Math.Min(best, w.Elapsed.TotalSeconds);
        }

        return best / files;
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
            throw new InvalidOperationException(string.Join("\n", result.Errors));
        }
    }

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
