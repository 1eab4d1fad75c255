using System.Numerics;

namespace Engine.UI;

/// <summary>What a control draws with: the surface, the transform from canvas units to screen pixels, and the screen clip.</summary>
public readonly struct UiDrawContext
{
    /// <summary>Creates a context.</summary>
    public UiDrawContext(IDrawSurface surface, Matrix3x2 toScreen, Rect clip, Canvas canvas)
    {
        Surface = surface;
        ToScreen = toScreen;
        Clip = clip;
        Canvas = canvas;
    }

    /// <summary>The surface of this draw pass.</summary>
    public IDrawSurface Surface { get; }

    /// <summary>Canvas units (the object's layout rectangle) to screen pixels, local scale and rotation included.</summary>
    public Matrix3x2 ToScreen { get; }

    /// <summary>The screen rectangle drawing is clipped to.</summary>
    public Rect Clip { get; }

    /// <summary>The canvas being drawn.</summary>
    public Canvas Canvas { get; }

    /// <summary>True when the transform has no rotation or mirroring (rectangles stay rectangles).</summary>
    public bool AxisAligned => MathF.Abs(ToScreen.M12) < 1e-4f && MathF.Abs(ToScreen.M21) < 1e-4f && ToScreen.M11 > 0 && ToScreen.M22 > 0;

    /// <summary>A rectangle in canvas units mapped to its screen bounding box.</summary>
    public Rect ToScreenBounds(Rect r) => UiTree.Bounds(r, ToScreen);
}
