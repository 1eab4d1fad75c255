/*
 * Judges raw font bytes before anything is drawn from them and gives the answer as text: null
 * means sound, anything else is the reason for refusal. Problem splits the file into faces with
 * FaceOffsets, then runs a trial Font.LoadFace on each and stops at the first failure. CheckFace
 * does the byte-level work for one face: the table directory first, then the header and metrics
 * tables, then the character map through CheckCmap, then TrueType outlines through CheckOutlines.
 * It leaves the positions it found in a FaceLayout, which Lookup and ReadName use to read the same
 * bytes. They rely on CheckFace having returned null for exactly that data; the class itself keeps
 * no mutable state.
 */
using System.Buffers.Binary;

namespace Engine.Text;

/// <summary>
/// Checks a font file before the glyph parser and rasteriser touch it, the way browsers check
/// web fonts: every table, count, offset and subtable the parser will read must lie inside the
/// file and agree with the others, and every glyph outline is walked once (composite glyphs
/// without cycles, bounded depth and size). The parser trusts what it reads, so a font that
/// fails here is never handed to it. The content builder uses the same check, so it refuses
/// exactly the fonts the runtime would refuse.
/// </summary>
public static class FontCheck
{
    /// <summary>Deepest nesting of composite glyphs accepted.</summary>
    public const int MaxCompositeDepth = 12;

    /// <summary>Most outline points one glyph may expand to, composites included.</summary>
    public const int MaxGlyphPoints = 1 << 18;

    /// <summary>
    /// Tables a face cannot do without. The maxp table is not listed because a fallback glyph count
    /// exists, and outline tables are judged separately because either of two kinds will do.
    /// </summary>
    private static readonly string[] Required = { "cmap", "head", "hhea", "hmtx" };

    /// <summary>
    /// Null when every face of a font file is sound, otherwise what is wrong with the first bad
    /// one: the very check and set-up a font load does, without keeping the font.
    /// </summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        var offsets = FaceOffsets(data, out var problem);
        if (offsets == null)
        {
            return problem;
        }

        // One copy serves every face, since the faces of a collection are offsets into the same
        // bytes.
        var memory = FontMemory.CopyOf(data);
        for (var i = 0; i < offsets.Length; i++)
        {
            string? bad;
            try
            {
                _ = Font.LoadFace(memory, offsets[i], "check", i, offsets.Length, out bad);
            }
            catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentException or InvalidOperationException)
            {
                // A read past the data inside the trial load surfaces as one of the three caught
                // exception types and becomes an ordinary reason. Other exception types still
                // reach the caller.
                bad = "corrupt font data: " + ex.Message;
            }

            if (bad != null)
            {
                return offsets.Length > 1 ? $"face {i}: {bad}" : bad;
            }
        }

        return null;
    }

    /// <summary>Face offsets of a font file (several for a collection), or null with a reason.</summary>
    public static int[]? FaceOffsets(ReadOnlySpan<byte> data, out string? problem)
    {
        problem = null;
        // Twelve bytes hold the header of a single face, and also cover the collection's face
        // count read at byte 8.
        if (data.Length < 12)
        {
            problem = "the file is too short";
            return null;
        }

        var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag == 0x74746366) // "ttcf"
        {
            var n = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
            // The count is unsigned and is capped before it is multiplied, so n * 4 cannot wrap
            // round to a small number. Two faces, for example, need 12 + 8 = 20 bytes.
            if (n == 0 || n > 4096 || 12 + (n * 4) > data.Length)
            {
                problem = "the collection header is damaged";
                return null;
            }

            var offsets = new int[n];
            for (var i = 0; i < n; i++)
            {
                var o = BinaryPrimitives.ReadUInt32BigEndian(data[(12 + (i * 4))..]);
                // The first test keeps o + 12 from wrapping and makes the later cast to int
                // lossless; the second leaves room for a whole face header.
                if (o > int.MaxValue || o + 12 > data.Length)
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

    /// <summary>Null when the face at an offset is sound (its layout in <paramref name="face"/>), otherwise what is wrong.</summary>
    internal static string? CheckFace(ReadOnlySpan<byte> data, int offset, out FaceLayout face)
    {
        face = default;
        // The sum is taken as long because an offset near int.MaxValue would otherwise turn
        // negative and pass.
        if (offset < 0 || (long)offset + 12 > data.Length)
        {
            return "the face header lies outside the file";
        }

        int count = U16(data, offset + 4);
        // Each directory record takes 16 bytes after a 12-byte header, so a face at offset 0 with
        // 10 tables needs 172 bytes.
        if (count == 0 || offset + 12 + ((long)count * 16) > data.Length)
        {
            return "the table directory lies outside the file";
        }

        // The parser takes the first table of each tag, so this does too.
        var tables = new Dictionary<string, (int Start, int Length)>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var rec = offset + 12 + (i * 16);
            var tag = System.Text.Encoding.ASCII.GetString(data.Slice(rec, 4));
            // Table positions count from the start of the file, not from the face, so faces of one
            // collection can share tables.
            long start = BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 8)..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 12)..]);
            // Both values are 32-bit and added as long, so the sum cannot overflow, and passing
            // proves that both fit the int casts below. The test covers repeated tags and tables
            // nobody here reads, so one bad record refuses the face.
            if (start + length > data.Length)
            {
                return $"table '{tag}' lies outside the file";
            }

            tables.TryAdd(tag, ((int)start, (int)length));
        }

        foreach (var r in Required)
        {
            if (!tables.ContainsKey(r))
            {
                return $"table '{r}' is missing";
            }
        }

        var head = tables["head"];
        // Guards the fixed-position reads from this table: units per em at byte 18 and the glyph
        // offset format at byte 50.
        if (head.Length < 54)
        {
            return "the head table is too short";
        }

        var unitsPerEm = U16(data, head.Start + 18);
        if (unitsPerEm < 16 || unitsPerEm > 16384)
        {
            return $"units per em {unitsPerEm} is out of range";
        }

        var numGlyphs = 0xFFFF; // what the parser assumes without a maxp table
        if (tables.TryGetValue("maxp", out var maxp))
        {
            if (maxp.Length < 6)
            {
                return "the maxp table is too short";
            }

            numGlyphs = U16(data, maxp.Start + 4);
        }

        if (numGlyphs == 0)
        {
            return "it has no glyphs";
        }

        var hhea = tables["hhea"];
        if (hhea.Length < 36)
        {
            return "the hhea table is too short";
        }

        var longMetrics = U16(data, hhea.Start + 34);
        var hmtx = tables["hmtx"];
        // The first longMetrics glyphs take 4 bytes each and the rest 2. With 100 glyphs and 3
        // long entries that is 12 + 194 = 206 bytes. When longMetrics exceeds the glyph count,
        // Math.Max keeps the second term from going negative and lowering the requirement.
        if (longMetrics == 0 || hmtx.Length < (4L * longMetrics) + (2L * Math.Max(0, numGlyphs - longMetrics)))
        {
            return "the horizontal metrics do not cover every glyph";
        }

        var cmap = tables["cmap"];
        var map = CheckCmap(data, cmap.Start, cmap.Length, out var mapProblem);
        if (mapProblem != null)
        {
            return mapProblem;
        }

        // The layout is filled before the outlines are checked, so a caller can receive a
        // populated face together with a failure reason; only a null return makes it usable. A
        // missing name table is left as an empty range, which ReadName answers with null.
        face = new FaceLayout(offset, numGlyphs, unitsPerEm, map.Start, map.End, map.Format, default, tables.TryGetValue("name", out var name) ? name : default, head.Start, hhea.Start, hmtx.Start, 0, 0, 0);
        // TrueType outlines win when a CFF table is present too. Either of glyf and loca without
        // the other counts as absent and falls through to CFF.
        if (tables.TryGetValue("glyf", out var glyf) && tables.TryGetValue("loca", out var loca))
        {
            var longOffsets = BinaryPrimitives.ReadInt16BigEndian(data[(head.Start + 50)..]);
            // Zero is what the layout holds before the glyph tables are set, so a table really
            // starting there could not be told from an absent one.
            if (glyf.Start == 0 || loca.Start == 0)
            {
                return "a glyph table starts at the file's first byte";
            }

            face = face with { Glyf = glyf.Start, Loca = loca.Start, LongOffsets = longOffsets };
            return CheckOutlines(data, glyf, loca, longOffsets, numGlyphs);
        }

        if (tables.TryGetValue("CFF ", out var cff))
        {
            if (cff.Length < 4)
            {
                return "the CFF table is too short";
            }

            face = face with { Cff = cff };
            return null;
        }

        return "it has no glyph outlines";
    }

    /// <summary>Glyph index of a character through a checked character map; 0 when the face lacks it.</summary>
    internal static int Lookup(ReadOnlySpan<byte> data, in FaceLayout face, int codepoint)
    {
        // A negative value would index backwards into the header of a format 0 map, and would
        // become a huge number in the unsigned comparisons of formats 12 and 13.
        if (codepoint < 0)
        {
            return 0;
        }

        var g = LookupRaw(data, face, codepoint);
        // CheckCmap proves where the map lies, not which glyphs it names, so an index past the
        // last glyph is turned into 0 here.
        return g > 0 && g < face.NumGlyphs ? g : 0;
    }

    /// <summary>A string of the name table (Windows, Unicode BMP, US English), or null.</summary>
    internal static string? ReadName(ReadOnlySpan<byte> data, in FaceLayout face, int nameId)
    {
        var (start, length) = face.Name;
        if (length < 6)
        {
            return null;
        }

        var table = data.Slice(start, length);
        int count = U16(table, 2);
        int strings = U16(table, 4);
        for (var i = 0; i < count; i++)
        {
            var rec = 6 + (i * 12);
            // The record count comes from the file and is not checked by CheckFace, so each record
            // is tested before it is read.
            if (rec + 12 > table.Length)
            {
                return null;
            }

            // The first matching record decides: if its text is empty or out of range the answer
            // is null, and later records are not tried.
            if (U16(table, rec) == 3 && U16(table, rec + 2) == 1 && U16(table, rec + 4) == 0x409 && U16(table, rec + 6) == nameId)
            {
                int len = U16(table, rec + 8);
                var at = strings + U16(table, rec + 10);
                if (len == 0 || at + len > table.Length)
                {
                    return null;
                }

                // Characters are two bytes wide, so an odd length loses its last byte: 7 becomes
                // 6, giving three UTF-16 units.
                return System.Text.Encoding.BigEndianUnicode.GetString(table.Slice(at, len & ~1));
            }
        }

        return null;
    }

    /// <summary>
    /// Reads the map without comparing the result to the glyph count, which is left to Lookup.
    /// Positions inside are relative to the chosen map, whose size CheckCmap has already tested.
    /// </summary>
    private static int LookupRaw(ReadOnlySpan<byte> data, in FaceLayout face, int cp)
    {
        var t = data[face.MapStart..face.MapEnd];
        switch (face.MapFormat)
        {
            case 0:
                return cp < 256 && 6 + cp < t.Length ? t[6 + cp] : 0;
            case 6:
            {
                int first = U16(t, 6);
                int n = U16(t, 8);
                // The range test must come first, as it keeps the index inside the n entries
                // CheckCmap accounted for. With first 32, character 65 is read at 10 + 66 = 76.
                return cp >= first && cp < first + n ? U16(t, 10 + ((cp - first) * 2)) : 0;
            }

            case 4:
            {
                if (cp > 0xFFFF)
                {
                    return 0;
                }

                var segs = U16(t, 6) / 2;
                int lo = 0, hi = segs - 1;
                // Finds the first segment whose end is not below the character. With ends 0x7E,
                // 0xFF and 0xFFFF, character 0xA0 settles on the second. If every end is too low,
                // lo stops at the last segment, so the range test after the loop is still needed.
                while (lo < hi)
                {
                    var mid = (lo + hi) / 2;
                    if (U16(t, 14 + (mid * 2)) < cp)
                    {
                        lo = mid + 1;
                    }
                    else
                    {
                        hi = mid;
                    }
                }

                int end = U16(t, 14 + (lo * 2));
                // Two unused bytes separate the array of ends from the array of starts, hence 16
                // rather than 14.
                int start = U16(t, 16 + (segs * 2) + (lo * 2));
                if (cp < start || cp > end)
                {
                    return 0;
                }

                var delta = (short)U16(t, 16 + (segs * 4) + (lo * 2));
                var rangePos = 16 + (segs * 6) + (lo * 2);
                int range = U16(t, rangePos);
                if (range == 0)
                {
                    // The delta is signed and the sum is taken modulo 65536: character 65 with
                    // delta -36 gives glyph 29, while 10 with -20 wraps to 65526.
                    return (cp + delta) & 0xFFFF;
                }

                // The range value counts bytes from its own position, not from the start of the
                // map. With rangePos 28, range 4 and a character two past the segment start, the
                // glyph is read at 28 + 4 + 4 = 36.
                var at = rangePos + range + ((cp - start) * 2);
                if (at + 2 > t.Length)
                {
                    return 0;
                }

                int g = U16(t, at);
                // Zero means no glyph and must be tested before the delta is added, or a missing
                // character would turn into some real glyph.
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }

            case 12:
            case 13:
            {
                // The cast loses nothing, because CheckCmap required 16 + 12 bytes per group to
                // fit in the table.
                var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
                int lo = 0, hi = groups;
                while (lo < hi)
                {
                    var mid = lo + ((hi - lo) / 2);
                    var g = t.Slice(16 + (mid * 12), 12);
                    var first = BinaryPrimitives.ReadUInt32BigEndian(g);
                    var last = BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
                    if ((uint)cp < first)
                    {
                        hi = mid;
                    }
                    else if ((uint)cp > last)
                    {
                        lo = mid + 1;
                    }
                    else
                    {
                        var glyph = BinaryPrimitives.ReadUInt32BigEndian(g[8..]);
                        // Format 12 numbers glyphs on through the group, so a group starting at
                        // 0x4E00 with glyph 100 gives 105 for 0x4E05. Format 13 gives the whole
                        // group one glyph.
                        var index = face.MapFormat == 12 ? glyph + ((uint)cp - first) : glyph;
                        return index > int.MaxValue ? 0 : (int)index;
                    }
                }

                return 0;
            }

            default:
                return 0;
        }
    }

    // Picks the character map the parser would (Unicode or Windows Unicode, a full map preferred)
    // and checks that all of it lies inside the cmap table.
    private static (int Start, int End, int Format) CheckCmap(ReadOnlySpan<byte> data, int start, int length, out string? problem)
    {
        problem = null;
        var t = data.Slice(start, length);
        if (t.Length < 4)
        {
            problem = "the cmap table is too short";
            return default;
        }

        int n = U16(t, 2);
        if (4 + (n * 8L) > t.Length)
        {
            problem = "the cmap table's records lie outside it";
            return default;
        }

        var best = -1L;
        var bestRank = -1;
        for (var i = 0; i < n; i++)
        {
            var rec = 4 + (i * 8);
            int platform = U16(t, rec);
            int encoding = U16(t, rec + 2);
            long at = BinaryPrimitives.ReadUInt32BigEndian(t[(rec + 4)..]);
            var rank = (platform, encoding) switch
            {
                (3, 10) => 3,
                (0, 4) or (0, 6) => 3,
                (3, 1) => 2,
                (0, _) => 1,
                _ => -1,
            };
            // Tested before the rank, so a stray offset refuses the font even in a record for a
            // map that would never be chosen.
            if (at + 4 > t.Length)
            {
                problem = $"character map record {i} points outside the cmap table";
                return default;
            }

            if (rank < 0)
            {
                continue;
            }

            int format = U16(t, (int)at);
            // An unreadable format is passed over rather than refused, which lets a lower-ranked
            // map in a readable format be used.
            if (format is not (0 or 4 or 6 or 12 or 13))
            {
                continue;
            }

            // The comparison is strict, so the first of several equally ranked maps is kept.
            if (rank > bestRank)
            {
                best = at;
                bestRank = rank;
            }
        }

        if (best < 0)
        {
            problem = "it has no Unicode character map of a kind read here";
            return default;
        }

        // The slice runs to the end of the cmap table; the map's own length field is not
        // consulted.
        var sub = t[(int)best..];
        int fmt = U16(sub, 0);
        long size;
        switch (fmt)
        {
            case 0:
                size = 6 + 256;
                break;
            case 6:
                // A map too short to hold its own count gets an impossible size, so the common
                // size test below refuses it.
                size = sub.Length >= 10 ? 10 + (2L * U16(sub, 8)) : long.MaxValue;
                break;
            case 4:
            {
                if (sub.Length < 14)
                {
                    problem = "the character map is cut short";
                    return default;
                }

                var segs = U16(sub, 6) / 2;
                if (segs == 0)
                {
                    problem = "the character map has no segments";
                    return default;
                }

                // Four arrays of two bytes per segment, plus 14 header bytes and 2 unused ones:
                // three segments need 40 bytes.
                size = 16 + (8L * segs);
                // Leaves before the order test, which would read past the data; the size test
                // after the switch reports the problem.
                if (size > sub.Length)
                {
                    break;
                }

                // The segment search needs ends in rising order.
                for (var k = 1; k < segs; k++)
                {
                    // Equal neighbouring ends are accepted; only a falling one is refused.
                    if (U16(sub, 14 + (k * 2)) < U16(sub, 14 + ((k - 1) * 2)))
                    {
                        problem = "the character map's segments are out of order";
                        return default;
                    }
                }

                break;
            }

            default: // 12 and 13
                size = sub.Length >= 16 ? 16 + (12L * BinaryPrimitives.ReadUInt32BigEndian(sub[12..])) : long.MaxValue;
                break;
        }

        if (size > sub.Length)
        {
            problem = "the character map lies outside its table";
            return default;
        }

        // Format 4 reaches into its glyph array past the segments; every read is checked against the table's end.
        return (start + (int)best, start + length, fmt);
    }

    // Walks the glyph offsets and every outline the way the parser will read them.
    private static string? CheckOutlines(ReadOnlySpan<byte> data, (int Start, int Length) glyf, (int Start, int Length) loca, int longOffsets, int numGlyphs)
    {
        if (longOffsets is not (0 or 1))
        {
            return "the glyph offset format is unknown";
        }

        var entry = longOffsets == 1 ? 4 : 2;
        // Glyph g runs from entry g to entry g + 1, so one entry more than the glyph count is
        // needed. For 100 glyphs that is 202 bytes in the short form and 404 in the long.
        if (loca.Length < (numGlyphs + 1L) * entry)
        {
            return "the glyph offsets do not cover every glyph";
        }

        var ranges = new (int Start, int End)[numGlyphs];
        for (var g = 0; g < numGlyphs; g++)
        {
            long a, b;
            if (longOffsets == 1)
            {
                a = BinaryPrimitives.ReadUInt32BigEndian(data[(loca.Start + (g * 4))..]);
                b = BinaryPrimitives.ReadUInt32BigEndian(data[(loca.Start + (g * 4) + 4)..]);
            }
            else
            {
                // The short form stores half the real offset, so a stored 50 means byte 100.
                a = U16(data, loca.Start + (g * 2)) * 2L;
                b = U16(data, loca.Start + (g * 2) + 2) * 2L;
            }

            // Equal offsets are a valid empty glyph, such as a space. Any other glyph must hold
            // its 10-byte header, which lets CheckGlyph read the contour count and start parts at
            // byte 10 without testing again.
            if (a > b || b > glyf.Length || (b > a && b - a < 10))
            {
                return $"glyph {g} lies outside the glyph table";
            }

            ranges[g] = (glyf.Start + (int)a, glyf.Start + (int)b);
        }

        // Results are shared by all the walks below, so a part used by many composites is measured
        // once.
        var points = new int[numGlyphs]; // 0 unchecked, -1 being checked, else points + 1
        for (var g = 0; g < numGlyphs; g++)
        {
            var bad = CheckGlyph(data, ranges, points, g, 0);
            if (bad != null)
            {
                return bad;
            }
        }

        return null;
    }

    /// <summary>
    /// Checks one glyph and, through recursion, its parts. Whenever it returns null, points[g] is
    /// positive, which the caller relies on when adding up a composite.
    /// </summary>
    private static string? CheckGlyph(ReadOnlySpan<byte> data, (int Start, int End)[] ranges, int[] points, int g, int depth)
    {
        if (points[g] > 0)
        {
            return null;
        }

        // The mark is still set only while this glyph's own parts are being walked, so meeting it
        // again means a cycle, as when glyph 5 uses 7 and 7 uses 5.
        if (points[g] < 0)
        {
            return $"composite glyph {g} contains itself";
        }

        var (start, end) = ranges[g];
        if (start == end)
        {
            points[g] = 1;
            return null;
        }

        var glyph = data[start..end];
        var contours = (short)U16(glyph, 0);
        if (contours >= 0)
        {
            var n = SimplePoints(glyph, contours);
            if (n < 0)
            {
                return $"glyph {g} has a damaged outline";
            }

            points[g] = n + 1;
            return null;
        }

        // Only composites are limited; a simple or empty glyph at this depth has already returned
        // above.
        if (depth >= MaxCompositeDepth)
        {
            return $"composite glyph {g} nests too deep";
        }

        // Must be set before the parts are walked, or a cycle would go unnoticed until the depth
        // limit.
        points[g] = -1;
        long total = 0;
        var at = 10;
        while (true)
        {
            if (at + 4 > glyph.Length)
            {
                return $"composite glyph {g} is cut short";
            }

            int flags = U16(glyph, at);
            int part = U16(glyph, at + 2);
            at += 4;
            if ((flags & 2) == 0)
            {
                return $"composite glyph {g} places a part by points, which is not read here";
            }

            at += (flags & 1) != 0 ? 4 : 2;
            // The optional scale takes 2 bytes for one factor, 4 for separate x and y, or 8 for a
            // full matrix. With flags 0x23 there is none: the record is 4 + 4 = 8 bytes and
            // another follows.
            at += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            if (at > glyph.Length)
            {
                return $"composite glyph {g} is cut short";
            }

            // Must come before the recursion, which uses the part number as an array index.
            if (part >= ranges.Length)
            {
                return $"composite glyph {g} names glyph {part}, which does not exist";
            }

            var bad = CheckGlyph(data, ranges, points, part, depth + 1);
            if (bad != null)
            {
                return bad;
            }

            // Takes off the one added in storage. A part counts each time it is placed, so parts
            // of 40 and 12 points give 52, stored as 53. Testing the limit after every part keeps
            // the total well within int for the cast at the end.
            total += points[part] - 1;
            if (total > MaxGlyphPoints)
            {
                return $"composite glyph {g} expands to too many points";
            }

            if ((flags & 0x20) == 0)
            {
                break;
            }
        }

        points[g] = (int)total + 1;
        return null;
    }

    // The number of points of a simple outline, or -1 when reading it would leave the glyph.
    private static int SimplePoints(ReadOnlySpan<byte> glyph, int contours)
    {
        if (contours == 0)
        {
            return 0;
        }

        var at = 10 + (contours * 2);
        // Covers the instruction length at this position and, with it, the last contour's end
        // point just before.
        if (at + 2 > glyph.Length)
        {
            return -1;
        }

        // The last contour's end point is the highest point index, so 7 means 8 points. It has to
        // be read before the position moves past the instructions. That jump may leave the glyph,
        // which the loop's first pass catches, since n is at least 1.
        var n = U16(glyph, at - 2) + 1;
        at += 2 + U16(glyph, at);
        long xBytes = 0, yBytes = 0;
        var repeat = 0;
        var flags = 0;
        for (var i = 0; i < n; i++)
        {
            if (repeat == 0)
            {
                if (at >= glyph.Length)
                {
                    return -1;
                }

                flags = glyph[at++];
                if ((flags & 8) != 0)
                {
                    if (at >= glyph.Length)
                    {
                        return -1;
                    }

                    // The byte says how many further points reuse these flags: 8 points alike take
                    // one flag byte and a repeat of 7. A repeat running past the last point is
                    // simply left over.
                    repeat = glyph[at++];
                }
            }
            else
            {
                repeat--;
            }

            // A short coordinate takes 1 byte, an unchanged one none, any other 2. Bit 16 affects
            // the size only when bit 2 is clear; y follows the same pattern with bits 4 and 32.
            xBytes += (flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2;
            yBytes += (flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2;
        }

        // Coordinates are not read, only their sizes summed, because all x bytes and then all y
        // bytes follow the flags.
        return at + xBytes + yBytes <= glyph.Length ? n : -1;
    }

    /// <summary>
    /// Throws when fewer than two bytes remain, so callers test the range first.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
}
