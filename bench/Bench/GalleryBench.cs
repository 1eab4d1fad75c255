using Engine;
using Engine.Raylib;
using Launcher.Desktop;

namespace Bench;

/// <summary>
/// The control gallery in the real window, drawn in full every frame and unthrottled, against the
/// same window with the gallery hidden (an empty window drawn in full), A and B in turns.
/// Options: --frames N per run (120), --pairs N (5), --size WxH (1280x720), --shot PATH saves the
/// last frame, --show opens the gallery interactively instead.
/// </summary>
[Benchmark("gallery")]
public static class GalleryBench
{
    public static int Run(string[] args)
    {
        var frames = 120;
        var pairs = 5;
        string? shot = null;
        int width = 1280, height = 720;
        var show = args.Contains("--show");
        for (var i = 0; i < args.Length - 1; i++)
        {
            switch (args[i])
            {
                case "--frames":
                    frames = Math.Max(1, int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "--pairs":
                    pairs = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "--shot":
                    shot = Path.GetFullPath(args[i + 1]);
                    break;
                case "--size":
                    var parts = args[i + 1].Split('x');
                    width = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
                    height = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                    break;
            }
        }

        if (!show && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("gallery: no DISPLAY; run under xvfb-run");
            return 0;
        }

        var tmp = Path.Combine(Path.GetTempPath(), "bench-gallery-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new WindowHost(
                new HostOptions { WritableDataPath = Path.Combine(tmp, "w"), PackagedDataPath = Path.Combine(tmp, "p"), ScreenWidth = width, ScreenHeight = height, LogToConsole = false },
                new WindowOptions { Title = "Control gallery", TargetFrameRate = show ? 60 : 0 });
            var gallery = GalleryScene.Build();
            if (show)
            {
                host.Run();
                return 0;
            }

            // Drawn in full: the cost of the gallery's drawing, not of an unchanged retained frame.
            host.RetainsDrawing = false;
            host.RunFrames(30);
            var drawCalls = host.RaylibSurface.DrawCalls;

            // The same window, the same frames; only the gallery is shown or hidden.
            double Frames(bool visible)
            {
                gallery.SetActive(visible);
                host.RunFrames(5);
                return Measure.TimeMs(() => host.RunFrames(frames)) / frames;
            }

            var (withGallery, empty) = Measure.Interleave(pairs, () => Frames(true), () => Frames(false));
            gallery.SetActive(true);
            Console.WriteLine($"{frames} frames per run, unthrottled, {width}x{height}, {drawCalls} draw calls per gallery frame; "
                + $"gallery median {1000 / Measure.Spread(withGallery).Median:0} fps");
            Measure.Pairs("gallery frame, drawn in full", withGallery, "empty window drawn in full", empty, "F3", " ms");
            if (shot != null)
            {
                host.RunFrames(2);
                Console.WriteLine(host.SaveScreenshot(shot) ? $"screenshot: {shot}" : "screenshot failed");
            }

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
}
