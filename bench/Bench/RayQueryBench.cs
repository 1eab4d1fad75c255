/*
 * Compares two ways of answering the same nearest-hit ray queries over a large random scene, and
 * checks that they agree. Run fills a headless scene with rotated boxes, prepares the rays, and
 * times the first query, which builds the tree. Two local functions then answer all rays in
 * alternating rounds, each storing its hits in its own array for the comparison. Afterwards one
 * box is nudged repeatedly to time the refit. The exit code depends on the hits matching, never on
 * speed.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Scene3D;
using Engine.Shapes;

namespace Bench;

/// <summary>
/// 100,000 box shapes: nearest-hit ray queries through the shape tree beside testing every
/// shape in turn, on the same rays, interleaved, with the hits compared one by one; printed as
/// microseconds per ray with the tree's build and refit time (what a frame pays), not as a ratio.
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
            // The fixed seed repeats the scene and rays, provided the order of the draws below is
            // kept.
            var rng = new Random(12345);
            for (var i = 0; i < shapes; i++)
            {
                // Spreads the boxes evenly over all 32 layers, 3,125 on each, so that masked rays
                // have something to find.
                var o = new SceneObject("B" + i) { Layer = i % 32 };
                o.Pose.Position = new Vector3(rng.NextSingle() * 1000 - 500, rng.NextSingle() * 1000 - 500, rng.NextSingle() * 1000 - 500);
                o.Pose.Rotation = Placement.FromDegrees(new Vector3(rng.Next(360), rng.Next(360), rng.Next(360)));
                o.AddComponent<BoxShape>().Size = new Vector3(1 + rng.NextSingle() * 4, 1 + rng.NextSingle() * 4, 1 + rng.NextSingle() * 4);
            }

            var rays = new (Vector3 O, Vector3 D, int Mask)[400];
            for (var i = 0; i < rays.Length; i++)
            {
                // Rays start at z -600 and aim at z 600. Box centres stay within 500 and a box
                // reaches at most about 4.3 from its centre, so both ends lie outside every box.
                var from = new Vector3(rng.NextSingle() * 1000 - 500, rng.NextSingle() * 1000 - 500, -600);
                var to = new Vector3(rng.NextSingle() * 1000 - 500, rng.NextSingle() * 1000 - 500, 600);
                // The direction is not normalised. Every fourth ray sees a single layer (ray 4 has
                // mask 16, layer 4 only); the others see all layers.
                rays[i] = (from, to - from, i % 4 == 0 ? 1 << (i % 32) : -1);
            }

            var build = Stopwatch.StartNew();
            // Has to run before the rounds, or the first tree query would carry the build. The
            // measured time includes this one short query.
            RayQuery.Cast(Vector3.Zero, Vector3.UnitX, 1, -1, out _); // builds the tree
            var buildMs = build.Elapsed.TotalMilliseconds;

            var treeHits = new RayHit?[rays.Length];
            var eachHits = new RayHit?[rays.Length];
            double Tree()
            {
                var watch = Stopwatch.StartNew();
                for (var i = 0; i < rays.Length; i++)
                {
                    // The longest span between a start and its target is about 1,855, so a reach
                    // of 2000 covers the whole scene. Each round overwrites the array, leaving the
                    // last round's hits for the comparison.
                    treeHits[i] = RayQuery.Cast(rays[i].O, rays[i].D, 2000, rays[i].Mask, out var h) ? h : null;
                }

                // Microseconds per ray: 4 ms for the 400 rays gives 10.
                return watch.Elapsed.TotalSeconds / rays.Length * 1e6;
            }

            double EachShape()
            {
                var watch = Stopwatch.StartNew();
                for (var i = 0; i < rays.Length; i++)
                {
                    eachHits[i] = RayQuery.CastEachShape(rays[i].O, rays[i].D, 2000, rays[i].Mask, out var h) ? h : null;
                }

                return watch.Elapsed.TotalSeconds / rays.Length * 1e6;
            }

            var (tree, each) = Measure.Interleave(3, Tree, EachShape);

            var same = 0;
            var hits = 0;
            for (var i = 0; i < rays.Length; i++)
            {
                // Two misses count as identical too, so a full score means agreement on hits and
                // misses alike.
                same += treeHits[i] == eachHits[i] ? 1 : 0;
                hits += treeHits[i] != null ? 1 : 0;
            }

            // Moving one shape makes the next query refit the tree over every shape once.
            var moved = SceneObject.Find("B0")!;
            var refits = new List<double>();
            for (var i = 0; i < 5; i++)
            {
                // The time covers the move, the refit and one ray. The box has to move in every
                // pass, since it is the change that triggers the refit.
                var watch = Stopwatch.StartNew();
                moved.Pose.Position += new Vector3(0.001f, 0, 0);
                RayQuery.Cast(rays[0].O, rays[0].D, 2000, -1, out _);
                refits.Add(watch.Elapsed.TotalMilliseconds);
            }

            for (var i = 0; i < 5; i++)
            {
                Console.WriteLine($"  ray {i}: tree {Describe(treeHits[i])} | each shape {Describe(eachHits[i])}");
            }

            Console.WriteLine($"{shapes} boxes, {rays.Length} rays, {hits} hit; identical hits: {same} of {rays.Length}");
            Console.WriteLine($"tree built in {buildMs:0.0} ms (first query); refit after one shape moved (min / median / max of {refits.Count}): {Measure.Show(refits, "F1", " ms")}");
            Console.WriteLine($"per ray, min / median / max of {tree.Count} interleaved rounds: through the tree {Measure.Show(tree, "F1", " us")}; testing every shape {Measure.Show(each, "F0", " us")}");
            // A single differing ray makes the benchmark return 1, which Program passes on as a
            // failing status.
            return same == rays.Length ? 0 : 1;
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
