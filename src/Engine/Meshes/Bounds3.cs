using System.Numerics;

namespace Engine.Meshes;

/// <summary>An axis-aligned box in 3D space, given by its lowest and highest corners.</summary>
public readonly record struct Bounds3(Vector3 Min, Vector3 Max)
{
    /// <summary>A box that contains nothing; the union with any box is that box.</summary>
    public static readonly Bounds3 Empty = new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    /// <summary>Middle point.</summary>
    public Vector3 Center => (Min + Max) * 0.5f;

    /// <summary>Edge lengths.</summary>
    public Vector3 Size => Max - Min;

    /// <summary>The smallest box holding both.</summary>
    public Bounds3 Union(Bounds3 o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));

    /// <summary>The smallest box holding this one and a point.</summary>
    public Bounds3 Union(Vector3 p) => new(Vector3.Min(Min, p), Vector3.Max(Max, p));

    /// <summary>The world box around this local box after a transform (all eight corners).</summary>
    public Bounds3 Transform(in Matrix4x4 m)
    {
        var r = Empty;
        for (var i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z);
            r = r.Union(Vector3.Transform(c, m));
        }

        return r;
    }

    /// <summary>Half the surface area (a cost measure for trees).</summary>
    public float HalfArea
    {
        get
        {
            var s = Vector3.Max(Size, Vector3.Zero);
            return (s.X * s.Y) + (s.Y * s.Z) + (s.Z * s.X);
        }
    }
}
