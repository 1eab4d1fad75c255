namespace Engine.UI;

/// <summary>
/// A camera that shows canvases in part of the screen: its viewport is a fraction of the
/// screen, and it clears that area to a background colour before the canvases draw.
/// </summary>
public sealed class ViewCamera : Component, IDrawPassParticipant
{
    /// <summary>Viewport as fractions of the screen (0,0 top-left; 1,1 the whole screen).</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Cameras with a lower depth draw first.</summary>
    public int Depth { get; set; }

    /// <summary>Colour the viewport is cleared to; fully transparent leaves it as it is.</summary>
    public Color Background { get; set; } = Color.Transparent;

    /// <inheritdoc />
    public int DrawOrder => -100_000 + Depth;

    /// <summary>The viewport in screen pixels.</summary>
    public Rect PixelViewport
    {
        get
        {
            var s = EngineHost.Require().World.ScreenSize;
            var v = Viewport;
            var x = Finite(v.X, 0);
            var y = Finite(v.Y, 0);
            var w = Math.Clamp(Finite(v.Width, 1), 0, 1);
            var h = Math.Clamp(Finite(v.Height, 1), 0, 1);
            return new Rect(x * s.X, y * s.Y, MathF.Max(1, w * s.X), MathF.Max(1, h * s.Y));
        }
    }

    /// <inheritdoc />
    public void Draw(IDrawSurface surface)
    {
        if (Background.A > 0)
        {
            surface.FillRect(PixelViewport, Background);
        }
    }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;
}
