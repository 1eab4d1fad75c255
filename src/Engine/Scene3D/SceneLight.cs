using System.Numerics;

namespace Engine.Scene3D;

/// <summary>The one light of the 3D scene: a direction and how much light reaches faces turned away from it.</summary>
public static class SceneLight
{
    /// <summary>Direction the light travels in world space (from above, left and behind the viewer by default).</summary>
    public static Vector3 Direction { get; set; } = Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));

    /// <summary>Share of the colour every face gets, lit or not (0 to 1).</summary>
    public static float Ambient { get; set; } = 0.35f;

    /// <summary>The lit colour of a face with a world normal.</summary>
    public static Color Shade(Color c, Vector3 normal)
    {
        var d = Direction.LengthSquared() > 0 ? Vector3.Normalize(Direction) : -Vector3.UnitY;
        var ambient = Math.Clamp(float.IsFinite(Ambient) ? Ambient : 0.35f, 0, 1);
        var k = ambient + ((1 - ambient) * MathF.Max(0, -Vector3.Dot(normal, d)));
        return new Color((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
    }
}
