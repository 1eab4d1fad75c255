/*
 * Casts rays by testing each triangle of the mesh in turn, so the cost grows with the triangle
 * count. The mesh is offset only by Center, which is added to the bounds and subtracted from the
 * ray origin. Since containment is always false, a ray starting within a closed mesh can still hit
 * its faces from inside.
 */
using System.Numerics;
using Engine.Meshes;

namespace Engine.Shapes;

/// <summary>A shape made of a mesh's triangles; both faces of each triangle are hit. Nothing is ever inside it.</summary>
public sealed class MeshShape : Shape
{
    private Mesh? _mesh;

    /// <summary>The mesh; null hits nothing.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            Changed();
        }
    }

    /// <inheritdoc />
    public override Bounds3 LocalBounds
    {
        get
        {
            if (_mesh == null)
            {
                // Without a mesh the box shrinks to a point at the centre, so callers still get
                // valid bounds.
                return new Bounds3(Center, Center);
            }

            var b = _mesh.Bounds;
            return new Bounds3(b.Min + Center, b.Max + Center);
        }
    }

    /// <inheritdoc />
    internal override bool CastLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var mesh = _mesh;
        if (mesh == null)
        {
            return false;
        }

        // Work in the mesh's own coordinates; the centre only shifts it.
        var o = origin - Center;
        // Shrinks with each accepted hit, so farther triangles are rejected.
        var best = maxT;
        var found = false;
        var pos = mesh.Positions;
        var idx = mesh.Indices;
        for (var i = 0; i < idx.Length; i += 3)
        {
            var p0 = pos[idx[i]];
            var e1 = pos[idx[i + 1]] - p0;
            var e2 = pos[idx[i + 2]] - p0;
            var pv = Vector3.Cross(direction, e2);
            var det = Vector3.Dot(e1, pv);
            // A near-zero determinant means the ray runs parallel to the triangle or the triangle
            // has no area. Taking the absolute value lets both windings through.
            if (MathF.Abs(det) < 1e-20f)
            {
                continue;
            }

            var inv = 1f / det;
            var tv = o - p0;
            var u = Vector3.Dot(tv, pv) * inv;
            // u and v are the hit's weights along e1 and e2; it lies inside when neither is
            // negative and their sum is at most 1.
            if (u < 0 || u > 1)
            {
                continue;
            }

            var qv = Vector3.Cross(tv, e1);
            var v = Vector3.Dot(direction, qv) * inv;
            if (v < 0 || u + v > 1)
            {
                continue;
            }

            var hit = Vector3.Dot(e2, qv) * inv;
            // A hit exactly at maxT counts, and of equal distances the later triangle wins.
            if (hit < 0 || hit > best)
            {
                continue;
            }

            best = hit;
            found = true;
            var n = Vector3.Cross(e1, e2);

            // Report the face the ray came from.
            normal = Vector3.Dot(n, direction) > 0 ? -n : n;
        }

        if (found)
        {
            t = best;
            // Scaled to unit length once, for the winner only.
            normal = Vector3.Normalize(normal);
        }

        return found;
    }

    /// <inheritdoc />
    internal override bool ContainsLocal(Vector3 point) => false;
}
