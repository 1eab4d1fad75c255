using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of every drawn control: a colour, a tint that buttons change for hover and press, and
/// whether the rectangle catches the pointer. Drawn by its canvas in child order.
/// </summary>
public abstract class Visual : Component, IPointerTarget
{
    private static Texture? _white;

    /// <summary>Base colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplied into the colour (buttons set it for hover, press and disabled).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>True when the rectangle catches the pointer.</summary>
    public bool HitTarget { get; set; } = true;

    /// <inheritdoc />
    public bool CatchesPointer => HitTarget;

    /// <summary>The colour drawn: base colour times tint.</summary>
    public Color DrawColor => Color.Multiply(Tint);

    /// <summary>True for controls that may draw past their rectangle (text overflowing downwards); they skip the rectangle cull.</summary>
    protected internal virtual bool DrawsOutsideRect => false;

    /// <summary>A 1x1 white texture for drawing rotated rectangles.</summary>
    protected static Texture WhitePixel => _white ??= MakeWhite();

    internal void PrepareVisual(in UiDrawContext ctx, Rect rect) => Prepare(ctx, rect);

    internal void DrawVisual(in UiDrawContext ctx, Rect rect) => Draw(ctx, rect);

    /// <summary>Work before any control draws (text rasterises its glyphs here).</summary>
    protected virtual void Prepare(in UiDrawContext ctx, Rect rect)
    {
    }

    /// <summary>Draws the control in its rectangle (canvas units).</summary>
    protected abstract void Draw(in UiDrawContext ctx, Rect rect);

    /// <summary>Fills a rectangle given in canvas units, rounded when the transform keeps it upright.</summary>
    protected static void Fill(in UiDrawContext ctx, Rect r, Color color, float radius = 0)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A == 0)
        {
            return;
        }

        var m = ctx.ToScreen;
        if (ctx.AxisAligned)
        {
            var s = UiTree.Bounds(r, m);
            ctx.Surface.FillRect(s, color, radius * m.M11);
            return;
        }

        var p = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var sx = new Vector2(m.M11, m.M12).Length();
        var sy = new Vector2(m.M21, m.M22).Length();
        ctx.Surface.DrawTexture(WhitePixel, new Rect(0, 0, 1, 1), new Rect(p.X, p.Y, r.Width * sx, r.Height * sy), color, Rotation(m));
    }

    /// <summary>Draws part of a texture (source in texture pixels) into a rectangle in canvas units.</summary>
    protected static void Blit(in UiDrawContext ctx, Texture texture, Rect source, Rect r, Color tint)
    {
        if (r.Width <= 0 || r.Height <= 0 || tint.A == 0)
        {
            return;
        }

        var m = ctx.ToScreen;
        if (ctx.AxisAligned)
        {
            ctx.Surface.DrawTexture(texture, source, UiTree.Bounds(r, m), tint);
            return;
        }

        var p = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var sx = new Vector2(m.M11, m.M12).Length();
        var sy = new Vector2(m.M21, m.M22).Length();
        ctx.Surface.DrawTexture(texture, source, new Rect(p.X, p.Y, r.Width * sx, r.Height * sy), tint, Rotation(m));
    }

    private static float Rotation(in Matrix3x2 m) => MathF.Atan2(m.M12, m.M11) * 180 / MathF.PI;

    private static Texture MakeWhite()
    {
        var t = new Texture(1, 1) { Name = "White" };
        t.SetPixel(0, 0, Color.White);
        return t;
    }
}
