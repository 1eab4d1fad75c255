namespace Engine.Text;

/// <summary>One laid-out character: its face, glyph, pen position on its line and advance, in text units.</summary>
public struct PlacedGlyph
{
    /// <summary>The face that draws it (a fallback when the text's own font lacks it).</summary>
    public Font? Font;

    /// <summary>Glyph index in that face; 0 for spaces and tabs drawn as gaps.</summary>
    public int Glyph;

    /// <summary>The character.</summary>
    public int Codepoint;

    /// <summary>Pen position from the line's left edge.</summary>
    public float X;

    /// <summary>Horizontal advance.</summary>
    public float Advance;
}
