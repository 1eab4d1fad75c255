/*
 * Answers ray and containment tests for a box lying along its object's own axes, so turning and
 * scaling are left to the caller, which brings rays into that space first. Both tests work from
 * the corners in LocalBounds, and CastBox does the ray arithmetic without using any instance
 * state.
 */
using System.Numerics;
using Engine.Meshes;

namespace Engine.Shapes;

/// <summary>A box of a size around its centre, turned and scaled with its object.</summary>
public sealed class BoxShape : Shape
{
    private Vector3 _size = Vector3.One;

    /// <summary>Edge lengths in the object's own space.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            // A negative or non-finite edge becomes 0 through Checked, so the minimum corner never
            // passes the maximum.
            _size = new Vector3(Checked(value.X, "width"), Checked(value.Y, "height"), Checked(value.Z, "depth"));
            Changed();
        }
    }

    /// <inheritdoc />
    public override Bounds3 LocalBounds => new(Center - (_size * 0.5f), Center + (_size * 0.5f));

    /// <inheritdoc />
    internal override bool CastLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal)
    {
        var b = LocalBounds;
        return CastBox(b.Min, b.Max, origin, direction, maxT, out t, out normal);
    }

    /// <inheritdoc />
    internal override bool ContainsLocal(Vector3 point)
    {
        var b = LocalBounds;
        // Strict comparisons leave the surface outside, so a ray starting on a face and heading
        // inward can still hit at distance 0.
        return point.X > b.Min.X && point.Y > b.Min.Y && point.Z > b.Min.Z && point.X < b.Max.X && point.Y < b.Max.Y && point.Z < b.Max.Z;
    }

    /// <summary>Slab test of a ray against an axis-aligned box; the normal is that of the face entered.</summary>
    internal static bool CastBox(Vector3 min, Vector3 max, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        t = 0;
        normal = default;
        for (var i = 0; i < 3; i++)
        {
            var oi = o[i];
            var di = d[i];
            // A ray parallel to this pair of faces never crosses them: it misses when outside
            // them, and otherwise they set no limit.
            if (MathF.Abs(di) < 1e-30f)
            {
                if (oi < min[i] || oi > max[i])
                {
                    return false;
                }

                continue;
            }

            var t0 = (min[i] - oi) / di;
            var t1 = (max[i] - oi) / di;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }

            // The last slab entered decides the face. From x = -2 along +X, a unit box at the
            // origin gives entry 1.5, exit 2.5 and normal -X.
            if (t0 > tEnter)
            {
                tEnter = t0;
                axis = i;
                sign = di > 0 ? -1 : 1;
            }

            tExit = MathF.Min(tExit, t1);
        }

        // A negative entry means the box is behind the ray or around its start; both count as a
        // miss.
        if (axis < 0 || tEnter > tExit || tEnter < 0 || tEnter > maxT)
        {
            return false;
        }

        var n = Vector3.Zero;
        n[axis] = sign;
        t = tEnter;
        normal = n;
        return true;
    }
}
