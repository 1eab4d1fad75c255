/*
 * Measures how quickly a parsed 1,000-node template can be instantiated, beside making the same
 * tree with constructors and AddComponent calls. Run generates the JSON with BuildJson, parses it
 * once inside a headless host, and gives Measure.Interleave one lambda per side. Both sides attach
 * their tree to the same parent and destroy it at once, so destruction is part of both timings.
 */
using System.Text;
using Engine;

namespace Bench;

/// <summary>Copies of a 1,000-node template per second, against building the same tree by hand, in turns (7 pairs), min / median / max.</summary>
[Benchmark("template")]
public static class TemplateBench
{
    public static void Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "bench-template-" + Guid.NewGuid().ToString("N"));
        using (var host = new HeadlessHost(new HostOptions { WritableDataPath = folder, PackagedDataPath = folder, LogToConsole = false }))
        {
            var json = BuildJson(1000);
            var template = TemplateReader.Parse(json, "Big") ?? throw new InvalidOperationException("template did not parse");
            var parent = new SceneObject("parent");
            const int copies = 20;
            // Each sample is the time of 20 copies divided by 20, so both lists hold milliseconds
            // per copy.
            var (copy, byHand) = Measure.Interleave(7, () => Measure.TimeMs(() =>
            {
                for (var i = 0; i < copies; i++)
                {
                    EngineObject.DestroyImmediate(template.Instantiate(parent));
                }
            }) / copies, () => Measure.TimeMs(() =>
            {
                for (var i = 0; i < copies; i++)
                {
                    var root = new SceneObject("Big", parent);
                    // 999 children and their root make 1,000 nodes, the same tree that
                    // BuildJson(1000) describes.
                    for (var n = 0; n < 999; n++)
                    {
                        var o = new SceneObject("n" + n, root);
                        o.Rect.Size = new System.Numerics.Vector2(10, 10);
                        o.AddComponent<Holder>().Text = "x";
                    }

                    EngineObject.DestroyImmediate(root);
                }
            }) / copies);

            // Turns milliseconds per copy into copies per second: a median of 4 ms prints 250.
            Console.WriteLine($"template copies of a 1,000-node template: {1000 / Measure.Spread(copy).Median:F0} per second (median)");
            Measure.Pairs("template copy", copy, "same tree built by hand", byHand, "F2", " ms", 5);
        }

        // Runs after the host is disposed; the folder is only a path here, so it may not exist.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    private static string BuildJson(int nodes)
    {
        var sb = new StringBuilder("{\"name\":\"Big\",\"children\":[");
        for (var n = 0; n < nodes - 1; n++)
        {
            if (n > 0)
            {
                sb.Append(',');
            }

            // The type and field are named as text, so renaming Holder, its namespace or Text
            // means changing this string too.
            sb.Append("{\"name\":\"n").Append(n).Append("\",\"rect\":{\"size\":[10,10]},\"components\":[{\"type\":\"Bench.Holder\",\"fields\":{\"Text\":\"x\"}}]}");
        }

        return sb.Append("]}").ToString();
    }
}

/// <summary>A component with one text field, for the template benchmark.</summary>
public sealed class Holder : Component
{
    public string Text = string.Empty;
}
