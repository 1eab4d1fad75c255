namespace Engine.Text;

/// <summary>One line of a layout: a run of glyphs, its width and its baseline from the top of the text.</summary>
public readonly record struct TextLine(int Start, int Count, float Width, float Baseline);
