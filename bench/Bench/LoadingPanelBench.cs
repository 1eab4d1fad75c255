using System.Diagnostics;
using ContentBuilder;
using Engine;
using Engine.Raylib;

namespace Bench;

/// <summary>
/// The loading panel built from the launcher module, its status line and bar written every
/// frame, in the real window: frame time against an empty frame of the same window (both
/// unthrottled), and the frame rate it keeps at the 60 fps target.
/// </summary>
[Benchmark("loading-panel")]
public static class LoadingPanelBench
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 1 && args[0] == "--frames" && int.TryParse(args[1], out var f) ? f : 300;
        var tmp = BenchPaths.NewTemp("loading");
        try
        {
            var built = ContentBuild.Run(new ContentBuildOptions { ContentRoot = BenchPaths.SampleContent, Version = "1.0.0", PackageOut = Path.Combine(tmp, "package") });
            if (!built.Success)
            {
                Console.Error.WriteLine("content build failed: " + string.Join("; ", built.Errors));
                return 1;
            }

            using var host = new WindowHost(
                new HostOptions { WritableDataPath = Path.Combine(tmp, "w"), PackagedDataPath = Path.Combine(tmp, "package"), LogToConsole = false },
                new WindowOptions { Title = "loading-panel bench", TargetFrameRate = 0 });
            host.RunFrames(30);
            var empty = FrameSeconds(host, frames);

            var screen = new LaunchScreen();
            var build = host.StartRoutine(screen.Build());
            var watch = Stopwatch.StartNew();
            while (!build.IsDone && watch.Elapsed.TotalSeconds < 20)
            {
                host.Step();
            }

            if (screen.Loading == null)
            {
                Console.Error.WriteLine("the loading panel could not be built: " + string.Join(", ", screen.Missing));
                return 1;
            }

            UILauncher.Instance.SetValue(0.5f, true);
            host.RunFrames(30);
            var still = FrameSeconds(host, frames);

            var writer = new SceneObject("Writer").AddComponent<ProgressWriter>();
            host.RunFrames(30);
            var busy = FrameSeconds(host, frames);

            Console.WriteLine($"frames: {frames} each, unthrottled, {Platform.ScreenWidth}x{Platform.ScreenHeight}");
            Console.WriteLine($"empty frame:                          {empty * 1000:0.000} ms");
            Console.WriteLine($"loading panel, unchanged:             {still * 1000:0.000} ms  ratio {still / empty:0.00}x");
            Console.WriteLine($"loading panel, status and bar written: {busy * 1000:0.000} ms  ratio {busy / empty:0.00}x  ({1 / busy:0} fps possible)");
            Console.WriteLine($"status lines written: {writer.Writes}, last: {UILauncher.Instance.statusText!.Text}");

            host.Dispose();
            using var paced = new WindowHost(
                new HostOptions { WritableDataPath = Path.Combine(tmp, "w2"), PackagedDataPath = Path.Combine(tmp, "package"), LogToConsole = false },
                new WindowOptions { Title = "loading-panel bench (60 fps)" });
            UILauncher.Release();
            var screen2 = new LaunchScreen();
            var build2 = paced.StartRoutine(screen2.Build());
            while (!build2.IsDone)
            {
                paced.Step();
            }

            new SceneObject("Writer").AddComponent<ProgressWriter>();
            paced.RunFrames(30);
            var pacedWatch = Stopwatch.StartNew();
            var worst = 0.0;
            var late = 0;
            var last = pacedWatch.Elapsed.TotalSeconds;
            for (var i = 0; i < 240; i++)
            {
                paced.Step();
                var now = pacedWatch.Elapsed.TotalSeconds;
                worst = Math.Max(worst, now - last);
                late += now - last > 0.025 ? 1 : 0;
                last = now;
            }

            var fps = 240 / pacedWatch.Elapsed.TotalSeconds;
            Console.WriteLine($"at the 60 fps target: {fps:0.0} fps over 240 frames, {late} frames over 25 ms, slowest {worst * 1000:0.0} ms ({(fps >= 57 ? "keeps" : "misses")} 60 fps)");
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(tmp, true);
            }
            catch (IOException)
            {
            }
        }
    }

    // Best of five rounds: the machine may be busy with other work, and the best round is the panel's own cost.
    private static double FrameSeconds(WindowHost host, int frames) =>
        Measure.Best(() => host.RunFrames(Math.Max(1, frames / 5)), rounds: 5, warmup: 1) / Math.Max(1, frames / 5);

    /// <summary>Writes a new status line and bar value every frame, as a download does.</summary>
    private sealed class ProgressWriter : Component
    {
        public int Writes { get; private set; }

        protected override void OnFrame()
        {
            var p = (Clock.FrameCount % 1000) / 1000f;
            UILauncher.Instance.SetSatus($"正在下载更新资源 {p * 512:0.0} MB / 512.0 MB（{p * 100:0}%）");
            UILauncher.Instance.SetValue(p, true);
            Writes++;
        }
    }
}
