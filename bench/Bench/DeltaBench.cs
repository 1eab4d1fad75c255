/*
 * Runs two comparisons inside one temporary folder, which is deleted at the end even when a step
 * throws. The first makes synthetic bundle pairs in memory and sets the length of the codec's
 * patch against the size of the file that the zstd program writes. The second builds three
 * releases, serves two of them, and starts the launcher as a child process against each in turn,
 * taking the byte count from its JSON report. Both hand over two lists in which equal positions
 * come from the same round, because the ratios are formed position by position.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using ContentBuilder;
using ContentServer;
using ReleaseFormat;

namespace Bench;

/// <summary>
/// Update patches: the bytes of a patch for a one-texture change in a 20 MB bundle against what
/// Debian's `zstd --patch-from` makes of the same pair (goal at most 1.1), over three pairs; and
/// the bytes a headless launcher receives for the sample's 1.0.0 to 1.0.1 update from a release
/// built with patches against one built without, the two runs interleaved over three rounds.
/// </summary>
[Benchmark("delta")]
public static class DeltaBench
{
    public static void Run()
    {
        var root = BenchPaths.NewTemp("delta");
        try
        {
            BundlePairs(root);
            SampleUpdate(root);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static void BundlePairs(string root)
    {
        var ours = new List<double>();
        var theirs = new List<double>();
        for (var round = 0; round < 3; round++)
        {
            var (old, target) = Bundle(round);
            var oldPath = Path.Combine(root, "old.bin");
            var newPath = Path.Combine(root, "new.bin");
            File.WriteAllBytes(oldPath, old);
            File.WriteAllBytes(newPath, target);
            // The codec works on the arrays, while zstd below needs the same bytes as files. A
            // null patch would end the run here with an exception.
            ours.Add(PatchCodec.Create(old, target)!.Length);
            // -f lets zstd overwrite the new.zst left by the previous round.
            Exec("zstd", root, "-q", "-f", "--patch-from=" + oldPath, newPath, "-o", Path.Combine(root, "new.zst"));
            theirs.Add(new FileInfo(Path.Combine(root, "new.zst")).Length);
        }

        Print("20 MB bundle, one 256 KiB texture changed: patch bytes", ours, "zstd --patch-from", theirs, 1.1);
    }

    private static void SampleUpdate(string root)
    {
        var builder = Path.Combine(root, "keys");
        ReleaseFiles.KeyGen(builder, out var key);
        var game = Path.Combine(RepoPaths.Root, "samples/Game/bin/Release/net10.0/Assembly-CSharp.dll");
        // Captures the key and game paths, so the three releases differ only in version, outputs
        // and patch sources. A failed build throws, so no bytes are counted against an incomplete
        // release.
        void Build(string version, string? package, string? server, params string[] from)
        {
            var result = ContentBuild.Run(new ContentBuildOptions
            {
                ContentRoot = RepoPaths.Content,
                Version = version,
                PackageOut = package,
                ServerOut = server,
                SigningKeyPath = key,
                GameAssembly = game,
                AppVersion = "1.0.0",
                ServerUrl = "http://127.0.0.1:1/",
                PatchFrom = from,
            });
            if (!result.Success)
            {
                throw new InvalidOperationException(string.Join("\n", result.Errors));
            }
        }

        var package = Path.Combine(root, "app/StreamingAssets");
        // This build has to come first: its package is what every launcher start begins from, and
        // its server folder is the patch source of the third build. The two 1.0.1 builds differ
        // only in output folder and in that source.
        Build("1.0.0", package, Path.Combine(root, "old"));
        Build("1.0.1", null, Path.Combine(root, "whole"));
        Build("1.0.1", null, Path.Combine(root, "patched"), Path.Combine(root, "old"));
        var whole = ContentServerApp.StartAsync(new ContentServerOptions { Root = Path.Combine(root, "whole"), Quiet = true }).GetAwaiter().GetResult();
        var patched = ContentServerApp.StartAsync(new ContentServerOptions { Root = Path.Combine(root, "patched"), Quiet = true }).GetAwaiter().GetResult();
        try
        {
            var withPatches = new List<double>();
            var without = new List<double>();
            for (var round = 0; round < 3; round++)
            {
                withPatches.Add(Start(root, package, patched.BaseAddress.ToString()));
                without.Add(Start(root, package, whole.BaseAddress.ToString()));
            }

            Print("sample update 1.0.0 to 1.0.1, bytes received with patches", withPatches, "without patches", without, 1.0);
        }
        finally
        {
            // Blocks until both servers have stopped, because Run deletes the folders they serve
            // right afterwards.
            patched.DisposeAsync().AsTask().GetAwaiter().GetResult();
            whole.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static double Start(string root, string package, string server)
    {
        var data = Path.Combine(root, "data");
        var report = Path.Combine(root, "report.json");
        // Both servers offer 1.0.1, so data kept from an earlier start could lower the next byte
        // count. Wiping it makes each start begin from the 1.0.0 package alone.
        if (Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }

        var launcher = Path.Combine(RepoPaths.Root, "src/Launcher.Desktop/bin/Release/net10.0/EduLauncher.dll");
        Exec("dotnet", root, launcher, "--headless", "--auto-accept", "--no-video", "--fps", "0", "--package", package, "--data", data, "--server", server, "--report", report);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        return doc.RootElement.GetProperty("bytesReceived").GetInt64();
    }

    // Bundle-like bytes: textures of smooth runs with noise (compressible, as real ones are), one replaced.
    private static (byte[] Old, byte[] Target) Bundle(int seed)
    {
        // Seeding with the round number gives the same three pairs on each run, so results can be
        // compared between runs.
        var rng = new Random(seed);
        var old = new byte[20 * 1024 * 1024];
        for (var i = 0; i < old.Length; i++)
        {
            // The base value rises by one every 7 bytes and restarts after 251 steps, or 1,757
            // bytes. Noise adds 0 to 7, so the largest sum, 257, wraps to 1 in the cast.
            old[i] = (byte)((i / 7 % 251) + rng.Next(8));
        }

        var target = old.ToArray();
        // Seeds 0, 1 and 2 put the change at 2, 7 and 12 MiB. Seed 3 (17 MiB) would still fit, but
        // seed 4 (22 MiB) would run past the 20 MiB array.
        var at = (2 + (seed * 5)) * 1024 * 1024;
        for (var i = at; i < at + (256 * 1024); i++)
        {
            target[i] = (byte)((i / 3 % 241) + rng.Next(16));
        }

        return (old, target);
    }

    private static void Print(string what, List<double> a, string baseline, List<double> b, double goal)
    {
        // Pairs are divided before anything is sorted, so each ratio compares two results of the
        // same round. The verdict uses the median of these ratios, not the ratio of the two
        // medians.
        var ratios = a.Zip(b, (x, y) => x / y).Order().ToArray();
        string S(IEnumerable<double> v, string format)
        {
            // With three values the median is index 1; an even count would take the upper of the
            // middle two. An empty list throws.
            var s = v.Order().ToArray();
            return $"min {s[0].ToString(format, CultureInfo.InvariantCulture)} / median {s[s.Length / 2].ToString(format, CultureInfo.InvariantCulture)} / max {s[^1].ToString(format, CultureInfo.InvariantCulture)}";
        }

        Console.WriteLine($"{what}: {S(a, "0")}; {baseline}: {S(b, "0")}; ratio {S(ratios, "0.000")}x ({(ratios[ratios.Length / 2] <= goal ? "meets" : "misses")} goal {goal}x)");
    }

    private static void Exec(string program, string dir, params string[] args)
    {
        var info = new ProcessStartInfo(program) { WorkingDirectory = dir, UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            // Each argument is passed on its own, so paths with spaces need no quoting.
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        // Output is drained before waiting: a child that filled the pipe would block, and the wait
        // would never end.
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException(program + " failed with " + p.ExitCode);
        }
    }
}
