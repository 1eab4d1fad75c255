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
            return 0;
        }
        finally
        {
            Directory.Delete(temp, true);
        }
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
