using System.Numerics;

namespace Engine;

/// <summary>
/// Immediate-mode drawing for the GUI pass: components call it from their GUI hook. Positions
/// and sizes are multiplied by <see cref="Scale"/>.
/// </summary>
public static class ImmediateGui
{
    /// <summary>Draws text; the interface layer replaces this with font-asset text.</summary>
    public static Action<IDrawSurface, Rect, string, float, Color>? TextDrawer { get; set; }

    /// <summary>Scale applied to every rectangle and font size in the GUI pass.</summary>
    public static Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>The surface of the current GUI pass, null outside it.</summary>
    public static IDrawSurface? Surface { get; internal set; }

    /// <summary>Draws a label; outside the GUI pass it does nothing.</summary>
    public static void Label(Rect rect, string text, float fontSize = 14, Color? color = null)
    {
        var surface = Surface;
        if (surface == null || string.IsNullOrEmpty(text))
        {
            return;
        }

        var r = new Rect(rect.X * Scale.X, rect.Y * Scale.Y, rect.Width * Scale.X, rect.Height * Scale.Y);
        var size = fontSize * Scale.Y;
        var c = color ?? Color.White;
        if (TextDrawer != null)
        {
            TextDrawer(surface, r, text, size, c);
        }
        else
        {
            surface.PushClip(r);
            surface.DrawBuiltinText(text, new Vector2(r.X, r.Y), size, c);
            surface.PopClip();
        }
    }

    /// <summary>Fills a rectangle in the GUI pass.</summary>
    public static void Box(Rect rect, Color color)
    {
        Surface?.FillRect(new Rect(rect.X * Scale.X, rect.Y * Scale.Y, rect.Width * Scale.X, rect.Height * Scale.Y), color);
    }
}
