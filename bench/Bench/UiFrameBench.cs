using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Engine.Text;
using Engine.UI;
using Launcher.Desktop;

namespace Bench;

/// <summary>
/// A canvas of 2,000 controls, 500 of them labels, in the real window: the frame time with
/// drawing, against an empty frame that is drawn and presented too (the cost of a frame with
/// nothing on it), with the C library's heap trim threshold left at its default and raised (the
/// window host raises it), and the glyph cache's hit rate when the same text is drawn again.
/// The frame with drawing switched off is printed as the engine's own part, not as a ratio: it
/// presents nothing, so dividing by it says little.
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
            Console.WriteLine($"controls: 2000 (500 labels), frames: {frames} each; goal: the gallery at 60 fps (the gallery bench), none set for 2,000 controls");

            // The threshold is the process's and cannot be put back, so the default comes first.
            Phase? before = null;
            if (!HeapTrim.IsRaised)
            {
                before = Measure(tmp, frames, raise: false);
            }

            var after = Measure(tmp, frames, raise: true);
            if (before is { } b)
            {
                Console.WriteLine($"frame with drawing, default heap trim:  {b.Drawn * 1000:0.000} ms  ({1 / b.Drawn:0} fps); empty drawn frame {b.Empty * 1000:0.000} ms");
            }
            else
            {
                Console.WriteLine("frame with drawing, default heap trim:  not measured (the threshold was already raised in this process; run ui-frame alone)");
            }

            Console.WriteLine($"frame with drawing, trim threshold raised ({(HeapTrim.IsRaised ? "256 MB" : "not available here")}): {after.Drawn * 1000:0.000} ms  ({1 / after.Drawn:0} fps); empty drawn frame {after.Empty * 1000:0.000} ms");
            if (before is { } c)
            {
                Console.WriteLine($"raised against default: {after.Drawn / c.Drawn:0.00}x the frame time");
            }

            Console.WriteLine($"ratio 2,000 controls / empty drawn frame: {after.Drawn / after.Empty:0.0}x");
            Console.WriteLine($"frame without drawing (engine only, nothing presented): {after.Bare * 1000:0.000} ms");
            Console.WriteLine($"draw calls per frame: {after.DrawCalls}");
            Console.WriteLine($"glyph cache on redraw: {after.Hits} hits, {after.Misses} misses, hit rate {(after.Hits + after.Misses == 0 ? 0 : 100.0 * after.Hits / (after.Hits + after.Misses)):0.00}%");

            // The engine's share of a drawn frame: the same scene drawn to the recording surface.
            using var headless = new HeadlessHost(new HostOptions { WritableDataPath = Path.Combine(tmp, "w"), PackagedDataPath = Path.Combine(tmp, "p"), LogToConsole = false });
            Build();
            headless.RunFrames(30);
            var watch = Stopwatch.StartNew();
            headless.RunFrames(frames);
            var cpu = watch.Elapsed.TotalSeconds / frames;
            Console.WriteLine($"engine side of a drawn frame (no GPU): {cpu * 1000:0.000} ms, {cpu / after.Drawn * 100:0}% of the window frame");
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

    private static Phase Measure(string tmp, int frames, bool raise)
    {
        using var host = new WindowHost(
            new HostOptions { WritableDataPath = Path.Combine(tmp, "w"), PackagedDataPath = Path.Combine(tmp, "p"), LogToConsole = false },
            new WindowOptions { Title = "ui-frame bench", TargetFrameRate = 0, RaiseHeapTrimThreshold = raise });
        var root = Build();
        host.RunFrames(30); // warm up: glyphs rasterised, textures uploaded

        GlyphCache.ResetCounters();
        host.RunFrames(1);
        var hits = GlyphCache.Hits;
        var misses = GlyphCache.Misses;

        var drawn = Measure(host, frames, drawing: true);
        var drawCalls = host.RaylibSurface.DrawCalls;
        var bare = Measure(host, frames, drawing: false);
        EngineObject.DestroyImmediate(root);
        var empty = Measure(host, frames, drawing: true);
        return new Phase(drawn, empty, bare, drawCalls, hits, misses);
    }

    private readonly record struct Phase(double Drawn, double Empty, double Bare, int DrawCalls, long Hits, long Misses);

    private static double Measure(WindowHost host, int frames, bool drawing)
    {
        host.DrawingEnabled = drawing;
        host.RunFrames(5);
        var watch = Stopwatch.StartNew();
        host.RunFrames(frames);
        return watch.Elapsed.TotalSeconds / frames;
    }

    private static SceneObject Build()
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

        return root;
    }
}
