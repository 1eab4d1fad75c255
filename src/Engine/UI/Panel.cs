using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A filled rectangle or an image: a colour with optional rounded corners, or a texture (a
/// part of it as a sprite) with optional 9-slice borders that keep corners unstretched; tinted.
/// </summary>
public sealed class Panel : Visual
{
    /// <summary>Corner radius in canvas units (colour fills only).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Texture drawn instead of a plain fill; null fills with the colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Part of the texture in pixels (the sprite); zero size means the whole texture.</summary>
    public Rect SourceRect { get; set; }

    /// <summary>9-slice borders in texture pixels: left, top, right, bottom (zero: stretch the whole picture).</summary>
    public Vector4 Border { get; set; }

    /// <summary>Canvas units per texture pixel for the borders.</summary>
    public float BorderScale { get; set; } = 1;

    /// <summary>Outline colour; transparent draws none.</summary>
    public Color OutlineColor { get; set; } = Color.Transparent;

    /// <summary>Outline thickness in canvas units.</summary>
    public float OutlineWidth { get; set; } = 1;

    /// <inheritdoc />
    protected override void Draw(in UiDrawContext ctx, Rect rect)
    {
        var color = DrawColor;
        if (Texture == null)
        {
            Fill(ctx, rect, color, float.IsFinite(CornerRadius) ? MathF.Max(0, CornerRadius) : 0);
        }
        else
        {
            DrawImage(ctx, rect, Texture, color);
        }

        if (OutlineColor.A > 0 && OutlineWidth > 0 && ctx.AxisAligned)
        {
            ctx.Surface.DrawRectOutline(ctx.ToScreenBounds(rect), OutlineWidth * ctx.ToScreen.M11, OutlineColor.Multiply(Tint));
        }
    }

    private void DrawImage(in UiDrawContext ctx, Rect r, Texture tex, Color tint)
    {
        var src = SourceRect.Width > 0 && SourceRect.Height > 0 ? SourceRect : new Rect(0, 0, tex.Width, tex.Height);
        var b = Border;
        if (!(b.X > 0 || b.Y > 0 || b.Z > 0 || b.W > 0) || !float.IsFinite(b.X + b.Y + b.Z + b.W))
        {
            Blit(ctx, tex, src, r, tint);
            return;
        }

        b = Vector4.Clamp(b, Vector4.Zero, new Vector4(src.Width, src.Height, src.Width, src.Height));
        var k = float.IsFinite(BorderScale) && BorderScale > 0 ? BorderScale : 1;
        float l = b.X * k, t = b.Y * k, rr = b.Z * k, bb = b.W * k;

        // Borders wider than the rectangle shrink together so the corners meet.
        var fx = l + rr > r.Width && l + rr > 0 ? r.Width / (l + rr) : 1;
        var fy = t + bb > r.Height && t + bb > 0 ? r.Height / (t + bb) : 1;
        l *= fx;
        rr *= fx;
        t *= fy;
        bb *= fy;
        float[] dx = { r.X, r.X + l, r.Right - rr, r.Right };
        float[] dy = { r.Y, r.Y + t, r.Bottom - bb, r.Bottom };
        float[] sx = { src.X, src.X + b.X, src.Right - b.Z, src.Right };
        float[] sy = { src.Y, src.Y + b.Y, src.Bottom - b.W, src.Bottom };
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var d = new Rect(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                var s = new Rect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                if (s.Width > 0 && s.Height > 0)
                {
                    Blit(ctx, tex, s, d, tint);
                }
            }
        }
    }
}
