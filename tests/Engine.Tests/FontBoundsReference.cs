using System.Buffers.Binary;

namespace Engine.Tests;

/// <summary>
/// A second, deliberately plain reading of a font's bounds, sharing no code with the engine: the
/// table directory, each table within the file, the character map's subtable offsets within it and
/// each glyph's range within the glyph table. It only says when something lies out of bounds; a
/// font it passes may still be refused for other reasons.
/// </summary>
internal static class FontBoundsReference
{
    /// <summary>What lies out of bounds, or null when it finds nothing (or the file is not a single face).</summary>
    public static string? OutOfBounds(byte[] b)
    {
        if (b.Length < 12)
        {
            return "short header";
        }

        var sfnt = U32(b, 0);
        if (sfnt is not (0x00010000 or 0x4F54544F or 0x74727565))
        {
            return null;
        }

        long count = U16(b, 4);
        if (12 + (count * 16) > b.Length)
        {
            return "directory";
        }

        var tables = new Dictionary<uint, (long Start, long Length)>();
        for (var i = 0; i < count; i++)
        {
            var rec = 12 + (i * 16);
            long start = U32(b, rec + 8), length = U32(b, rec + 12);
            if (start + length > b.Length)
            {
                return "table " + i;
            }

            tables.TryAdd(U32(b, rec), (start, length));
        }

        if (tables.TryGetValue(Tag("cmap"), out var cmap) && cmap.Length >= 4)
        {
            long n = U16(b, (int)cmap.Start + 2);
            if (4 + (n * 8) > cmap.Length)
            {
                return "cmap records";
            }

            for (var i = 0; i < n; i++)
            {
                long at = U32(b, (int)(cmap.Start + 4 + (i * 8) + 4));
                if (at + 4 > cmap.Length)
                {
                    return "cmap subtable " + i;
                }
            }
        }

        if (tables.TryGetValue(Tag("glyf"), out var glyf) && tables.TryGetValue(Tag("loca"), out var loca)
            && tables.TryGetValue(Tag("head"), out var head) && head.Length >= 54)
        {
            var glyphs = 0xFFFF;
            if (tables.TryGetValue(Tag("maxp"), out var maxp))
            {
                if (maxp.Length < 6)
                {
                    return null;
                }

                glyphs = U16(b, (int)maxp.Start + 4);
            }

            var format = U16(b, (int)head.Start + 50);
            var entry = format == 1 ? 4 : 2;
            if (format > 1 || loca.Length < (glyphs + 1L) * entry)
            {
                return null;
            }

            for (var g = 0; g < glyphs; g++)
            {
                var at = (int)loca.Start + (g * entry);
                long from = entry == 4 ? U32(b, at) : U16(b, at) * 2L;
                long to = entry == 4 ? U32(b, at + entry) : U16(b, at + entry) * 2L;
                if (from > to || to > glyf.Length)
                {
                    return "glyph " + g;
                }
            }
        }

        return null;
    }

    private static uint Tag(string s) => ((uint)s[0] << 24) | ((uint)s[1] << 16) | ((uint)s[2] << 8) | s[3];

    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at, 2));

    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at, 4));
}
