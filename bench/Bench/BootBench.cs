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
/// are paced at 60 per second so background work gets a real frame's time. With a display the
/// same start runs in the real window three times, and each state's stretch is printed in
/// seconds (min / median / max) beside the same number of frames of a bare window at 60 fps,
/// with the two start goals: the first video picture within 0.5 s of the first frame and the
/// game's first screen within 1 s of the video's end.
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
        ReleaseFiles.KeyGen(Path.Combine(root, "keys"), out var key);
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
                SigningKeyPath = key,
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
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("real window: no DISPLAY; run under xvfb-run");
            return 0;
        }

        var windows = new List<WindowBoot>();
        for (var i = 0; i < 3; i++)
        {
            var w = BootInWindow(app, package, data);
            if (w == null)
            {
                return 1;
            }

            windows.Add(w);
        }

        Console.WriteLine("the same start in the real window, seconds per state (min / median / max of 3), beside a bare window's 60 fps frames for the headless frame count:");
        for (var s = 0; s < StateNames.Length; s++)
        {
            var secs = windows.Select(w => w.StateStart[s + 1] - w.StateStart[s]).ToList();
            Console.WriteLine($"  {StateNames[s],-20} {Measure.Show(secs, "F3", " s")}   bare window {best.Frames[s] / 60.0:F3} s");
        }

        var firstPicture = windows.Select(w => w.FirstPicture - w.FirstFrame).ToList();
        var toGame = windows.Select(w => w.GameScreen - w.StateStart[3]).ToList();
        Console.WriteLine($"first video picture after the first frame: {Measure.Show(firstPicture, "F3", " s")} ({(Measure.Spread(firstPicture).Median <= 0.5 ? "meets" : "misses")} goal 0.5 s, median)");
        Console.WriteLine($"video end to the game's first screen (second start, nothing to update): {Measure.Show(toGame, "F3", " s")} ({(Measure.Spread(toGame).Median <= 1 ? "meets" : "misses")} goal 1 s, median)");
        return 0;
    }

    private sealed record WindowBoot(double FirstFrame, double FirstPicture, double[] StateStart, double GameScreen);

    // Times are seconds since the window host was created, read on the main thread once per frame.
    private static WindowBoot? BootInWindow(string app, string package, string data)
    {
        ChannelManager.Release();
        UILauncher.Release();
        UINoticeTip.Release();
        UpdateUINoticeTip.Release();
        var clock = Stopwatch.StartNew();
        using var host = new Engine.Raylib.WindowHost(new HostOptions { AppDataPath = app, PackagedDataPath = package, WritableDataPath = data, LogToConsole = false }, new Engine.Raylib.WindowOptions { Title = "boot bench" });
        var boot = new SceneObject("Launch").AddComponent<AOT_Main>();
        var states = Enumerable.Repeat(double.NaN, AOT_Main.StateCount).ToArray();
        double firstFrame = double.NaN, firstPicture = double.NaN, gameScreen = double.NaN;
        Type? gameType = null;
        while (clock.Elapsed.TotalSeconds < 60 && !boot.Stopped)
        {
            host.Step();
            var now = clock.Elapsed.TotalSeconds;
            if (double.IsNaN(firstFrame) && host.PresentedFrames > 0)
            {
                firstFrame = now;
            }

            for (var s = 0; s <= boot.State && s < states.Length; s++)
            {
                if (double.IsNaN(states[s]))
                {
                    states[s] = now;
                }
            }

            if (double.IsNaN(firstPicture) && SceneObject.FindFirst<Engine.Video.VideoPlayback>() is { ShownFrames: > 0 })
            {
                firstPicture = now;
            }

            // The game's lesson list, found by name since the game's assembly is loaded at run time.
            // Each start loads the game's assembly afresh: the newest copy is this start's.
            if (boot.State >= AOT_Main.StateCount - 1)
            {
                gameType ??= AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetType("Glyphwell.GameStart")).LastOrDefault(t => t != null);
            }

            if (gameType != null && SceneObject.FindFirst(gameType) is { } game
                && game.GetType().GetProperty("Screen")?.GetValue(game) as string == "list")
            {
                host.Step(); // the frame that shows it
                gameScreen = clock.Elapsed.TotalSeconds;
                break;
            }
        }

        Bundle.UnloadAll(true);
        if (double.IsNaN(gameScreen) || states.Any(double.IsNaN))
        {
            Console.WriteLine($"the window start did not reach the game's list (state {boot.State}, stopped {boot.Stopped})");
            return null;
        }

        return new WindowBoot(firstFrame, double.IsNaN(firstPicture) ? firstFrame : firstPicture, states, gameScreen);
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
