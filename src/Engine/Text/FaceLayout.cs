namespace Engine.Text;

/// <summary>Where a checked face keeps what the engine reads itself: glyph count, em size, the chosen character map, the CFF and name tables, and the table offsets the glyph parser is given.</summary>
internal readonly record struct FaceLayout(
    int Offset,
    int NumGlyphs,
    int UnitsPerEm,
    int MapStart,
    int MapEnd,
    int MapFormat,
    (int Start, int Length) Cff,
    (int Start, int Length) Name,
    int Head,
    int Hhea,
    int Hmtx,
    int Glyf,
    int Loca,
    int LongOffsets);
