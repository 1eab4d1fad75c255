using System.Numerics;

namespace Engine.Scene3D;

/// <summary>
/// The one light of the 3D scene: it moves with each camera (like a lamp on the viewer's
/// shoulder), so whatever a camera looks at is lit from the front.
/// </summary>
public static class SceneLight
{
    /// <summary>Direction the light travels in a camera's space (x right, y up, z ahead); by default from the viewer's upper left.</summary>
    public static Vector3 Direction { get; set; } = Vector3.Normalize(new Vector3(0.5f, -0.7f, 0.6f));

    /// <summary>Share of the colour every face gets, lit or not (0 to 1).</summary>
    public static float Ambient { get; set; } = 0.35f;

    /// <summary>The lit colour of a face with a unit normal in the camera's space.</summary>
    public static Color Shade(Color c, Vector3 normal)
    {
        var d = Direction.LengthSquared() > 0 ? Vector3.Normalize(Direction) : -Vector3.UnitY;
        var ambient = Math.Clamp(float.IsFinite(Ambient) ? Ambient : 0.35f, 0, 1);
        var k = ambient + ((1 - ambient) * MathF.Max(0, -Vector3.Dot(normal, d)));
        return new Color((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
    }
}
