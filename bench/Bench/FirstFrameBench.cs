using System.Diagnostics;
using System.Globalization;
using ContentBuilder;

namespace Bench;

/// <summary>
/// From process start to the first frame on screen: the launcher (booting from a packaged
/// release) against a bare Raylib-cs program that opens the same window, each its own process,
/// in turns (launcher, bare, launcher, bare ...) for five pairs (--pairs N) after one warm-up pair,
/// min / median / max. Both count to the moment their first frame was presented. With --program
/// DIR the launcher is the one published there (scripts/publish.sh compiles it ahead with ReadyToRun). Needs a display (run under xvfb-run). The baseline is
/// bench/BareWindow.
/// </summary>
[Benchmark("firstframe")]
public static class FirstFrameBench
{
    private const string Prefix = "first frame ms:";

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("firstframe: no DISPLAY; run under xvfb-run");
            return 0;
        }

        var root = BenchPaths.NewTemp("firstframe");
        try
        {
            var package = Path.Combine(root, "EduLauncher_Data", "StreamingAssets");
            var key = Path.Combine(root, "keys");
            SigningKeys.EnsureAll(key);
            var result = ContentBuild.Run(new ContentBuildOptions
            {
                ContentRoot = BenchPaths.SampleContent,
                Version = "1.0.0",
                PackageOut = package,
                KeysFolder = key,
                GameAssembly = Path.Combine(BenchPaths.RepoRoot, "samples", "Game", "bin", "Release", "net10.0", "Assembly-CSharp.dll"),
            });
            if (!result.Success)
            {
                Console.Error.WriteLine(string.Join("\n", result.Errors));
                return 1;
            }

            var at = Array.IndexOf(args, "--program");
            var launcher = at >= 0 && at + 1 < args.Length
                ? Path.Combine(Path.GetFullPath(args[at + 1]), "EduLauncher.dll")
                : Path.Combine(BenchPaths.RepoRoot, "src", "Launcher.Desktop", "bin", "Release", "net10.0", "EduLauncher.dll");
            var bareWindow = Path.Combine(BenchPaths.RepoRoot, "bench", "BareWindow", "bin", "Release", "net10.0", "BareWindow.dll");
            var pairsAt = Array.IndexOf(args, "--pairs");
            var pairs = pairsAt >= 0 && pairsAt + 1 < args.Length && int.TryParse(args[pairsAt + 1], out var n) && n >= 3 ? n : 5;
            var (ours, bare) = Measure.Interleave(
                pairs,
                () => FirstFrame(launcher, "--package", package, "--data", Path.Combine(root, "data-" + Guid.NewGuid().ToString("N")), "--frames", "1", "--print-first-frame"),
                () => FirstFrame(bareWindow));
            Console.WriteLine($"launcher: {launcher}");
            Measure.Pairs("process start to first frame, launcher", ours, "bare Raylib-cs window", bare, "F0", " ms", 1.5);
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static double FirstFrame(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        double? ms = null;
        while (p.StandardOutput.ReadLine() is { } line)
        {
            var at = line.IndexOf(Prefix, StringComparison.Ordinal);
            if (ms == null && at >= 0)
            {
                ms = double.Parse(line[(at + Prefix.Length)..].Trim(), CultureInfo.InvariantCulture);
            }
        }

        p.WaitForExit();
        return ms ?? throw new InvalidOperationException($"{Path.GetFileName(dll)} printed no first-frame line");
    }
}
