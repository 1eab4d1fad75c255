/*
 * Treats a capsule as every point within the radius of a segment, whose end points Ends works out
 * from height, radius, axis and centre. Bounds, ray cast and containment all start from those two
 * points. A cast tries the cylinder side first, then the two end balls, and keeps the nearest hit.
 */
using System.Numerics;
using Engine.Meshes;

namespace Engine.Shapes;

/// <summary>A capsule: a cylinder with half-ball ends, of a total height along one axis of its object.</summary>
public sealed class CapsuleShape : Shape
{
    private float _radius = 0.5f;
    private float _height = 2f;
    /// <summary>
    /// Indexes a vector component in Ends, so it must stay between 0 and 2.
    /// </summary>
    private int _axis = 1;

    /// <summary>Radius of the cylinder and of the end balls.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = Checked(value, "radius");
            Changed();
        }
    }

    /// <summary>Total height including both ends (never less than twice the radius in effect).</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = Checked(value, "height");
            Changed();
        }
    }

    /// <summary>Axis of the capsule: 0 X, 1 Y (default), 2 Z.</summary>
    public int Axis
    {
        get => _axis;
        set
        {
            if (value is < 0 or > 2)
            {
                EngineLog.Error($"Capsule axis {value} is not 0, 1 or 2; 1 (Y) is used");
                value = 1;
            }

            _axis = value;
            Changed();
        }
    }

    /// <inheritdoc />
    public override Bounds3 LocalBounds
    {
        get
        {
            var (a, b) = Ends();
            var r = new Vector3(_radius);
            return new Bounds3(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
        }
    }

    /// <inheritdoc />
    internal override bool CastLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal)
    {
        var (a, b) = Ends();
        // Starts at infinity rather than maxT because it also records whether anything was hit.
        var best = float.PositiveInfinity;
        normal = default;

        // The side: the ray against the infinite cylinder, kept where it falls between the ends.
        var axis = b - a;
        var len = axis.Length();
        if (len > 0)
        {
            var u = axis / len;
            var m = origin - a;
            // Removing the part along the axis leaves a flat problem: a ray against a circle.
            var dp = direction - (Vector3.Dot(direction, u) * u);
            var mp = m - (Vector3.Dot(m, u) * u);
            var qa = Vector3.Dot(dp, dp);
            var qb = Vector3.Dot(mp, dp);
            var qc = Vector3.Dot(mp, mp) - (_radius * _radius);
            // qb is half the usual linear coefficient, so the factors 4 and 2 drop out. With
            // default sizes, a ray from x = -2 along +X has qa 1, qb -2, qc 3.75 and disc 0.25,
            // giving root 1.5.
            var disc = (qb * qb) - (qa * qc);
            // qa is zero for a ray parallel to the axis, which can only enter through an end ball.
            if (qa > 0 && disc >= 0)
            {
                var root = (-qb - MathF.Sqrt(disc)) / qa;
                var along = Vector3.Dot(m + (direction * root), u);
                if (root >= 0 && root <= maxT && along >= 0 && along <= len)
                {
                    best = root;
                    var p = origin + (direction * root) - (a + (u * along));
                    // The offset from the axis has no direction when the radius is 0, hence the
                    // fixed fallback.
                    normal = p.LengthSquared() > 0 ? Vector3.Normalize(p) : Vector3.UnitX;
                }
            }
        }

        foreach (var end in (ReadOnlySpan<Vector3>)[a, b])
        {
            // Passing the nearer of maxT and best lets a ball replace the side hit only when
            // strictly closer.
            if (SphereShape.CastBall(end, _radius, origin, direction, MathF.Min(maxT, best), out var te, out var ne) && te < best)
            {
                best = te;
                normal = ne;
            }
        }

        t = float.IsPositiveInfinity(best) ? 0 : best;
        return !float.IsPositiveInfinity(best);
    }

    /// <inheritdoc />
    internal override bool ContainsLocal(Vector3 point)
    {
        var (a, b) = Ends();
        var ab = b - a;
        var l2 = ab.LengthSquared();
        // Clamping picks the nearest point on the segment; when both ends coincide, this becomes a
        // plain ball test.
        var s = l2 > 0 ? Math.Clamp(Vector3.Dot(point - a, ab) / l2, 0, 1) : 0;
        return Vector3.DistanceSquared(point, a + (ab * s)) < _radius * _radius;
    }

    private (Vector3 A, Vector3 B) Ends()
    {
        // Defaults give 1 - 0.5 = 0.5, so the ends sit half a unit from the centre. A height below
        // twice the radius gives 0, leaving a ball.
        var half = MathF.Max(0, (_height * 0.5f) - _radius);
        var dir = Vector3.Zero;
        dir[_axis] = half;
        return (Center - dir, Center + dir);
    }
}
