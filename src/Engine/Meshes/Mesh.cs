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
        var n = new Vector3[positions.Length];
        for (var t = 0; t < indices.Length; t += 3)
        {
            var (a, b, c) = (indices[t], indices[t + 1], indices[t + 2]);
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }

        for (var i = 0; i < n.Length; i++)
        {
            var len = n[i].Length();
            n[i] = len > 1e-20f ? n[i] / len : Vector3.UnitY;
        }

        return n;
    }
}
