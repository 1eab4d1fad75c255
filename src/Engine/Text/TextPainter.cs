using System.Numerics;

namespace Engine.Text;

/// <summary>
/// Draws laid-out text onto a draw surface through the glyph cache. Glyph bitmaps are made at
/// the on-screen pixel size, so text is crisp at every canvas scale; lines outside the clip
/// rectangle are skipped, so a very long text costs only what is visible.
/// </summary>
public static class TextPainter
{
    private static readonly Dictionary<(string Text, float Size), TextLayout> ImmediateLayouts = new();

    /// <summary>Lets the immediate-mode GUI label draw with the fallback font chain.</summary>
    public static void InstallImmediateText() => ImmediateGui.TextDrawer = DrawImmediate;

    /// <summary>Installs the font-text drawer for immediate-mode labels unless another drawer is set.</summary>
    public static void InstallImmediateTextIfUnset() => ImmediateGui.TextDrawer ??= DrawImmediate;

    /// <summary>Pixel size glyphs are rasterised at for a size under a transform.</summary>
    public static int PixelSize(float size, in Matrix3x2 toScreen)
    {
        var scale = MathF.Sqrt(MathF.Abs(toScreen.GetDeterminant()));
        var px = size * (float.IsFinite(scale) ? scale : 1);
        return float.IsFinite(px) ? Math.Max(1, (int)MathF.Round(px)) : 1;
    }

    /// <summary>Rasterises the visible glyphs of a layout (call before drawing so each atlas page is uploaded once).</summary>
    public static void Prepare(TextLayout layout, Rect rect, TextAlignment alignment, in Matrix3x2 toScreen, Rect clip) =>
        Walk(null, layout, rect, alignment, default, toScreen, clip, draw: false);

    /// <summary>Draws a layout in a rectangle (text units) mapped to the screen by a transform, skipping lines outside clip (screen pixels).</summary>
    public static void Draw(IDrawSurface surface, TextLayout layout, Rect rect, TextAlignment alignment, Color color, in Matrix3x2 toScreen, Rect clip) =>
        Walk(surface, layout, rect, alignment, color, toScreen, clip, draw: true);

    /// <summary>The immediate-mode label drawer: one unwrapped text, top-left in the rectangle.</summary>
    public static void DrawImmediate(IDrawSurface surface, Rect rect, string text, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || !float.IsFinite(size) || size <= 0)
        {
            return;
        }

        var key = (text, size);
        if (!ImmediateLayouts.TryGetValue(key, out var layout))
        {
            if (ImmediateLayouts.Count > 64)
            {
                ImmediateLayouts.Clear(); // a changing text (a log console) would otherwise pile up
            }

            layout = TextLayout.Build(text, null, size);
            ImmediateLayouts[key] = layout;
        }

        var clip = new Rect(0, 0, surface.Width, surface.Height);
        Prepare(layout, rect, TextAlignment.TopLeft, Matrix3x2.Identity, clip);
        GlyphCache.Flush();
        Draw(surface, layout, rect, TextAlignment.TopLeft, color, Matrix3x2.Identity, clip);
    }

    /// <summary>Horizontal and vertical fractions (0 left/top, 1 right/bottom) of an alignment.</summary>
    public static Vector2 Fractions(TextAlignment a) => a switch
    {
        TextAlignment.TopLeft => new(0, 0),
        TextAlignment.Top => new(0.5f, 0),
        TextAlignment.TopRight => new(1, 0),
        TextAlignment.Left => new(0, 0.5f),
        TextAlignment.Center => new(0.5f, 0.5f),
        TextAlignment.Right => new(1, 0.5f),
        TextAlignment.BottomLeft => new(0, 1),
        TextAlignment.Bottom => new(0.5f, 1),
        TextAlignment.BottomRight => new(1, 1),
        _ => Vector2.Zero,
    };

    private static void Walk(IDrawSurface? surface, TextLayout layout, Rect rect, TextAlignment alignment, Color color, in Matrix3x2 m, Rect clip, bool draw)
    {
        var lines = layout.Lines;
        if (lines.Count == 0 || layout.Size <= 0)
        {
            return;
        }

        var px = PixelSize(layout.Size, m);
        var raster = Math.Min(px, GlyphCache.MaxPixelSize);
        var k = px / (float)raster;
        var glyphScale = px / layout.Size; // pixels per text unit at the raster size
        var axisAligned = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f && m.M11 > 0 && m.M22 > 0;
        var rotation = axisAligned ? 0 : MathF.Atan2(m.M12, m.M11) * 180 / MathF.PI;
        var f = Fractions(alignment);
        var offY = (rect.Height - layout.Height) * f.Y;
        var glyphs = layout.Glyphs;
        var ascentPx = layout.LineHeight * glyphScale;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var ox = rect.X + (rect.Width - line.Width) * f.X;
            var baseline = rect.Y + offY + line.Baseline;
            if (axisAligned)
            {
                var sy = (baseline * m.M22) + m.M32;
                if (sy + ascentPx < clip.Y || sy - (2 * ascentPx) > clip.Bottom)
                {
                    continue;
                }
            }

            for (var gi = line.Start; gi < line.Start + line.Count; gi++)
            {
                var g = glyphs[gi];
                if (g.Glyph == 0 || g.Font == null)
                {
                    continue;
                }

                var p = Vector2.Transform(new Vector2(ox + g.X, baseline), m);
                if (axisAligned && (p.X > clip.Right || p.X + (g.Advance * glyphScale * 2) < clip.X))
                {
                    continue;
                }

                var e = GlyphCache.Get(g.Font, g.Glyph, raster);
                if (!draw || e.Page == null)
                {
                    continue;
                }

                if (axisAligned)
                {
                    var sx = MathF.Round(p.X);
                    var sy = MathF.Round(p.Y);
                    surface!.DrawTexture(e.Page, e.Source, new Rect(sx + (e.OffsetX * k), sy + (e.OffsetY * k), e.Width * k, e.Height * k), color);
                }
                else
                {
                    surface!.DrawTexture(e.Page, e.Source, new Rect(p.X + (e.OffsetX * k), p.Y + (e.OffsetY * k), e.Width * k, e.Height * k), color, rotation, new Vector2(-e.OffsetX * k, -e.OffsetY * k));
                }
            }
        }
    }
}
