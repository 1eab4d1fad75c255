using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Launcher.Desktop;
using Raylib_cs;

namespace Bench;

/// <summary>
/// The CPU an idle screen costs: the control gallery at rest in the real window (nothing moves,
/// no input), against a bare Raylib-cs window clearing and presenting at the same 60 fps, in the
/// same process (the software rasteriser's threads count), A and B interleaved. The gallery with
/// every frame drawn in full is printed beside it. Needs a display that does not reset between
/// windows (xvfb-run -s "-noreset ...").
/// Option: --seconds N (3) per run, --pairs N (3).
/// </summary>
[Benchmark("idle")]
public static class IdleBench
{
    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("idle: no DISPLAY; run under xvfb-run");
            return 0;
        }

        var seconds = Option(args, "--seconds", 3);
        var pairs = (int)Option(args, "--pairs", 3);
        var tmp = BenchPaths.NewTemp("idle");
        try
        {
            EngineLog.WriteToConsole = false;
            Console.WriteLine($"each run {seconds:0.#} s at 60 fps after the screen settled; CPU = process user + system time / wall time (100% = one core)");
            var (kept, bare) = Measure.Interleave(pairs, () => Gallery(tmp, seconds, retain: true, still: true), () => Bare(seconds));
            Measure.Pairs("gallery at rest, CPU", Percent(kept), "bare Raylib-cs window", Percent(bare), "F1", "%", 1.5);
            var (moving, bare2) = Measure.Interleave(pairs, () => Gallery(tmp, seconds, retain: true, still: false), () => Bare(seconds), warmup: false);
            Measure.Pairs("gallery with its progress bar sweeping, CPU", Percent(moving), "bare Raylib-cs window", Percent(bare2), "F1", "%");
            var (full, bare3) = Measure.Interleave(pairs, () => Gallery(tmp, seconds, retain: false, still: true), () => Bare(seconds), warmup: false);
            Measure.Pairs("gallery at rest drawn in full every frame, CPU", Percent(full), "bare Raylib-cs window", Percent(bare3), "F1", "%");
            return 0;
        }
        finally
        {
            Directory.Delete(tmp, true);
        }
    }

    private static double Option(string[] args, string name, double fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    private static List<double> Percent(List<double> cores) => cores.Select(c => c * 100).ToList();

    private static double Gallery(string tmp, double seconds, bool retain, bool still)
    {
        using var host = new WindowHost(
            new HostOptions { WritableDataPath = Path.Combine(tmp, "w"), PackagedDataPath = Path.Combine(tmp, "p"), LogToConsole = false },
            new WindowOptions { Title = "idle gallery" });
        host.RetainsDrawing = retain;
        var gallery = GalleryScene.Build();
        if (still)
        {
            foreach (var sweep in gallery.GetComponentsInChildren<GalleryProgress>(includeInactive: true))
            {
                sweep.Enabled = false;
            }
        }

        // Settled: glyphs made, textures uploaded, and (when kept) a frame with nothing to draw.
        host.RunFrames(30);
        host.RunUntil(() => !retain || host.Retained.Damage.Count == 0);
        return Cpu(seconds, host.Step);
    }

    private static double Bare(double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(1280, 720, "bare");
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The bare window did not open (an X server that resets when its last client leaves needs -noreset)");
        }

        Raylib.SetTargetFPS(60);
        try
        {
            void Frame()
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));
                Raylib.EndDrawing();
            }

            for (var i = 0; i < 30; i++)
            {
                Frame();
            }

            return Cpu(seconds, Frame);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static double Cpu(double seconds, Action frame)
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        var cpu0 = self.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            frame();
        }

        self.Refresh();
        return (self.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
    }
}
