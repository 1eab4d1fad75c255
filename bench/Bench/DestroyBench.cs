using Engine;

namespace Bench;

/// <summary>
/// Destroying many objects in one frame: the cost per object with 32,000 against 4,000, for
/// siblings under one parent and for scene roots, each destroyed in creation order and in
/// reverse. A linear destruction keeps the ratio near 1; a search or shift per object makes it
/// grow with the count (8x the objects, up to 8x the cost each).
/// </summary>
[Benchmark("destroy")]
public static class DestroyBench
{
    public static void Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "bench-destroy-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(new HostOptions { WritableDataPath = folder, PackagedDataPath = folder, LogToConsole = false });
            host.DrawingEnabled = false;
            foreach (var asRoots in new[] { false, true })
            {
                foreach (var reverse in new[] { false, true })
                {
                    var small = PerObject(host, 4_000, asRoots, reverse);
                    var large = PerObject(host, 32_000, asRoots, reverse);
                    var what = $"{(asRoots ? "scene roots" : "siblings")}, {(reverse ? "newest first" : "oldest first")}";
                    Console.WriteLine($"destroy, {what}: {large * 1e6:F2} us per object at 32,000; {small * 1e6:F2} us at 4,000; ratio {large / small:F2}x ({(large / small <= 1.5 ? "meets" : "misses")} goal 1.5x)");
                }
            }

            var fewRoots = PerRootOnLoad(host, 4_000);
            var manyRoots = PerRootOnLoad(host, 32_000);
            Console.WriteLine($"scene load, roots: {manyRoots * 1e6:F2} us per root at 32,000; {fewRoots * 1e6:F2} us at 4,000; ratio {manyRoots / fewRoots:F2}x ({(manyRoots / fewRoots <= 1.5 ? "meets" : "misses")} goal 1.5x)");
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }

    private static double PerObject(HeadlessHost host, int count, bool asRoots, bool reverse)
    {
        var best = double.MaxValue;
        for (var round = 0; round < 5; round++)
        {
            var parent = asRoots ? null : new SceneObject("parent");
            var objects = new SceneObject[count];
            for (var i = 0; i < count; i++)
            {
                objects[i] = new SceneObject("o", parent);
                objects[i].AddComponent<Probe>();
            }

            host.Step();
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; i < count; i++)
            {
                EngineObject.Destroy(objects[reverse ? count - 1 - i : i]);
            }

            host.Step();
            best = Math.Min(best, sw.Elapsed.TotalSeconds / count);
            EngineObject.Destroy(parent);
            host.Step();
        }

        return best;
    }

    private static double PerRootOnLoad(HeadlessHost host, int count)
    {
        var best = double.MaxValue;
        for (var round = 0; round < 5; round++)
        {
            for (var i = 0; i < count; i++)
            {
                new SceneObject("r").AddComponent<Probe>();
            }

            host.Step();
            var sw = System.Diagnostics.Stopwatch.StartNew();
            host.LoadScene("next");
            best = Math.Min(best, sw.Elapsed.TotalSeconds / count);
            host.Step();
        }

        return best;
    }

    private sealed class Probe : Component
    {
        protected override void OnFrame()
        {
        }
    }
}
