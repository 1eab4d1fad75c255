using System.Collections;
using System.Diagnostics;
using Engine;
using Engine.Imaging;
using Engine.Raylib;
using Launcher.Desktop;

namespace Bench;

/// <summary>
/// A 1280x720 screenshot of the gallery in the real window: the frame that reads the screen
/// (as the screenshot tool does; its smaller levels are made beside the frames) against an
/// ordinary frame, and the whole capture (read-back, smaller levels, JPEG at 75)
/// against encoding the same pixels alone. Needs a display (xvfb-run).
/// </summary>
[Benchmark("capture")]
public static class CaptureBench
{
    private sealed class Reader : Component
    {
        public bool Armed;
        public PixelImage? Image;
        public double ReadMs;
        public double LevelsMs;

        public IEnumerator ReadAtEnd()
        {
            while (true)
            {
                yield return WaitEndOfFrame.Instance;
                if (Armed)
                {
                    Armed = false;
                    var watch = Stopwatch.StartNew();
                    Image = new PixelImage(Platform.ScreenWidth, Platform.ScreenHeight, PixelLayout.Rgb24, mipmaps: true);
                    Image.ReadPixels(new Rect(0, 0, Platform.ScreenWidth, Platform.ScreenHeight), 0, 0, false);
                    ReadMs = watch.Elapsed.TotalMilliseconds;
                    Image.Apply();
                    var levels = Image;
                    Task.Run(() =>
                    {
                        var w = Stopwatch.StartNew();
                        levels.RecalculateMipmaps();
                        LevelsMs = w.Elapsed.TotalMilliseconds;
                    });
                }
            }
        }
    }

    public static int Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("capture: no DISPLAY; run under xvfb-run");
            return 0;
        }

        var tmp = Path.Combine(Path.GetTempPath(), "bench-capture-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new WindowHost(
                new HostOptions { WritableDataPath = Path.Combine(tmp, "w"), PackagedDataPath = Path.Combine(tmp, "p"), LogToConsole = false },
                new WindowOptions { TargetFrameRate = 0 });
            // Both sides draw and present in full: a kept frame with nothing new would present nothing.
            host.RetainsDrawing = false;
            GalleryScene.Build(rows: 200);
            var reader = new SceneObject("Reader").AddComponent<Reader>();
            reader.StartRoutine(reader.ReadAtEnd());
            host.RunFrames(30);

            var (capturingRuns, plainRuns) = Measure.Interleave(
                15,
                () => Measure.TimeMs(() =>
                {
                    reader.Armed = true;
                    host.Step();
                }),
                () => Measure.TimeMs(host.Step));
            var capturing = Measure.Spread(capturingRuns).Median;
            var pixels = reader.Image!;
            var encodeAlone = Measure.MedianMs(() => JpegCodec.Encode(pixels.Texture, 75), runs: 9, warmup: 2);
            Measure.Pairs("capturing frame", capturingRuns, "plain frame", plainRuns, "F1", " ms");
            Console.WriteLine($"  of which (last capture): screen read-back {reader.ReadMs:0.0} ms, smaller levels (beside the frames) {reader.LevelsMs:0.0} ms");

            // The whole screenshot as the game code takes it, frames included.
            var path = Path.Combine(tmp, "shots", "shot.jpg");
            var whole = Measure.MedianMs(() =>
            {
                var done = false;
                ScreenshotTool.CaptureImage(path, _ => done = true);
                while (!done)
                {
                    host.Step();
                }
            }, runs: 7, warmup: 2);
            Measure.Report("CaptureImage (all frames)", whole, "JPEG encode alone", encodeAlone);
            var ok = capturing < 33;
            Console.WriteLine($"capturing frame {capturing:0.0} ms: {(ok ? "meets" : "misses")} the 33 ms bar; JPEG {new FileInfo(path).Length / 1024} KiB");
            return ok ? 0 : 1;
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
