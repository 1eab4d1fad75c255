/*
 * Measures what the launcher's loading panel costs per frame in a real window, then whether it
 * holds its frame rate when throttled. Run builds the sample content into a temporary package,
 * opens an unthrottled window on it, and steps the host until the LaunchScreen routine is done.
 * Four states are then timed in turn by switching RetainsDrawing, the ProgressWriter component and
 * the main canvas. That window is disposed before a second one, at the default frame rate, repeats
 * the setup for the pacing test. Both phases drive the panel through the static
 * UILauncher.Instance.
 */
using System.Diagnostics;
using ContentBuilder;
using Engine;
using Engine.Raylib;

namespace Bench;

/// <summary>
/// The loading panel built from the launcher module, its status line and bar written every
/// frame, in the real window: frame time (kept drawing, and drawn in full) against an empty
/// window drawn and presented every frame, all unthrottled and measured in turns, three rounds,
/// min / median / max; and the frame rate it keeps at the 60 fps target.
/// </summary>
[Benchmark("loading-panel")]
public static class LoadingPanelBench
{
    public static int Run(string[] args)
    {
        // The option counts only as the first argument: "--frames 100" gives 100, while a number
        // that does not parse, or another option placed before it, gives 300.
        var frames = args.Length > 1 && args[0] == "--frames" && int.TryParse(args[1], out var f) ? f : 300;
        var tmp = BenchPaths.NewTemp("loading");
        try
        {
            // Has to succeed before a host opens, because both hosts take this package folder as
            // their packaged data.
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
            var screen = new LaunchScreen();
            var build = host.StartRoutine(screen.Build());
            var watch = Stopwatch.StartNew();
            // The routine advances only while the host steps. After 20 seconds the loop gives up,
            // and the null check below turns an unfinished panel into exit code 1.
            while (!build.IsDone && watch.Elapsed.TotalSeconds < 20)
            {
                host.Step();
            }

            if (screen.Loading == null || screen.MainCanvas == null)
            {
                Console.Error.WriteLine("the loading panel could not be built: " + string.Join(", ", screen.Missing));
                return 1;
            }

            UILauncher.Instance.SetValue(0.5f, true);
            var writer = new SceneObject("Writer").AddComponent<ProgressWriter>();
            writer.Enabled = false;
            host.RunFrames(30);
            var still = new List<double>();
            var busy = new List<double>();
            var busyFull = new List<double>();
            var empty = new List<double>();
            // Each round walks through the four states in a fixed order, and each state relies on
            // the switches left by the one before. Round 0 is thrown away, so every list ends with
            // three values.
            for (var round = 0; round < 4; round++)
            {
                host.RetainsDrawing = true;
                writer.Enabled = false;
                var a = FrameMs(host, frames);
                writer.Enabled = true;
                var b = FrameMs(host, frames);
                // From here to the end of the round everything is drawn in full, so the empty
                // window is a full-redraw baseline for all three comparisons, including the two
                // kept-drawing ones.
                host.RetainsDrawing = false;
                var c = FrameMs(host, frames);
                writer.Enabled = false;
                screen.MainCanvas.SetActive(false);
                var d = FrameMs(host, frames);
                // The panel must be visible again before the next round measures it.
                screen.MainCanvas.SetActive(true);
                if (round > 0)
                {
                    // The first round warms up.
                    still.Add(a);
                    busy.Add(b);
                    busyFull.Add(c);
                    empty.Add(d);
                }
            }

            Console.WriteLine($"frames: {frames} per run, unthrottled, {Platform.ScreenWidth}x{Platform.ScreenHeight}");
            Measure.Pairs("loading panel, unchanged", still, "empty window drawn in full", empty, "F3", " ms");
            Measure.Pairs("loading panel, status and bar written", busy, "empty window drawn in full", empty, "F3", " ms");
            Measure.Pairs("loading panel, status and bar written, drawn in full", busyFull, "empty window drawn in full", empty, "F3", " ms");
            Console.WriteLine($"status lines written: {writer.Writes}, last: {UILauncher.Instance.statusText!.Text}");

            // Closes the first window before the second opens. The using declaration disposes the
            // host again when the block ends, so Dispose has to accept a second call.
            host.Dispose();
            using var paced = new WindowHost(
                new HostOptions { WritableDataPath = Path.Combine(tmp, "w2"), PackagedDataPath = Path.Combine(tmp, "package"), LogToConsole = false },
                new WindowOptions { Title = "loading-panel bench (60 fps)" });
            // Comes before the second build because UILauncher.Instance is static and has been
            // serving the first window's panel.
            UILauncher.Release();
            var screen2 = new LaunchScreen();
            var build2 = paced.StartRoutine(screen2.Build());
            while (!build2.IsDone)
            {
                paced.Step();
            }

            // This writer stays enabled throughout, so the paced frames carry the busy load.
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
                // A frame at 60 fps lasts about 16.7 ms, so 25 ms is one and a half frames.
                late += now - last > 0.025 ? 1 : 0;
                last = now;
            }

            var fps = 240 / pacedWatch.Elapsed.TotalSeconds;
            // At exactly 60 fps the 240 frames take 4.0 s; anything up to about 4.21 s still
            // reaches 57 and prints "keeps". The verdict is only printed and does not change the
            // exit code.
            Console.WriteLine($"at the 60 fps target: {fps:0.0} fps over 240 frames, {late} frames over 25 ms, slowest {worst * 1000:0.0} ms ({(fps >= 57 ? "keeps" : "misses")} 60 fps)");
            return 0;
        }
        finally
        {
            try
            {
                // Runs after the hosts are disposed, since they live inside the try block. A
                // folder that cannot be deleted does not replace the benchmark's result.
                Directory.Delete(tmp, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Runs five untimed frames so that the cost of switching state stays out of the figure, then
    /// returns the mean: 300 frames in 150 ms give 0.5.
    /// </summary>
    private static double FrameMs(WindowHost host, int frames)
    {
        host.RunFrames(5);
        return Measure.TimeMs(() => host.RunFrames(frames)) / frames;
    }

    /// <summary>Writes a new status line and bar value every frame, as a download does.</summary>
    private sealed class ProgressWriter : Component
    {
        public int Writes { get; private set; }

        protected override void OnFrame()
        {
            // Sweeps from 0 to 0.999 and starts over every 1000 frames. Frame 250 gives 0.25,
            // shown as 128.0 MB and 25%.
            var p = (Clock.FrameCount % 1000) / 1000f;
            UILauncher.Instance.SetSatus($"正在下载更新资源 {p * 512:0.0} MB / 512.0 MB（{p * 100:0}%）");
            UILauncher.Instance.SetValue(p, true);
            Writes++;
        }
    }
}
