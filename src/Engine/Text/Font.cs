using static StbTrueTypeSharp.StbTrueType;

namespace Engine.Text;

/// <summary>
/// A TrueType or OpenType font face (one face of a .ttc collection), with its own fallback
/// list. Glyphs are looked up and measured here; they are rasterised on demand by the glyph
/// cache. Font size means pixels per em.
/// </summary>
public sealed unsafe class Font
{
    private static int _nextId;
    private readonly FontMemory _memory; // at a fixed address for the life of the font: the parser keeps a pointer into it
    private readonly FaceLayout _face;
    private readonly stbtt_fontinfo _info;
    private readonly Dictionary<int, int> _glyphs = new();
    private readonly Dictionary<int, (int Advance, int Lsb)> _metrics = new();

    private Font(FontMemory memory, FaceLayout face, stbtt_fontinfo info, string name, int faceIndex, int faceCount)
    {
        _memory = memory;
        _face = face;
        _info = info;
        Name = name;
        FaceIndex = faceIndex;
        FaceCount = faceCount;
        Id = Interlocked.Increment(ref _nextId);
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
        UnitsPerEm = face.UnitsPerEm;

        Ascent = ascent / (float)UnitsPerEm;
        Descent = descent / (float)UnitsPerEm;
        LineGap = lineGap / (float)UnitsPerEm;
        FamilyName = FontCheck.ReadName(memory.Span, face, 1) ?? name;
    }

    /// <summary>Asset or file name, for logs.</summary>
    public string Name { get; }

    /// <summary>Family name from the font's name table.</summary>
    public string FamilyName { get; }

    /// <summary>Which face of the file this is.</summary>
    public int FaceIndex { get; }

    /// <summary>Number of faces in the file (1 unless it is a collection).</summary>
    public int FaceCount { get; }

    /// <summary>Number of glyphs in the face.</summary>
    public int GlyphCount => _face.NumGlyphs;

    /// <summary>True when the font's bytes are a map of its file rather than a copy in memory.</summary>
    public bool IsMapped => _memory.IsMapped;

    /// <summary>Fonts tried, in order, for characters this one lacks (before the global fallbacks).</summary>
    public List<Font> Fallbacks { get; } = new();

    /// <summary>Height above the baseline, in ems.</summary>
    public float Ascent { get; }

    /// <summary>Depth below the baseline (negative), in ems.</summary>
    public float Descent { get; }

    /// <summary>Extra gap between lines, in ems.</summary>
    public float LineGap { get; }

    internal int Id { get; }

    internal int UnitsPerEm { get; }

    internal stbtt_fontinfo Info => _info;

    /// <summary>
    /// Reads a font from bytes; for a collection, faceIndex picks the face and a negative value
    /// picks the face whose family mentions preferredFamily (or the first). Null (logged) when
    /// the data is not a usable font: every face is checked by <see cref="FontCheck"/> before
    /// the parser sees it.
    /// </summary>
    public static Font? FromBytes(byte[]? data, string name, int faceIndex = 0, string? preferredFamily = null)
    {
        if (data == null || data.Length < 12)
        {
            EngineLog.Error($"Font '{name}': no font data");
            return null;
        }

        return FromMemory(FontMemory.CopyOf(data), name, faceIndex, preferredFamily);
    }

    /// <summary>Reads a font file (a large one is mapped, not copied); null (logged) when it is missing or unusable.</summary>
    public static Font? FromFile(string path, int faceIndex = 0, string? preferredFamily = null)
    {
        FontMemory memory;
        try
        {
            memory = FontMemory.OfFile(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Font file '{path}' could not be read: {ex.Message}");
            return null;
        }

        return FromMemory(memory, Path.GetFileName(path), faceIndex, preferredFamily);
    }

    /// <summary>True when this face has a glyph for the character.</summary>
    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>True for an index of a glyph this face has.</summary>
    public bool IsGlyph(int glyph) => glyph >= 0 && glyph < _face.NumGlyphs;

    /// <summary>Glyph index of a character, 0 when the face lacks it.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var g))
        {
            return g;
        }

        g = FontCheck.Lookup(_memory.Span, _face, codepoint);
        _glyphs[codepoint] = g;
        return g;
    }

    /// <summary>Horizontal advance of a glyph, in ems; 0 for an index the face does not have.</summary>
    public float Advance(int glyph)
    {
        if (!IsGlyph(glyph))
        {
            return 0;
        }

        if (!_metrics.TryGetValue(glyph, out var m))
        {
            int adv, lsb;
            stbtt_GetGlyphHMetrics(_info, glyph, &adv, &lsb);
            m = (adv, lsb);
            _metrics[glyph] = m;
        }

        return m.Advance / (float)UnitsPerEm;
    }

    /// <summary>Line height at a size in pixels per em (ascent minus descent plus gap).</summary>
    public float LineHeight(float size) => (Ascent - Descent + LineGap) * size;

    /// <inheritdoc />
    public override string ToString() => $"{FamilyName} ({Name}#{FaceIndex})";

    private static Font? FromMemory(FontMemory memory, string name, int faceIndex, string? preferredFamily)
    {
        try
        {
            var offsets = FontCheck.FaceOffsets(memory.Span, out var problem);
            if (offsets == null)
            {
                EngineLog.Error($"Font '{name}': {problem}");
                return null;
            }

            var count = offsets.Length;
            if (faceIndex >= count)
            {
                EngineLog.Error($"Font '{name}': face {faceIndex} asked but the file has {count}; face 0 is used");
                faceIndex = 0;
            }

            Font? first = null;
            var from = faceIndex < 0 ? 0 : faceIndex;
            var to = faceIndex < 0 ? count - 1 : faceIndex;
            for (var i = from; i <= to; i++)
            {
                var font = LoadFace(memory, offsets[i], name, i, count, out var bad);
                if (font == null)
                {
                    EngineLog.Error($"Font '{name}': face {i} is damaged: {bad}");
                    continue;
                }

                if (faceIndex >= 0 || preferredFamily == null || font.FamilyName.Contains(preferredFamily, StringComparison.OrdinalIgnoreCase))
                {
                    return font;
                }

                first ??= font;
            }

            if (first == null)
            {
                EngineLog.Error($"Font '{name}': no face could be read");
            }

            return first;
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentException or InvalidOperationException)
        {
            EngineLog.Error($"Font '{name}': corrupt font data: {ex.Message}");
            return null;
        }
    }

    /// <summary>One face, checked and set up for the parser; null with the reason when it cannot be used.</summary>
    internal static Font? LoadFace(FontMemory memory, int offset, string name, int index, int count, out string? problem)
    {
        problem = FontCheck.CheckFace(memory.Span, offset, out var face);
        if (problem != null)
        {
            return null;
        }

        var info = Describe(memory, face);
        if (face.Cff.Length > 0 && !BindCff(info, memory, face))
        {
            problem = "its CFF outlines could not be read";
            return null;
        }

        return new Font(memory, face, info, name, index, count);
    }

    // The parser's own set-up is not used: it reads the character maps unchecked and reads the
    // CFF data through a window of 512 MB from the table's start, whatever the table's size.
    // The checked layout gives it the same table offsets instead.
    private static stbtt_fontinfo Describe(FontMemory memory, in FaceLayout face) => new()
    {
        data = memory.Pointer,
        fontstart = face.Offset,
        numGlyphs = face.NumGlyphs,
        head = face.Head,
        hhea = face.Hhea,
        hmtx = face.Hmtx,
        glyf = face.Glyf,
        loca = face.Loca,
        indexToLocFormat = face.LongOffsets,
        index_map = face.MapStart,
        kern = 0, // kerning is not used; without the table the parser never reads it
        gpos = 0,
        svg = 0,
        cff = stbtt__new_buf(null, 0),
    };

    // The CFF reader is set up the way the parser does it, over the table's real bytes: every
    // read through it stops at the table's end.
    private static bool BindCff(stbtt_fontinfo info, FontMemory memory, FaceLayout face)
    {
        var cff = stbtt__new_buf(memory.Pointer + face.Cff.Start, (ulong)face.Cff.Length);
        info.cff = cff;
        var b = cff;
        stbtt__buf_skip(&b, 2);
        stbtt__buf_seek(&b, stbtt__buf_get8(&b));
        stbtt__cff_get_index(&b); // names
        var topIndex = stbtt__cff_get_index(&b);
        if (stbtt__cff_index_count(&topIndex) < 1)
        {
            return false;
        }

        var top = stbtt__cff_index_get(topIndex, 0);
        stbtt__cff_get_index(&b); // strings
        info.gsubrs = stbtt__cff_get_index(&b);
        uint charstrings = 0, type = 2, fdArray = 0, fdSelect = 0;
        stbtt__dict_get_ints(&top, 17, 1, &charstrings);
        stbtt__dict_get_ints(&top, 0x100 | 6, 1, &type);
        stbtt__dict_get_ints(&top, 0x100 | 36, 1, &fdArray);
        stbtt__dict_get_ints(&top, 0x100 | 37, 1, &fdSelect);
        info.subrs = stbtt__get_subrs(b, top);
        if (type != 2 || charstrings == 0 || charstrings >= cff.size || fdArray >= cff.size || fdSelect >= cff.size)
        {
            return false;
        }

        info.fontdicts = default;
        info.fdselect = default;
        if (fdArray != 0)
        {
            if (fdSelect == 0)
            {
                return false;
            }

            stbtt__buf_seek(&b, (int)fdArray);
            info.fontdicts = stbtt__cff_get_index(&b);
            info.fdselect = stbtt__buf_range(&b, (int)fdSelect, b.size - (int)fdSelect);
        }

        stbtt__buf_seek(&b, (int)charstrings);
        info.charstrings = stbtt__cff_get_index(&b);
        var glyphs = info.charstrings;
        return stbtt__cff_index_count(&glyphs) >= face.NumGlyphs;
    }
}
