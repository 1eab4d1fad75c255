using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Engine.Text;
using Engine.UI;
using Launcher.Desktop;

namespace Bench;

/// <summary>
/// A canvas of 2,000 controls, 500 of them labels, in the real window, frames as fast as they go:
/// at rest (nothing changes: the kept picture is not even shown again), with one slider changing
/// every frame (only its rectangle is drawn again), and drawn in full every frame (what a change
/// of everything costs) both in batches and call by call through Raylib (the drawing before
/// batching, the same pixels), against an empty window drawn and presented every frame. The five
/// are measured in turns, round after round, and printed as min / median / max. The glyph cache's hit
/// rate on a redraw and the engine's own share of a full frame (the headless host) are printed too.
/// </summary>
[Benchmark("ui-frame")]
public static class UiFrameBench
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 1 && args[0] == "--frames" && int.TryParse(args[1], out var f) ? f : 200;
        var tmp = Path.Combine(Path.GetTempPath(), "bench-ui-" + Guid.NewGuid().ToString("N"));
        try
        {
            Console.WriteLine($"controls: 2000 (500 labels), {frames} frames per run, 3 rounds; goal: a 2,000-control frame within 17 ms");
            double rest, one, full, calls, empty;
            var results = (Kept: new List<double>(), One: new List<double>(), Full: new List<double>(), Calls: new List<double>(), Empty: new List<double>());
            var mainCpu = (Full: new List<double>(), Calls: new List<double>());
            int drawCallsFull, drawCallsOne, gpuDrawsFull, flushesFull;
            long hits, misses;
            using (var host = new WindowHost(
                new HostOptions { WritableDataPath = Path.Combine(tmp, "w"), PackagedDataPath = Path.Combine(tmp, "p"), LogToConsole = false },
                new WindowOptions { Title = "ui-frame bench", TargetFrameRate = 0 }))
            {
                var root = Build();
                var moving = root.GetComponentsInChildren<Slider>()[0];
                host.RunFrames(30); // warm up: glyphs rasterised, textures uploaded
                GlyphCache.ResetCounters();
                host.RetainsDrawing = false;
                host.RunFrames(1);
                hits = GlyphCache.Hits;
                misses = GlyphCache.Misses;
                drawCallsFull = host.RaylibSurface.DrawCalls;
                gpuDrawsFull = host.RaylibSurface.BatchDraws;
                flushesFull = host.RaylibSurface.BatchFlushes;
                host.RetainsDrawing = true;
                moving.Value = 0.01f;
                host.RunFrames(1);
                drawCallsOne = host.RaylibSurface.DrawCalls;

                for (var round = 0; round < 4; round++)
                {
                    host.RetainsDrawing = true;
                    rest = Time(host, frames, null);
                    one = Time(host, frames, i => moving.Value = (i % 100) / 100f);
                    host.RetainsDrawing = false;
                    var cpu0 = MainThreadCpu();
                    full = Time(host, frames, null);
                    var cpu1 = MainThreadCpu();
                    host.RaylibSurface.Batching = false;
                    calls = Time(host, frames, null);
                    var cpu2 = MainThreadCpu();
                    host.RaylibSurface.Batching = true;
                    root.SetActive(false);
                    empty = Time(host, frames, null);
                    root.SetActive(true);
                    if (round > 0)
                    {
                        // The first round warms up.
                        results.Kept.Add(rest * 1000);
                        results.One.Add(one * 1000);
                        results.Full.Add(full * 1000);
                        results.Calls.Add(calls * 1000);
                        mainCpu.Full.Add((cpu1 - cpu0) * 1000 / (frames + 5));
                        mainCpu.Calls.Add((cpu2 - cpu1) * 1000 / (frames + 5));
                        results.Empty.Add(empty * 1000);
                    }
                }
            }

            Console.WriteLine($"2,000 controls at rest: {Measure.Show(results.Kept, "F3", " ms")} per frame");
            Measure.Pairs("2,000 controls, one slider changing every frame", results.One, "empty window drawn in full", results.Empty, "F3", " ms");
            Measure.Pairs("2,000 controls drawn in full every frame", results.Full, "empty window drawn in full", results.Empty, "F3", " ms");
            Measure.Pairs("2,000 controls drawn in full, in batches", results.Full, "call by call through Raylib", results.Calls, "F3", " ms");
            if (!double.IsNaN(mainCpu.Full[0]))
            {
                // The main thread's CPU time (the GPU driver's vertex and triangle work runs there) is steadier than wall time on a loaded machine.
                Measure.Pairs("main thread CPU per full frame, in batches", mainCpu.Full, "call by call", mainCpu.Calls, "F3", " ms");
            }

            Console.WriteLine($"goal 17 ms: one control changing {(Measure.Spread(results.One).Median <= 17 ? "meets" : "misses")} it, everything changing {(Measure.Spread(results.Full).Median <= 17 ? "meets" : "misses")} it (medians)");
            Console.WriteLine($"draw calls: {drawCallsFull} for a full frame ({gpuDrawsFull} GPU draws of the batch in {flushesFull} flushes), {drawCallsOne} when one slider changed");
            Console.WriteLine($"glyph cache on redraw: {hits} hits, {misses} misses, hit rate {(hits + misses == 0 ? 0 : 100.0 * hits / (hits + misses)):0.00}%");

            // The engine's share of a drawn frame: the same scene drawn to the recording surface.
            using var headless = new HeadlessHost(new HostOptions { WritableDataPath = Path.Combine(tmp, "w"), PackagedDataPath = Path.Combine(tmp, "p"), LogToConsole = false });
            Build();
            headless.RunFrames(30);
            var watch = Stopwatch.StartNew();
            headless.RunFrames(frames);
            var cpu = watch.Elapsed.TotalSeconds / frames;
            Console.WriteLine($"engine side of a full frame (no GPU): {cpu * 1000:0.000} ms, {cpu * 1000 / Measure.Spread(results.Full).Median * 100:0}% of the median full window frame");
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

    // CPU seconds the calling thread has run (Linux); NaN elsewhere.
    private static double MainThreadCpu()
    {
        try
        {
            return long.Parse(File.ReadAllText("/proc/thread-self/schedstat").Split(' ')[0]) / 1e9;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            return double.NaN;
        }
    }

    private static double Time(WindowHost host, int frames, Action<int>? change)
    {
        host.RunFrames(5);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            change?.Invoke(i);
            host.Step();
        }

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
