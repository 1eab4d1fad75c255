/*
 * Checks ray queries on small scenes of boxes, spheres, capsules and meshes, where the expected
 * hit follows from the shape's place and half size. Each test opens a TestHost first, places
 * objects through their Pose, and then casts, usually from the origin along +Z. RayQuery.Cast is
 * the call under test, and CastEachShape serves as the reference answer it must match in result
 * and in hit data. Later tests change the scene between casts, so an answer left over from the
 * earlier state shows up as a wrong distance or name. The random scenes use fixed seeds, which
 * makes a failure repeatable.
 */
using System.Numerics;
using Engine.Meshes;
using Engine.Scene3D;
using Engine.Shapes;

namespace Engine.Tests;

public class RayQueryTests
{
    /// <summary>
    /// Sets the position on an object without a parent, so the given point is also its place in the
    /// world. The shape keeps its default size, and the tests' distances count on a half size or
    /// radius of 0.5.
    /// </summary>
    private static T Put<T>(string name, Vector3 at, int layer = 0)
        where T : Shape, new()
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Pose.Position = at;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// A mask bit n lets layer n through, and -1 has all 32 bits set. With 1 &lt;&lt; 3 the ray
    /// passes A on layer 0 and reports B at 10 - 0.5 = 9.5; a reach of 4.4 ends before A's face at
    /// 4.5.
    /// </summary>
    [Theory]
    // Three boxes on the +Z axis at 5, 10 and 15: the nearest within reach wins.
    [InlineData(100f, -1, "A", 4.5f)]
    [InlineData(4.4f, -1, null, 0f)]
    [InlineData(100f, 1 << 3, "B", 9.5f)]
    [InlineData(100f, (1 << 3) | (1 << 7), "B", 9.5f)]
    [InlineData(100f, 1 << 7, "C", 14.5f)]
    [InlineData(100f, 1 << 9, null, 0f)]
    [InlineData(100f, 0, null, 0f)]
    public void Nearest_hit_respects_distance_and_mask(float maxDistance, int mask, string? expected, float distance)
    {
        using var t = new TestHost();
        Put<BoxShape>("A", new Vector3(0, 0, 5));
        Put<BoxShape>("B", new Vector3(0, 0, 10), layer: 3);
        Put<BoxShape>("C", new Vector3(0, 0, 15), layer: 7);
        var found = RayQuery.Cast(Vector3.Zero, Vector3.UnitZ, maxDistance, mask, out var hit);
        Assert.Equal(expected != null, found);
        if (expected != null)
        {
            Assert.Equal(expected, hit.SceneObject.Name);
            Assert.Equal(distance, hit.Distance, 3);
            // Compared without tolerance, which works because 4.5, 9.5 and 14.5 are exact in
            // binary floating point.
            Assert.Equal(new Vector3(0, 0, distance), hit.Point);
            Assert.Equal(-Vector3.UnitZ, hit.Normal);
            Assert.Same(hit.Shape, hit.SceneObject.GetComponent<BoxShape>());
        }

        // The tree and the plain loop agree.
        Assert.Equal(found, RayQuery.CastEachShape(Vector3.Zero, Vector3.UnitZ, maxDistance, mask, out var plain));
        // Runs for misses too, so both ways must leave the same hit value behind when nothing is
        // found.
        Assert.Equal(hit, plain);
    }

    [Theory]
    [InlineData(0f, 0f, 4.5f, true)]   // ends exactly on the face: still a hit
    [InlineData(0f, 0f, 4.4f, false)]  // stops short
    [InlineData(0f, 0f, 20f, true)]
    [InlineData(0f, 0f, 0f, false)]    // no length
    [InlineData(2f, 0f, 20f, false)]   // passes beside
    public void Segment_ends_at_its_end_point(float x, float y, float endZ, bool hits)
    {
        using var t = new TestHost();
        Put<BoxShape>("A", new Vector3(0, 0, 5));
        Assert.Equal(hits, RayQuery.Segment(new Vector3(x, y, 0), new Vector3(x, y, endZ), RayQuery.AllLayers, out var hit));
        if (hits)
        {
            // The distance is a length from the start point, not a fraction of the segment: with
            // the end at 20 it is still 4.5.
            Assert.Equal(4.5f, hit.Distance, 3);
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void A_ray_starting_inside_a_shape_passes_it_and_hits_the_next(string kind)
    {
        using var t = new TestHost();
        Shape inside = kind switch
        {
            "box" => Put<BoxShape>("Inside", Vector3.Zero),
            "sphere" => Put<SphereShape>("Inside", Vector3.Zero),
            _ => Put<CapsuleShape>("Inside", Vector3.Zero),
        };
        // The near side of this sphere lies at 6 - 0.5 = 5.5. The first shape's far side is at
        // 0.5, so reporting the way out of it would give a much smaller distance.
        Put<SphereShape>("Next", new Vector3(0, 0, 6));
        Assert.True(RayQuery.Cast(Vector3.Zero, Vector3.UnitZ, 100, RayQuery.AllLayers, out var hit));
        Assert.Equal("Next", hit.SceneObject.Name);
        Assert.Equal(5.5f, hit.Distance, 3);
        Assert.NotSame(inside, hit.Shape);
    }

    /// <summary>
    /// The rows cover a direction of zero length, a NaN and an infinite component, and a NaN and a
    /// negative distance. A box stands on the axis, so a miss comes from rejecting the ray and not
    /// from an empty scene.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 100f)]
    [InlineData(float.NaN, 0f, 1f, 100f)]
    [InlineData(0f, float.PositiveInfinity, 0f, 100f)]
    [InlineData(0f, 0f, 1f, float.NaN)]
    [InlineData(0f, 0f, 1f, -1f)]
    public void Degenerate_rays_find_nothing_and_say_so(float dx, float dy, float dz, float distance)
    {
        using var t = new TestHost();
        Put<BoxShape>("A", new Vector3(0, 0, 5));
        Assert.False(RayQuery.Cast(new Vector3(0, 0, 0), new Vector3(dx, dy, dz), distance, RayQuery.AllLayers, out _));
        // Exactly one error per cast: silence fails the test, and so does reporting the same ray
        // twice.
        Assert.Single(t.Errors);
    }

    /// <summary>
    /// The height counts the end balls: half of 3 is 1.5, so a ray from y = 5 travels 3.5. The
    /// balls are centred at y = 1 and y = -1, which puts the second row on the seam between side
    /// and ball, where the normal must still point straight out.
    /// </summary>
    [Theory]
    // Hits on the side, the end balls and the sides of a Y capsule of radius 0.5, height 3 at the origin.
    [InlineData(-5f, 0f, 0f, 1f, 0f, 0f, 4.5f, -1f, 0f, 0f)]
    [InlineData(-5f, 1f, 0f, 1f, 0f, 0f, 4.5f, -1f, 0f, 0f)]
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, 3.5f, 0f, 1f, 0f)]
    [InlineData(0f, -5f, 0f, 0f, 1f, 0f, 3.5f, 0f, -1f, 0f)]
    public void Capsule_hits_side_and_ends(float ox, float oy, float oz, float dx, float dy, float dz, float distance, float nx, float ny, float nz)
    {
        using var t = new TestHost();
        var c = Put<CapsuleShape>("Cap", Vector3.Zero);
        // Set after the component was added, so the query has to use the current height and not
        // the one at creation.
        c.Height = 3;
        Assert.True(RayQuery.Cast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), 100, RayQuery.AllLayers, out var hit));
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(nx, ny, nz), hit.Normal) < 1e-3f, $"normal {hit.Normal}");
    }

    [Fact]
    public void Turned_and_scaled_objects_are_hit_where_they_are()
    {
        using var t = new TestHost();
        var parent = new SceneObject("Parent");
        parent.Pose.Position = new Vector3(0, 0, 10);
        parent.Pose.Scale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child", parent);
        child.Pose.Rotation = Placement.FromDegrees(new Vector3(0, 45, 0));
        child.AddComponent<BoxShape>();

        // A unit box scaled 2 and turned 45 degrees about Y: its corner faces the ray at 10 - sqrt(2).
        Assert.True(RayQuery.Cast(Vector3.Zero, Vector3.UnitZ, 100, RayQuery.AllLayers, out var hit));
        // The scaled half size is 1, so the corner sticks out by sqrt(2), about 1.414, and the
        // distance is about 8.586. Ignoring the turn would give 9, and ignoring the parent's scale
        // about 9.293.
        Assert.Equal(10 - MathF.Sqrt(2), hit.Distance, 3);

        // Moving the parent moves the shape for the next query.
        parent.Pose.Position = new Vector3(0, 0, 20);
        Assert.True(RayQuery.Cast(Vector3.Zero, Vector3.UnitZ, 100, RayQuery.AllLayers, out hit));
        Assert.Equal(20 - MathF.Sqrt(2), hit.Distance, 3);
    }

    [Fact]
    public void Moving_to_another_parent_moves_the_shape_for_the_next_query()
    {
        using var t = new TestHost();
        var near = new SceneObject("Near");
        near.Pose.Position = new Vector3(0, 0, 5);
        var far = new SceneObject("Far");
        far.Pose.Position = new Vector3(0, 0, 30);
        var box = Put<BoxShape>("Box", Vector3.Zero);
        // The box keeps its local position of zero and so takes the parent's place: 5 - 0.5 = 4.5.
        // Had it kept its world position, the ray would start inside it and pass it.
        box.SceneObject.SetParent(near);
        Put<SphereShape>("Other", new Vector3(50, 0, 0)); // a still shape beside the moving one
        Assert.True(RayQuery.Cast(Vector3.Zero, Vector3.UnitZ, 100, RayQuery.AllLayers, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
        box.SceneObject.SetParent(far);
        Assert.True(RayQuery.Cast(Vector3.Zero, Vector3.UnitZ, 100, RayQuery.AllLayers, out hit));
        Assert.Equal(29.5f, hit.Distance, 3);
        // A size change counts like a move: the half depth grows from 0.5 to 1.5, so the near face
        // comes from 29.5 to 28.5.
        box.Size = new Vector3(1, 1, 3);
        Assert.True(RayQuery.Cast(Vector3.Zero, Vector3.UnitZ, 100, RayQuery.AllLayers, out hit));
        Assert.Equal(28.5f, hit.Distance, 3);
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_shapes_are_not_hit()
    {
        using var t = new TestHost();
        var a = Put<BoxShape>("A", new Vector3(0, 0, 5));
        var b = Put<BoxShape>("B", new Vector3(0, 0, 10));
        var c = Put<BoxShape>("C", new Vector3(0, 0, 15));
        Put<BoxShape>("D", new Vector3(0, 0, 20));
        // Casts anew on every call, so each assertion sees the scene as it is then. Null stands
        // for a miss.
        string? First() => RayQuery.Cast(Vector3.Zero, Vector3.UnitZ, 100, RayQuery.AllLayers, out var h) ? h.SceneObject.Name : null;
        // The steps build on each other: each takes away the nearest shape left by a different
        // means, which uncovers the next one. The order of the steps must therefore follow the
        // order along the axis.
        a.Enabled = false;
        Assert.Equal("B", First());
        b.SceneObject.SetActive(false);
        Assert.Equal("C", First());
        // No frame runs between this and the next cast, so the shape has to be gone at once.
        EngineObject.DestroyImmediate(c.SceneObject);
        Assert.Equal("D", First());
        // B and C stay out, so finding A again shows that a disabled shape comes back into the
        // queries.
        a.Enabled = true;
        Assert.Equal("A", First());
    }

    /// <summary>
    /// The wall reaches from -1 to 1 on both axes: 0.9 lies just inside its corner and 1.1 just
    /// beside its edge. It has no thickness, so the distance is the full 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true, 4f)]
    [InlineData(0.9f, 0.9f, true, 4f)]
    [InlineData(1.1f, 0f, false, 0f)]
    public void Mesh_shapes_hit_their_triangles(float x, float y, bool hits, float distance)
    {
        using var t = new TestHost();
        var o = new SceneObject("Wall");
        o.Pose.Position = new Vector3(0, 0, 4);
        o.Pose.Rotation = Placement.FromDegrees(new Vector3(90, 0, 0)); // the up-facing plane now faces -Z
        o.AddComponent<MeshShape>().Mesh = MeshShapes.Plane(2);
        Assert.Equal(hits, RayQuery.Cast(new Vector3(x, y, 0), Vector3.UnitZ, 100, RayQuery.AllLayers, out var hit));
        if (hits)
        {
            Assert.Equal(distance, hit.Distance, 3);
            // Allows the normal to be off by about 2.5 degrees, and fails if it points away from
            // the ray's start.
            Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitZ) > 0.999f);
        }
    }

    [Fact]
    public void Many_shapes_give_the_same_hits_through_the_tree_as_one_by_one()
    {
        using var t = new TestHost();
        var rng = new Random(7);
        for (var i = 0; i < 3000; i++)
        {
            // Kind repeats every 3 and layer every 32. The two share no factor, so within 96
            // shapes each kind appears on each layer.
            var kind = i % 3;
            var at = new Vector3(rng.NextSingle() * 100 - 50, rng.NextSingle() * 100 - 50, rng.NextSingle() * 100 - 50);
            Shape s = kind switch
            {
                0 => Put<BoxShape>("B" + i, at, i % 32),
                1 => Put<SphereShape>("S" + i, at, i % 32),
                _ => Put<CapsuleShape>("C" + i, at, i % 32),
            };
            // Turned shapes fill a different space along the axes than unturned ones, so the
            // tree's bounds have to follow the rotation.
            s.SceneObject.Pose.Rotation = Placement.FromDegrees(new Vector3(rng.Next(360), rng.Next(360), 0));
        }

        var hits = 0;
        for (var i = 0; i < 500; i++)
        {
            // Starts 20 below the cloud, which ends at z = -50, so no ray begins inside a shape.
            // The direction is not of unit length; both calls get the same one.
            var o = new Vector3(rng.NextSingle() * 120 - 60, rng.NextSingle() * 120 - 60, -70);
            var d = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 1);
            // Even rounds let all layers through. Odd ones take a random mask, and since Next() is
            // never negative, bit 31 is clear there and shapes on layer 31 must be skipped.
            var mask = i % 2 == 0 ? -1 : rng.Next();
            var a = RayQuery.Cast(o, d, 200, mask, out var ha);
            var b = RayQuery.CastEachShape(o, d, 200, mask, out var hb);
            Assert.Equal(b, a);
            Assert.Equal(hb, ha);
            hits += a ? 1 : 0;
        }

        // Agreement means little if all rays miss or all hit, so at least 50 hits and at least one
        // miss are required.
        Assert.InRange(hits, 50, 499);
    }

    [Fact]
    public void Moving_many_shapes_refits_the_tree_and_the_hits_still_match_one_by_one()
    {
        using var t = new TestHost();
        var rng = new Random(11);
        var shapes = new List<Shape>();
        for (var i = 0; i < 2000; i++)
        {
            var at = new Vector3(rng.NextSingle() * 100 - 50, rng.NextSingle() * 100 - 50, rng.NextSingle() * 100 - 50);
            shapes.Add(i % 2 == 0 ? Put<BoxShape>("B" + i, at) : Put<SphereShape>("S" + i, at));
        }

        // Casting before the move matters: the second comparison then works on a scene that has
        // already been queried, not on a fresh one.
        Compare(rng, shapes, 100);

        // The same shapes, a third of them moved far: far more than one leaf's worth, in many branches.
        for (var i = 0; i < shapes.Count; i += 3)
        {
            shapes[i].SceneObject.Pose.Position += new Vector3(rng.NextSingle() * 60 - 30, 40, rng.NextSingle() * 60 - 30);
        }

        Compare(rng, shapes, 400);
    }

    // Rays from below the cloud aimed at shapes where they are now: the tree must find what one-by-one finds.
    private static void Compare(Random rng, List<Shape> shapes, int rays)
    {
        var hits = 0;
        for (var i = 0; i < rays; i++)
        {
            // Moved shapes reach down to z = -80 and up to y = 90, so the start stays below all of
            // them while its height range still spans the raised ones.
            var o = new Vector3(rng.NextSingle() * 120 - 60, rng.NextSingle() * 160 - 60, -90);
            // Aims at the centre of an existing shape. The farthest such target is about 266 away,
            // well within the reach of 400.
            var d = shapes[rng.Next(shapes.Count)].SceneObject.Pose.Position - o;
            var a = RayQuery.Cast(o, d, 400, RayQuery.AllLayers, out var ha);
            var b = RayQuery.CastEachShape(o, d, 400, RayQuery.AllLayers, out var hb);
            Assert.Equal(b, a);
            Assert.Equal(hb, ha);
            hits += a ? 1 : 0;
        }

        // Each ray has a shape in its path, its target or a nearer one, so a single miss is an
        // error even if both ways agree on it.
        Assert.Equal(rays, hits);
    }
}
