namespace Engine.Text;

/// <summary>A rasterised glyph: where it sits in an atlas page and how it is offset from the pen position.</summary>
public readonly record struct GlyphEntry(Texture? Page, Rect Source, int OffsetX, int OffsetY, int Width, int Height);
