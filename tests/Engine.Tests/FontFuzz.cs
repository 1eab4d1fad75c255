using System.Buffers.Binary;
using Engine.Text;

namespace Engine.Tests;

/// <summary>
/// Mutates seed fonts with a seeded random source and pushes each through everything the engine
/// does with a font: load, character look-ups, advances and glyph drawing. Runs in a child
/// process (see <see cref="ChildProcess"/>), so a crash in the parser ends the child, not the tests.
/// </summary>
internal static class FontFuzz
{
    /// <summary>The seed fonts: a TrueType subset with composite glyphs, the same with full-range (format 12) and byte-range (format 6) character maps, a CFF subset of a CJK face.</summary>
    public static readonly string[] Seeds = { "seed-outlines.ttf", "seed-cff.otf", "seed-full-map.ttf" };

    private static readonly int[] Probes = { 'A', 'a', 'g', 0xC0, 0xE9, 0x4E2D, 0x6587, 0xFF0C, 0, 0xFFFF, 0x10FFFF, -1 };

    /// <summary>
    /// Runs <paramref name="count"/> mutants from <paramref name="seed"/>; returns a summary line:
    /// how many were refused, how many loaded, how many refusals left no log line or
    /// disagreed with the builder's check, and how many the reference reading found out of bounds
    /// but the loader took (all three must be 0).
    /// </summary>
    public static string Run(int seed, int count, string folder)
    {
        var seeds = Seeds.Select(n => File.ReadAllBytes(Path.Combine(folder, n))).ToArray();
        var random = new Random(seed);
        var errors = 0;
        EngineLog.MessageReceived += (_, _, kind) =>
        {
            if (kind >= LogKind.Error)
            {
                errors++;
            }
        };

        int refused = 0, loaded = 0, silent = 0, disagree = 0, outside = 0, missed = 0;
        for (var n = 0; n < count; n++)
        {
            var bytes = Mutate(seeds[n % seeds.Length], random);
            Console.Out.WriteLine($"mutant {n}"); // the last line printed names the mutant that ended a crashed child
            var before = errors;
            var font = Font.FromBytes(bytes, $"mutant-{n}.ttf");
            var builderSays = FontCheck.Problem(bytes);

            // The builder's check is the loader's own code, so the independent reading is the oracle for bounds.
            if (FontBoundsReference.OutOfBounds(bytes) != null)
            {
                outside++;
                if (font != null)
                {
                    missed++;
                }
            }
            if ((font == null) != (builderSays != null))
            {
                disagree++;
            }

            if (font == null)
            {
                refused++;
                if (errors == before)
                {
                    silent++;
                }

                continue;
            }

            loaded++;
            Exercise(font, random);
        }

        return $"fuzz seed {seed}: {count} mutants, {refused} refused, {loaded} loaded, {silent} refused silently, {disagree} disagreed with the builder, {missed} out of bounds yet loaded, {outside} out of bounds by the reference";
    }

    private static void Exercise(Font font, Random random)
    {
        foreach (var cp in Probes.Append(random.Next(0x110000)))
        {
            var g = font.GlyphIndex(cp);
            font.Advance(g);
            GlyphCache.Get(font, g, 24);
        }

        for (var i = 0; i < 6; i++)
        {
            var g = random.Next(-2, font.GlyphCount + 3);
            font.Advance(g);
            GlyphCache.Get(font, g, random.Next(1, 300));
        }

        TextLayout.Build("Aa 中文，é", font, 20, 100);
    }

    private static byte[] Mutate(byte[] seed, Random random)
    {
        var bytes = (byte[])seed.Clone();
        switch (random.Next(6))
        {
            case 0: // a few flipped bits anywhere
                for (var i = random.Next(1, 9); i > 0; i--)
                {
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                }

                break;
            case 1: // a 16- or 32-bit field set to an edge value
            {
                var at = random.Next(bytes.Length - 4);
                var value = new uint[] { 0, 1, 0x7FFF, 0x8000, 0xFFFF, 0x7FFFFFFF, 0xFFFFFFFF, (uint)random.Next() }[random.Next(8)];
                if (random.Next(2) == 0)
                {
                    BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(at), (ushort)value);
                }
                else
                {
                    BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at), value);
                }

                break;
            }

            case 2: // cut short
                return bytes[..random.Next(12, bytes.Length)];
            case 3: // a table's offset or length in the directory
            {
                int tables = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(4));
                var rec = 12 + (16 * random.Next(Math.Max(1, tables)));
                if (rec + 16 <= bytes.Length)
                {
                    var field = rec + (random.Next(2) == 0 ? 8 : 12);
                    BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(field), (uint)random.Next(bytes.Length * 2));
                }

                break;
            }

            default: // bytes inside one table: character maps, glyph offsets, outlines, CFF data
            {
                int tables = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(4));
                var rec = 12 + (16 * random.Next(Math.Max(1, tables)));
                if (rec + 16 > bytes.Length)
                {
                    break;
                }

                var start = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(rec + 8));
                var length = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(rec + 12));
                if (start < 0 || length <= 0 || start + length > bytes.Length)
                {
                    break;
                }

                for (var i = random.Next(1, 6); i > 0; i--)
                {
                    bytes[start + random.Next(length)] = (byte)(random.Next(3) == 0 ? 0xFF : random.Next(256));
                }

                break;
            }
        }

        return bytes;
    }
}
