using System.Numerics;

namespace Engine.Meshes;

/// <summary>
/// A triangle mesh: positions, one normal per position and three indices per triangle. The
/// constructor checks every index, so a mesh in hand is always safe to draw and to query.
/// </summary>
public sealed class Mesh
{
    /// <summary>Most positions a mesh may hold.</summary>
    public const int MaxVertices = 4_000_000;

    /// <summary>Makes a mesh; normals are computed from the faces when absent. Throws on indices out of range.</summary>
    public Mesh(Vector3[] positions, int[] indices, Vector3[]? normals = null, string name = "")
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(indices);
        if (positions.Length > MaxVertices)
        {
            throw new ArgumentException($"Mesh '{name}' has {positions.Length} positions, more than {MaxVertices}", nameof(positions));
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{name}' has {indices.Length} indices, not a multiple of 3", nameof(indices));
        }

        foreach (var i in indices)
        {
            if ((uint)i >= (uint)positions.Length)
            {
                throw new ArgumentException($"Mesh '{name}' index {i} is outside its {positions.Length} positions", nameof(indices));
            }
        }

        if (normals != null && normals.Length != positions.Length)
        {
            throw new ArgumentException($"Mesh '{name}' has {normals.Length} normals for {positions.Length} positions", nameof(normals));
        }

        var bounds = Bounds3.Empty;
        foreach (var p in positions)
        {
            if (!float.IsFinite(p.X + p.Y + p.Z))
            {
                throw new ArgumentException($"Mesh '{name}' has a position that is not a finite number", nameof(positions));
            }

            bounds = bounds.Union(p);
        }

        // Corners so far apart that their distance overflows cannot be drawn, lit or queried.
        var size = bounds.Size;
        if (positions.Length > 0 && !float.IsFinite(size.X + size.Y + size.Z))
        {
            throw new ArgumentException($"Mesh '{name}' spans more than a number can hold", nameof(positions));
        }

        Name = name;
        Positions = positions;
        Indices = indices;
        Normals = normals ?? FaceNormals(positions, indices);
        Bounds = positions.Length > 0 ? bounds : new Bounds3(Vector3.Zero, Vector3.Zero);
    }

    /// <summary>Name, for logs.</summary>
    public string Name { get; }

    /// <summary>Vertex positions in the mesh's own space.</summary>
    public Vector3[] Positions { get; }

    /// <summary>One unit normal per position.</summary>
    public Vector3[] Normals { get; }

    /// <summary>Three position indices per triangle, counter-clockwise seen from outside.</summary>
    public int[] Indices { get; }

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => Indices.Length / 3;

    /// <summary>The box around every position.</summary>
    public Bounds3 Bounds { get; }

    private static Vector3[] FaceNormals(Vector3[] positions, int[] indices)
    {
        // Summed in double: the cross product of long edges overflows a float and gave NaN normals.
        var n = new (double X, double Y, double Z)[positions.Length];
        for (var t = 0; t < indices.Length; t += 3)
        {
            var (a, b, c) = (indices[t], indices[t + 1], indices[t + 2]);
            var (pa, pb, pc) = (positions[a], positions[b], positions[c]);
            double ux = (double)pb.X - pa.X, uy = (double)pb.Y - pa.Y, uz = (double)pb.Z - pa.Z;
            double vx = (double)pc.X - pa.X, vy = (double)pc.Y - pa.Y, vz = (double)pc.Z - pa.Z;
            var face = ((uy * vz) - (uz * vy), (uz * vx) - (ux * vz), (ux * vy) - (uy * vx));
            foreach (var i in (ReadOnlySpan<int>)[a, b, c])
            {
                n[i] = (n[i].X + face.Item1, n[i].Y + face.Item2, n[i].Z + face.Item3);
            }
        }

        var result = new Vector3[positions.Length];
        for (var i = 0; i < n.Length; i++)
        {
            var len = Math.Sqrt((n[i].X * n[i].X) + (n[i].Y * n[i].Y) + (n[i].Z * n[i].Z));
            result[i] = len > 1e-20 && double.IsFinite(len) ? new Vector3((float)(n[i].X / len), (float)(n[i].Y / len), (float)(n[i].Z / len)) : Vector3.UnitY;
        }

        return result;
    }
}
