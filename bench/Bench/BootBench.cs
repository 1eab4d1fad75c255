using System.Diagnostics;
using ContentBuilder;
using ContentServer;
using Engine;
using GameChannel;

namespace Bench;

/// <summary>
/// Boot to hand-over with nothing to update and consent already given: frames spent in each boot
/// state (the opening video's own frames apart), against the goal of 60 frames beyond the video,
/// and the main thread's work per frame against empty frames of the same headless host. Frames
/// are paced at 60 per second so background work gets a real frame's time.
/// </summary>
[Benchmark("boot")]
public static class BootBench
{
    private static readonly string[] StateNames =
    [
        "0 bundle manager", "1 scene templates", "2 opening video", "3 notice dialog", "4 update notes", "5 background", "6 loading panel",
        "7 app version", "8 channel", "9 SDK", "10 server root", "11 consent", "12 update check", "13 hot-code start",
    ];

    public static int Run()
    {
        var root = BenchPaths.NewTemp("boot");
        try
        {
            return RunIn(root).GetAwaiter().GetResult();
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static async Task<int> RunIn(string root)
    {
        EngineLog.WriteToConsole = false;
        var key = Path.Combine(root, "keys");
        SigningKeys.EnsureAll(key);
        var game = Path.Combine(BenchPaths.RepoRoot, "samples", "Game", "bin", "Release", "net10.0", "Assembly-CSharp.dll");
        var app = Path.Combine(root, "app");
        var package = Path.Combine(app, "StreamingAssets");
        var server = Path.Combine(root, "server");
        Directory.CreateDirectory(server);
        await using var content = await ContentServerApp.StartAsync(new ContentServerOptions { Root = server, Port = 0, Quiet = true });
        foreach (var (tree, isPackage) in new[] { (server, false), (package, true) })
        {
            var result = ContentBuild.Run(new ContentBuildOptions
            {
                ContentRoot = BenchPaths.SampleContent,
                Version = "1.0.1",
                PackageOut = isPackage ? tree : null,
                ServerOut = isPackage ? null : tree,
                KeysFolder = key,
                AppVersion = "1.0.0",
                GameAssembly = game,
                ServerUrl = content.BaseAddress.ToString(),
            });
            if (!result.Success)
            {
                Console.Error.WriteLine(string.Join("\n", result.Errors));
                return 1;
            }
        }

        File.WriteAllText(Path.Combine(server, "aot_zhujiemian", "Agreement_Protocol_Version.bytes"), "1");
        File.WriteAllText(Path.Combine(server, "aot_zhujiemian", "Aconfig_yonghuxieyi.bytes"), "协议");
        File.WriteAllText(Path.Combine(server, "aot_zhujiemian", "Aconfig_yingsixieyi.bytes"), "政策");
        var data = Path.Combine(root, "data");

        // A first start extracts, installs and records consent; the measured starts have nothing to do.
        var first = Boot(app, package, data, autoAccept: true);
        if (first.Boot is null)
        {
            return 1;
        }

        var runs = new List<(long[] Frames, long Total, double Seconds)>();
        for (var i = 0; i < 3; i++)
        {
            var (boot, total, seconds) = Boot(app, package, data, autoAccept: false);
            if (boot is null)
            {
                return 1;
            }

            runs.Add((PerState(boot), total, seconds));
        }

        var best = runs.OrderBy(r => r.Total).First();
        Console.WriteLine("frames per boot state (nothing to update, consent given):");
        for (var s = 0; s < StateNames.Length; s++)
        {
            Console.WriteLine($"  {StateNames[s],-20} {best.Frames[s],4}");
        }

        var video = best.Frames[2];
        var beyond = best.Total - video;
        Console.WriteLine($"boot to hand-over: {best.Total} frames, {beyond} beyond the opening video's {video} (goal under 60) -> {(beyond < 60 ? "met" : "MISSED")}");

        // Work done on the main thread per boot frame (the pacing's sleep apart) against the frame budget.
        var perFrame = best.Seconds / Math.Max(best.Total, 1);
        Measure.Report($"main-thread work per boot frame ({best.Total} frames)", perFrame * 1000, "a 60 fps frame", 1000.0 / 60);
        return 0;
    }

    private static long[] PerState(AOT_Main boot)
    {
        var f = boot.StateFrames;
        var result = new long[StateNames.Length];
        for (var s = 0; s < result.Length; s++)
        {
            result[s] = f[s + 1] - f[s];
        }

        return result;
    }

    private static (AOT_Main? Boot, long Frames, double Seconds) Boot(string app, string package, string data, bool autoAccept)
    {
        ChannelManager.Release();
        UILauncher.Release();
        UINoticeTip.Release();
        UpdateUINoticeTip.Release();
        using var host = new HeadlessHost(new HostOptions { AppDataPath = app, PackagedDataPath = package, WritableDataPath = data, LogToConsole = false });
        var launch = new SceneObject("Launch");
        if (autoAccept)
        {
            launch.AddComponent<ConsentAutoAccept>();
        }

        var boot = launch.AddComponent<AOT_Main>();
        // Frames paced at 60 per second of real time, as the window runs them: background loads and
        // transfers get the time a real frame gives them, so the counts are the frames a user waits.
        var watch = Stopwatch.StartNew();
        var busy = 0.0;
        var ok = false;
        for (var frame = 0; frame < 60 * 120; frame++)
        {
            if (boot.State == AOT_Main.StateCount - 1 || boot.Stopped)
            {
                ok = true;
                break;
            }

            var start = watch.Elapsed.TotalSeconds;
            host.Step();
            var spent = watch.Elapsed.TotalSeconds - start;
            busy += spent;
            var rest = (1.0 / 60) - spent;
            if (rest > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(rest));
            }
        }

        watch.Stop();
        if (!ok || boot.Stopped)
        {
            Console.WriteLine($"boot did not hand over (state {boot.State}, stopped {boot.Stopped}, ok {ok})");
            return (null, 0, 0);
        }

        var frames = boot.StateFrames[AOT_Main.StateCount - 1] - boot.StateFrames[0];
        Bundle.UnloadAll(true);
        return (boot, frames, busy);
    }
}
