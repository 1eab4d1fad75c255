using StbTrueTypeSharp;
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
    private readonly byte[] _data; // pinned for the life of the font: the parser keeps a pointer into it
    private readonly stbtt_fontinfo _info;
    private readonly Dictionary<int, int> _glyphs = new();
    private readonly Dictionary<int, (int Advance, int Lsb)> _metrics = new();

    private Font(byte[] pinnedData, stbtt_fontinfo info, string name, int faceIndex, int faceCount)
    {
        _data = pinnedData;
        _info = info;
        Name = name;
        FaceIndex = faceIndex;
        FaceCount = faceCount;
        Id = Interlocked.Increment(ref _nextId);
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
        var perUnit = stbtt_ScaleForMappingEmToPixels(_info, 1);
        UnitsPerEm = perUnit > 0 && float.IsFinite(perUnit) ? Math.Max(1, (int)MathF.Round(1 / perUnit)) : 1000;

        Ascent = ascent / (float)UnitsPerEm;
        Descent = descent / (float)UnitsPerEm;
        LineGap = lineGap / (float)UnitsPerEm;
        FamilyName = ReadName(1) ?? name;
    }

    /// <summary>Asset or file name, for logs.</summary>
    public string Name { get; }

    /// <summary>Family name from the font's name table.</summary>
    public string FamilyName { get; }

    /// <summary>Which face of the file this is.</summary>
    public int FaceIndex { get; }

    /// <summary>Number of faces in the file (1 unless it is a collection).</summary>
    public int FaceCount { get; }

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
    /// the data is not a usable font.
    /// </summary>
    public static Font? FromBytes(byte[]? data, string name, int faceIndex = 0, string? preferredFamily = null)
    {
        if (data == null || data.Length < 12)
        {
            EngineLog.Error($"Font '{name}': no font data");
            return null;
        }

        try
        {
            var pinned = GC.AllocateUninitializedArray<byte>(data.Length, pinned: true);
            data.CopyTo(pinned, 0);
            var offsets = FontTables.FaceOffsets(pinned, out var problem);
            if (offsets == null)
            {
                EngineLog.Error($"Font '{name}': {problem}");
                return null;
            }

            fixed (byte* p = pinned)
            {
                var count = offsets.Length;
                if (faceIndex >= count)
                {
                    EngineLog.Error($"Font '{name}': face {faceIndex} asked but the file has {count}; face 0 is used");
                    faceIndex = 0;
                }

                var faces = new List<Font>();
                var from = faceIndex < 0 ? 0 : faceIndex;
                var to = faceIndex < 0 ? count - 1 : faceIndex;
                for (var i = from; i <= to; i++)
                {
                    var offset = offsets[i];
                    var bad = FontTables.CheckFace(pinned, offset);
                    if (bad != null)
                    {
                        EngineLog.Error($"Font '{name}': face {i} is damaged: {bad}");
                        continue;
                    }

                    var info = new stbtt_fontinfo();
                    if (stbtt_InitFont(info, p, offset) == 0)
                    {
                        continue;
                    }

                    var font = new Font(pinned, info, name, i, count);
                    if (faceIndex >= 0 || preferredFamily == null || font.FamilyName.Contains(preferredFamily, StringComparison.OrdinalIgnoreCase))
                    {
                        return font;
                    }

                    faces.Add(font);
                }

                if (faces.Count > 0)
                {
                    return faces[0];
                }

                EngineLog.Error($"Font '{name}': the font tables could not be read");
                return null;
            }
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentException or NullReferenceException or InvalidOperationException)
        {
            EngineLog.Error($"Font '{name}': corrupt font data: {ex.Message}");
            return null;
        }
    }

    /// <summary>Reads a font file; null (logged) when it is missing or unusable.</summary>
    public static Font? FromFile(string path, int faceIndex = 0, string? preferredFamily = null)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Font file '{path}' could not be read: {ex.Message}");
            return null;
        }

        return FromBytes(data, Path.GetFileName(path), faceIndex, preferredFamily);
    }

    /// <summary>True when this face has a glyph for the character.</summary>
    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Glyph index of a character, 0 when the face lacks it.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var g))
        {
            return g;
        }

        try
        {
            g = stbtt_FindGlyphIndex(_info, codepoint);
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or NullReferenceException)
        {
            g = 0; // a broken character map: treat as missing so a fallback draws it
        }

        _glyphs[codepoint] = g;
        return g;
    }

    /// <summary>Horizontal advance of a glyph, in ems.</summary>
    public float Advance(int glyph)
    {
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

    private string? ReadName(int nameId)
    {
        int length;
        var s = stbtt_GetFontNameString(_info, &length, 3, 1, 0x409, nameId);
        if (s == null || length <= 0)
        {
            return null;
        }

        var bytes = new ReadOnlySpan<byte>(s, length);
        return System.Text.Encoding.BigEndianUnicode.GetString(bytes);
    }
}
