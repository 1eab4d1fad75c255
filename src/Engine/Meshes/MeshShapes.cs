using System.Numerics;

namespace Engine.Meshes;

/// <summary>Ready-made meshes: a box, a sphere and a flat square, centred on the origin.</summary>
public static class MeshShapes
{
    /// <summary>A box with the given edge lengths; each face has its own four corners so edges stay sharp.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var pos = new List<Vector3>(24);
        var nor = new List<Vector3>(24);
        var idx = new List<int>(36);
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two directions across the face, chosen so the corners wind counter-clockwise seen from outside.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var start = pos.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                pos.Add((n + (u * su) + (v * sv)) * h);
                nor.Add(n);
            }

            idx.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        return new Mesh(pos.ToArray(), idx.ToArray(), nor.ToArray(), "Box");
    }

    /// <summary>A sphere of a radius from rings of latitude and segments of longitude (at least 3 each, at most 256).</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 32, int rings = 16)
    {
        segments = Math.Clamp(segments, 3, 256);
        rings = Math.Clamp(rings, 3, 256);
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                nor.Add(n);
                pos.Add(n * radius);
            }
        }

        var idx = new List<int>();
        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = (r * row) + s;
                var b = a + row;
                idx.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        }

        return new Mesh(pos.ToArray(), idx.ToArray(), nor.ToArray(), "Sphere");
    }

    /// <summary>A flat square in the X-Z plane facing up (+Y), with the given edge length.</summary>
    public static Mesh Plane(float size = 10)
    {
        var h = size * 0.5f;
        Vector3[] pos = [new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)];
        Vector3[] nor = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        return new Mesh(pos, [0, 2, 1, 0, 3, 2], nor, "Plane");
    }
}
