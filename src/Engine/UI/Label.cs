using Engine.Text;

namespace Engine.UI;

/// <summary>
/// Text in a rectangle: a font asset (or the default fallback chain), size in canvas units,
/// colour, alignment, word wrap and line spacing. Characters the font lacks come from the
/// fallback chain, so Latin and Chinese mix on one line.
/// </summary>
public sealed class Label : Visual
{
    private TextLayout? _layout;
    private (string Text, Font? Font, float Size, float Width, float Spacing, bool Wrap) _key;

    /// <summary>Creates a label that lets the pointer through to what lies below.</summary>
    public Label()
    {
        HitTarget = false;
    }

    /// <summary>The text (line feeds start new lines).</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>Font asset; null uses the default fallback font.</summary>
    public Font? Font { get; set; }

    /// <summary>Size in canvas units (pixels per em at scale 1).</summary>
    public float FontSize { get; set; } = 24;

    /// <summary>Placement in the rectangle.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;

    /// <summary>When true lines wrap at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1;

    /// <summary>The layout for the current rectangle width.</summary>
    public TextLayout Layout => LayoutFor(SceneObject.LayoutRect.Width);

    /// <summary>Width of the longest line without wrapping.</summary>
    public float PreferredWidth => TextLayout.Build(Text, Font, FontSize, 0, LineSpacing).Width;

    /// <inheritdoc />
    protected internal override bool DrawsOutsideRect => true;

    /// <summary>Height the text needs when wrapped at a width (for panels that grow with their text).</summary>
    public float GetPreferredHeight(float width) => LayoutFor(width).Height;

    /// <inheritdoc />
    protected override void Prepare(in UiDrawContext ctx, Rect rect)
    {
        var layout = LayoutFor(rect.Width);
        TextPainter.Prepare(layout, rect, Alignment, ctx.ToScreen, ctx.Clip);
    }

    /// <inheritdoc />
    protected override void Draw(in UiDrawContext ctx, Rect rect)
    {
        var color = DrawColor;
        if (color.A == 0)
        {
            return;
        }

        TextPainter.Draw(ctx.Surface, LayoutFor(rect.Width), rect, Alignment, color, ctx.ToScreen, ctx.Clip);
    }

    private TextLayout LayoutFor(float width)
    {
        var wrapWidth = Wrap ? width : 0;
        var key = (Text ?? string.Empty, Font, FontSize, wrapWidth, LineSpacing, Wrap);
        if (_layout == null || key != _key)
        {
            if (!float.IsFinite(FontSize) || FontSize < 0)
            {
                EngineLog.Warning($"Label '{Name}': font size {FontSize} is not usable; 0 is used");
                FontSize = 0;
                key.Item3 = 0;
            }

            _layout = TextLayout.Build(key.Item1, Font, FontSize, wrapWidth, LineSpacing);
            _key = key;
        }

        return _layout;
    }
}
