using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Launcher.Desktop;

namespace Bench;

/// <summary>Opens the control gallery in a window: interactively, or for a number of frames with the achieved frame rate, or to save a screenshot.</summary>
[Benchmark("gallery")]
public static class GalleryBench
{
    public static int Run(string[] args)
    {
        var frames = 0;
        string? shot = null;
        int width = 1280, height = 720;
        for (var i = 0; i < args.Length - 1; i++)
        {
            switch (args[i])
            {
                case "--frames":
                    frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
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

        var tmp = Path.Combine(Path.GetTempPath(), "bench-gallery-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new WindowHost(
                new HostOptions { WritableDataPath = Path.Combine(tmp, "w"), PackagedDataPath = Path.Combine(tmp, "p"), ScreenWidth = width, ScreenHeight = height, LogToConsole = false },
                new WindowOptions { Title = "Control gallery" });
            GalleryScene.Build();
            if (frames <= 0 && shot == null)
            {
                host.Run();
                return 0;
            }

            host.RunFrames(30);
            var n = Math.Max(frames, 1);
            var watch = Stopwatch.StartNew();
            host.RunFrames(n);
            var seconds = watch.Elapsed.TotalSeconds;
            Console.WriteLine($"gallery: {n} frames at target 60 fps took {seconds:0.00} s = {n / seconds:0.0} fps, {host.RaylibSurface.DrawCalls} draw calls per frame");
            if (shot != null)
            {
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
