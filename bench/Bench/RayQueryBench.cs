using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Scene3D;
using Engine.Shapes;

namespace Bench;

/// <summary>
/// 100,000 box shapes: nearest-hit ray queries through the shape tree against testing every
/// shape in turn, on the same rays, with the hits compared one by one.
/// </summary>
[Benchmark("rayquery")]
public static class RayQueryBench
{
    public static int Run()
    {
        const int shapes = 100_000;
        var tmp = Path.Combine(Path.GetTempPath(), "bench-rays-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(new HostOptions { WritableDataPath = tmp, PackagedDataPath = tmp, LogToConsole = false });
            var rng = new Random(12345);
            for (var i = 0; i < shapes; i++)
            {
                var o = new SceneObject("B" + i) { Layer = i % 32 };
                o.Pose.Position = new Vector3(rng.NextSingle() * 1000 - 500, rng.NextSingle() * 1000 - 500, rng.NextSingle() * 1000 - 500);
                o.Pose.Rotation = Placement.FromDegrees(new Vector3(rng.Next(360), rng.Next(360), rng.Next(360)));
                o.AddComponent<BoxShape>().Size = new Vector3(1 + rng.NextSingle() * 4, 1 + rng.NextSingle() * 4, 1 + rng.NextSingle() * 4);
            }

            var rays = new (Vector3 O, Vector3 D, int Mask)[400];
            for (var i = 0; i < rays.Length; i++)
            {
                var from = new Vector3(rng.NextSingle() * 1000 - 500, rng.NextSingle() * 1000 - 500, -600);
                var to = new Vector3(rng.NextSingle() * 1000 - 500, rng.NextSingle() * 1000 - 500, 600);
                rays[i] = (from, to - from, i % 4 == 0 ? 1 << (i % 32) : -1);
            }

            var build = Stopwatch.StartNew();
            RayQuery.Cast(Vector3.Zero, Vector3.UnitX, 1, -1, out _); // builds the tree
            var buildMs = build.Elapsed.TotalMilliseconds;

            var treeHits = new RayHit?[rays.Length];
            var eachHits = new RayHit?[rays.Length];
            var treeTime = Measure.Best(() =>
            {
                for (var i = 0; i < rays.Length; i++)
                {
                    treeHits[i] = RayQuery.Cast(rays[i].O, rays[i].D, 2000, rays[i].Mask, out var h) ? h : null;
                }
            }, rounds: 5, warmup: 1) / rays.Length;
            var eachTime = Measure.Best(() =>
            {
                for (var i = 0; i < rays.Length; i++)
                {
                    eachHits[i] = RayQuery.CastEachShape(rays[i].O, rays[i].D, 2000, rays[i].Mask, out var h) ? h : null;
                }
            }, rounds: 2, warmup: 1) / rays.Length;

            var same = 0;
            var hits = 0;
            for (var i = 0; i < rays.Length; i++)
            {
                same += treeHits[i] == eachHits[i] ? 1 : 0;
                hits += treeHits[i] != null ? 1 : 0;
            }

            // Moving one shape makes the next query refit the tree over every shape once.
            var moved = SceneObject.Find("B0")!;
            var refitTime = Measure.Best(() =>
            {
                moved.Pose.Position += new Vector3(0.001f, 0, 0);
                RayQuery.Cast(rays[0].O, rays[0].D, 2000, -1, out _);
            }, rounds: 5, warmup: 1);

            for (var i = 0; i < 5; i++)
            {
                Console.WriteLine($"  ray {i}: tree {Describe(treeHits[i])} | each shape {Describe(eachHits[i])}");
            }

            Console.WriteLine($"{shapes} boxes, {rays.Length} rays, {hits} hit; tree built in {buildMs:0} ms, refitted after a move in {refitTime * 1e3:0.0} ms");
            Console.WriteLine($"identical hits: {same} of {rays.Length}");
            var speedup = eachTime / treeTime;
            Console.WriteLine($"ray through the tree: {treeTime * 1e6:0.0} us; testing every shape: {eachTime * 1e6:0.0} us; {speedup:0}x faster ({(speedup >= 50 ? "meets" : "misses")} goal 50x)");
            return same == rays.Length && speedup >= 50 ? 0 : 1;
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

    private static string Describe(RayHit? h) => h is { } x ? $"{x.SceneObject.Name} at {x.Distance:0.000}" : "nothing";
}
