/*
 * Checks that ready-made shapes face outwards and that the OBJ reader either builds a usable mesh
 * or returns null with an error in the log. The reader's cases run from a correct file through
 * single faults to a text cut at every length, and a TestHost collects the errors.
 */
using System.Numerics;
using System.Text;
using Engine.Meshes;

namespace Engine.Tests;

public class MeshTests
{
    /// <summary>
    /// A new kind needs its own arm in the switch below, since an unknown name falls through to the
    /// plane.
    /// </summary>
    public static TheoryData<string> Ready => new() { "box", "sphere", "plane" };

    [Theory]
    [MemberData(nameof(Ready))]
    public void Ready_made_meshes_wind_their_faces_outwards(string kind)
    {
        var m = kind switch
        {
            "box" => MeshShapes.Box(new Vector3(2, 1, 3)),
            "sphere" => MeshShapes.Sphere(1, 12, 8),
            _ => MeshShapes.Plane(4),
        };
        for (var i = 0; i < m.Indices.Length; i += 3)
        {
            var (a, b, c) = (m.Positions[m.Indices[i]], m.Positions[m.Indices[i + 1]], m.Positions[m.Indices[i + 2]]);
            // The cross product points to the side from which a, b, c run counter-clockwise; a
            // positive dot product with the vertex normal means the two agree.
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f)
            {
                continue; // the sphere's poles have empty triangles
            }

            Assert.True(Vector3.Dot(face, m.Normals[m.Indices[i]]) > 0, $"{kind} triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void Obj_reader_reads_positions_normals_and_polygon_fans()
    {
        // The four-cornered face becomes a fan of two triangles. Negative indices count back from
        // the last position, so with four read, -4, -3, -2 are positions 1, 2, 3: one more
        // triangle, three in all.
        var text = "# a quad and a triangle\nv 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nvn 0 0 1\nvt 0 0\ng x\nusemtl m\nf 1//1 2//1 3//1 4//1\nf -4/1 -3/1 -2/1\n";
        var m = ObjReader.Read(Encoding.UTF8.GetBytes(text), "quad");
        Assert.NotNull(m);
        Assert.Equal(3, m!.TriangleCount);
        Assert.Equal(new Vector3(1, 1, 0), m.Bounds.Max);
    }

    /// <summary>
    /// 1e39 is a well-formed number but exceeds the float range, and -9 counts back past the first
    /// of three positions.
    /// </summary>
    [Theory]
    [InlineData("v 0 0 0\nv 1 0 0\nv 1 1 0\nf 1 2 4\n", "position 4 does not exist")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 1 1 0\nf 1 2 -9\n", "position -9 does not exist")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 1 1 0\nf 1//1 2//1 3//1\n", "normal 1 does not exist")]
    [InlineData("v 0 0 0\nv 1 0\n", "needs three numbers")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 1 1 0\nf 1 2\n", "a face needs 3")]
    [InlineData("v 0 0 0\nv 1 nan 0\n", "not a finite number")]
    [InlineData("v 0 0 0\nv 1 1e39 0\n", "not a finite number")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 1 1 0\nf 1 2 x\n", "not a position number")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 1 1 0\n", "no faces")]
    [InlineData("", "no data")]
    public void Damaged_or_lying_obj_files_give_null_and_one_error(string text, string message)
    {
        using var t = new TestHost();
        Assert.Null(ObjReader.Read(Encoding.UTF8.GetBytes(text), "bad"));
        var error = Assert.Single(t.Errors);
        Assert.Contains(message, error);
    }

    [Fact]
    public void Truncated_obj_files_fail_cleanly_at_every_cut()
    {
        using var t = new TestHost();
        var whole = "v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nvn 0 0 1\nf 1//1 2//1 3//1\nf 1//1 3//1 4//1\n";
        for (var cut = 0; cut < whole.Length; cut++)
        {
            var m = ObjReader.Read(Encoding.UTF8.GetBytes(whole[..cut]), "cut");
            // A cut can still leave a valid file, for instance one ending after the first face, so
            // null is not demanded here.
            if (m != null)
            {
                Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Positions.Length - 1));
            }
        }

        Assert.NotNull(ObjReader.Read(Encoding.UTF8.GetBytes(whole), "whole"));
    }

    [Fact]
    public void Missing_obj_file_is_logged()
    {
        using var t = new TestHost();
        Assert.Null(ObjReader.Load(Path.Combine(t.Folder, "none.obj")));
        Assert.Contains("does not exist", Assert.Single(t.Errors));
    }
}
