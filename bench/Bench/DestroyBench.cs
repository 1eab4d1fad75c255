using Engine;

namespace Bench;

/// <summary>
/// Destroying many objects in one frame: the cost per object with 32,000 against 4,000, for
/// siblings under one parent and for scene roots, each destroyed in creation order and in
/// reverse. A linear destruction keeps the ratio near 1; a search or shift per object makes it
/// grow with the count (8x the objects, up to 8x the cost each). The two counts run in turns
/// (five pairs), min / median / max.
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
                    var (large, small) = Measure.Interleave(5, () => PerObject(host, 32_000, asRoots, reverse) * 1e6, () => PerObject(host, 4_000, asRoots, reverse) * 1e6);
                    var what = $"{(asRoots ? "scene roots" : "siblings")}, {(reverse ? "newest first" : "oldest first")}";
                    Measure.Pairs($"destroy, {what}, per object at 32,000", large, "at 4,000", small, "F2", " us", 1.5);
                }
            }

            var (manyRoots, fewRoots) = Measure.Interleave(5, () => PerRootOnLoad(host, 32_000) * 1e6, () => PerRootOnLoad(host, 4_000) * 1e6);
            Measure.Pairs("scene load, per root at 32,000", manyRoots, "at 4,000", fewRoots, "F2", " us", 1.5);
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }

    // One round: seconds per object to destroy count objects in one frame.
    private static double PerObject(HeadlessHost host, int count, bool asRoots, bool reverse)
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
        var perObject = sw.Elapsed.TotalSeconds / count;
        EngineObject.Destroy(parent);
        host.Step();
        return perObject;
    }

    // One round: seconds per root for a scene load that drops count roots.
    private static double PerRootOnLoad(HeadlessHost host, int count)
    {
        for (var i = 0; i < count; i++)
        {
            new SceneObject("r").AddComponent<Probe>();
        }

        host.Step();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        host.LoadScene("next");
        var perRoot = sw.Elapsed.TotalSeconds / count;
        host.Step();
        return perRoot;
    }

    private sealed class Probe : Component
    {
        protected override void OnFrame()
        {
        }
    }
}
