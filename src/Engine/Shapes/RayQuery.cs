using System.Numerics;

namespace Engine.Shapes;

/// <summary>
/// Ray and segment queries against the enabled shapes of the running world: the nearest hit
/// within a distance on the layers of a mask. A ray that starts inside a shape passes through
/// that shape; a zero or non-finite direction finds nothing (logged).
/// </summary>
public static class RayQuery
{
    /// <summary>Mask of every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The mask used when none is given: every layer.</summary>
    public const int DefaultLayers = AllLayers;

    /// <summary>Number of enabled shapes in the running world.</summary>
    public static int ShapeCount => ShapeSet.For(EngineHost.Require().World).Count;

    /// <summary>The mask of one layer index (taken modulo 32, as shifts do).</summary>
    public static int MaskOf(int layer) => 1 << (layer & 31);

    /// <summary>Nearest hit along a ray from an origin in a direction (any length) within a distance; false when none.</summary>
    public static bool Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit hit)
    {
        hit = default;
        if (!Valid(origin, direction, maxDistance, out var unit))
        {
            return false;
        }

        return ShapeSet.For(EngineHost.Require().World).Cast(origin, unit, maxDistance, layerMask, out hit);
    }

    /// <summary>Nearest hit along a ray on the default layers, without a distance limit.</summary>
    public static bool Cast(Vector3 origin, Vector3 direction, out RayHit hit) =>
        Cast(origin, direction, float.PositiveInfinity, DefaultLayers, out hit);

    /// <summary>Nearest hit on the segment from one point to another (the end point itself counts); false when none.</summary>
    public static bool Segment(Vector3 from, Vector3 to, int layerMask, out RayHit hit)
    {
        hit = default;
        var d = to - from;
        var length = d.Length();
        if (!float.IsFinite(length) || !float.IsFinite(from.X + from.Y + from.Z))
        {
            EngineLog.Error($"Segment query from {from} to {to} is not finite; nothing is hit");
            return false;
        }

        // A segment of no length touches nothing, as a ray of no length would.
        return length > 0 && Cast(from, d, length, layerMask, out hit);
    }

    /// <summary>The same as <see cref="Cast(Vector3, Vector3, float, int, out RayHit)"/> but testing every shape in turn: the reference the tree is measured and checked against.</summary>
    public static bool CastEachShape(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit hit)
    {
        hit = default;
        if (!Valid(origin, direction, maxDistance, out var unit))
        {
            return false;
        }

        return ShapeSet.For(EngineHost.Require().World).CastEach(origin, unit, maxDistance, layerMask, out hit);
    }

    private static bool Valid(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 unit)
    {
        unit = default;
        var len = direction.Length();
        if (!float.IsFinite(origin.X + origin.Y + origin.Z) || !float.IsFinite(len) || len < 1e-12f)
        {
            EngineLog.Error($"Ray query from {origin} along {direction}: the origin must be finite and the direction finite and not zero; nothing is hit");
            return false;
        }

        if (float.IsNaN(maxDistance) || maxDistance < 0)
        {
            EngineLog.Error($"Ray query distance {maxDistance} is not a distance; nothing is hit");
            return false;
        }

        unit = direction / len;
        return true;
    }
}
