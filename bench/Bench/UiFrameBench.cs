using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Text;
using Engine.UI;
using Launcher.Desktop;

namespace Bench;

/// <summary>
/// A canvas of 2,000 controls, 500 of them labels, in the real window: the frame time with
/// drawing against the same frames with drawing switched off, and the glyph cache's hit rate
/// when the same text is drawn again.
/// </summary>
[Benchmark("ui-frame")]
public static class UiFrameBench
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        var tmp = Path.Combine(Path.GetTempPath(), "bench-ui-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new WindowHost(
                new HostOptions { WritableDataPath = Path.Combine(tmp, "w"), PackagedDataPath = Path.Combine(tmp, "p"), LogToConsole = false },
                new WindowOptions { Title = "ui-frame bench", TargetFrameRate = 0 });
            Build();
            host.RunFrames(30); // warm up: glyphs rasterised, textures uploaded

            GlyphCache.ResetCounters();
            host.RunFrames(1);
            var hits = GlyphCache.Hits;
            var misses = GlyphCache.Misses;

            var drawn = Measure(host, frames, drawing: true);
            var bare = Measure(host, frames, drawing: false);
            var drawCalls = host.RaylibSurface.DrawCalls;
            host.DrawingEnabled = true;
            host.RunFrames(1);
            Console.WriteLine($"controls: 2000 (500 labels), frames: {frames} each");
            Console.WriteLine($"frame with drawing:    {drawn * 1000:0.000} ms  ({1 / drawn:0} fps)");
            Console.WriteLine($"frame without drawing: {bare * 1000:0.000} ms");
            Console.WriteLine($"ratio drawing/no-drawing: {drawn / bare:0.0}x");
            Console.WriteLine($"draw calls per frame: {host.RaylibSurface.DrawCalls} (last measured: {drawCalls})");
            Console.WriteLine($"glyph cache on redraw: {hits} hits, {misses} misses, hit rate {(hits + misses == 0 ? 0 : 100.0 * hits / (hits + misses)):0.00}%");
            host.Dispose();

            // The engine's share of a drawn frame: the same scene drawn to the recording surface.
            using var headless = new HeadlessHost(new HostOptions { WritableDataPath = Path.Combine(tmp, "w"), PackagedDataPath = Path.Combine(tmp, "p"), LogToConsole = false });
            Build();
            headless.RunFrames(30);
            var watch = Stopwatch.StartNew();
            headless.RunFrames(frames);
            var cpu = watch.Elapsed.TotalSeconds / frames;
            Console.WriteLine($"engine side of a drawn frame (no GPU): {cpu * 1000:0.000} ms, {cpu / drawn * 100:0}% of the window frame");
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

    private static double Measure(WindowHost host, int frames, bool drawing)
    {
        host.DrawingEnabled = drawing;
        host.RunFrames(5);
        var watch = Stopwatch.StartNew();
        host.RunFrames(frames);
        return watch.Elapsed.TotalSeconds / frames;
    }

    private static void Build()
    {
        var root = new SceneObject("Bench");
        root.AddComponent<Canvas>();
        var rnd = new Random(7);

        // 50 cards of 40 controls: 30 shapes (panels, sliders, texture views) and 10 labels.
        var tex = new Texture(16, 16);
        for (var i = 0; i < 256; i++)
        {
            tex.SetPixel(i % 16, i / 16, new Color((byte)(i * 7), (byte)(255 - i), 128));
        }

        var made = 0;
        for (var card = 0; card < 50; card++)
        {
            var cx = card % 10 * 127f;
            var cy = card / 10 * 144f;
            var c = GalleryScene.Box(root, "Card" + card, cx, cy, 122, 140);
            var p = c.AddComponent<Panel>();
            p.Color = new Color(30, 35, 47);
            p.CornerRadius = 8;
            made++;
            for (var i = 0; i < 29; i++)
            {
                var o = GalleryScene.Box(c, "S" + i, 4 + (i % 6 * 19), 4 + (i / 6 * 14), 17, 11);
                switch (i % 3)
                {
                    case 0:
                        o.AddComponent<Panel>().Color = new Color((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256));
                        break;
                    case 1:
                        o.AddComponent<Slider>().Value = (float)rnd.NextDouble();
                        break;
                    default:
                        o.AddComponent<TextureView>().Texture = tex;
                        break;
                }

                made++;
            }

            for (var i = 0; i < 10; i++)
            {
                var l = GalleryScene.Box(c, "L" + i, 4, 74 + (i * 6.5f), 114, 8).AddComponent<Label>();
                l.Text = i % 2 == 0 ? $"第{card}卡 行{i} Label" : $"Row {i} 文字";
                l.FontSize = 7;
                l.Color = new Color(232, 236, 244);
                made++;
            }
        }

        if (made != 2000)
        {
            throw new InvalidOperationException($"built {made} controls");
        }
    }
}
