using System.Numerics;
using Engine.Meshes;

namespace Engine.Shapes;

/// <summary>A ball of a radius around its centre (stretched with its object's scale).</summary>
public sealed class SphereShape : Shape
{
    private float _radius = 0.5f;

    /// <summary>Radius in the object's own space.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = Checked(value, "radius");
            Changed();
        }
    }

    /// <inheritdoc />
    public override Bounds3 LocalBounds => new(Center - new Vector3(_radius), Center + new Vector3(_radius));

    /// <inheritdoc />
    internal override bool CastLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal) =>
        CastBall(Center, _radius, origin, direction, maxT, out t, out normal);

    /// <inheritdoc />
    internal override bool ContainsLocal(Vector3 point) => Vector3.DistanceSquared(point, Center) < _radius * _radius;

    /// <summary>Entry of a ray (any direction length) into a ball.</summary>
    internal static bool CastBall(Vector3 c, float r, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var m = o - c;
        var a = Vector3.Dot(d, d);
        var b = Vector3.Dot(m, d);
        var cc = Vector3.Dot(m, m) - (r * r);
        var disc = (b * b) - (a * cc);
        if (a <= 0 || disc < 0)
        {
            return false;
        }

        var root = (-b - MathF.Sqrt(disc)) / a;
        if (root < 0 || root > maxT)
        {
            return false;
        }

        t = root;
        var p = o + (d * root) - c;
        normal = p.LengthSquared() > 0 ? Vector3.Normalize(p) : Vector3.UnitY;
        return true;
    }
}
