using System.Buffers.Binary;

namespace Engine.Text;

/// <summary>
/// Checks a font file's table directories before the native-style parser sees it: every
/// table must lie inside the data and the tables a face needs must be there. The parser
/// trusts these offsets, so a truncated or foreign file would otherwise read past the end.
/// </summary>
internal static class FontTables
{
    private static readonly string[] Required = { "cmap", "head", "hhea", "hmtx" };

    /// <summary>Null when the face at an offset is sound, otherwise what is wrong.</summary>
    public static string? CheckFace(ReadOnlySpan<byte> data, int offset)
    {
        if (offset < 0 || offset + 12 > data.Length)
        {
            return "the face header lies outside the file";
        }

        int count = BinaryPrimitives.ReadUInt16BigEndian(data[(offset + 4)..]);
        if (count == 0 || offset + 12 + (count * 16) > data.Length)
        {
            return "the table directory lies outside the file";
        }

        var found = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var rec = data.Slice(offset + 12 + (i * 16), 16);
            var tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            long start = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (start + length > data.Length)
            {
                return $"table '{tag}' lies outside the file";
            }

            found.Add(tag);
        }

        foreach (var r in Required)
        {
            if (!found.Contains(r))
            {
                return $"table '{r}' is missing";
            }
        }

        if (!(found.Contains("glyf") && found.Contains("loca")) && !found.Contains("CFF "))
        {
            return "it has no glyph outlines";
        }

        return null;
    }

    /// <summary>Face offsets of a font file (several for a collection), or null with a reason.</summary>
    public static int[]? FaceOffsets(ReadOnlySpan<byte> data, out string? problem)
    {
        problem = null;
        if (data.Length < 12)
        {
            problem = "the file is too short";
            return null;
        }

        var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag == 0x74746366) // "ttcf"
        {
            var n = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
            if (n == 0 || n > 4096 || 12 + (n * 4) > data.Length)
            {
                problem = "the collection header is damaged";
                return null;
            }

            var offsets = new int[n];
            for (var i = 0; i < n; i++)
            {
                var o = BinaryPrimitives.ReadUInt32BigEndian(data[(12 + (i * 4))..]);
                if (o > int.MaxValue)
                {
                    problem = "a face offset lies outside the file";
                    return null;
                }

                offsets[i] = (int)o;
            }

            return offsets;
        }

        if (tag is 0x00010000 or 0x4F54544F or 0x74727565) // TrueType, "OTTO", "true"
        {
            return new[] { 0 };
        }

        problem = "it is not a TrueType or OpenType font";
        return null;
    }
}
