using System.Text;

namespace Engine.Text;

/// <summary>
/// Text broken into lines: word wrap at spaces and between CJK characters, hard breaks at line
/// feeds, characters no font has left out. Units are those of the font size (canvas units).
/// </summary>
public sealed class TextLayout
{
    /// <summary>Longest text laid out; longer texts are cut (logged) so a frame stays bounded.</summary>
    public const int MaxCharacters = 100_000;

    private readonly List<PlacedGlyph> _glyphs = new();
    private readonly List<TextLine> _lines = new();

    private TextLayout()
    {
    }

    /// <summary>Laid-out glyphs, line by line.</summary>
    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;

    /// <summary>Lines from the top.</summary>
    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines (line count times line height).</summary>
    public float Height => _lines.Count * LineHeight;

    /// <summary>Distance between baselines.</summary>
    public float LineHeight { get; private set; }

    /// <summary>Font size the layout was made at.</summary>
    public float Size { get; private set; }

    /// <summary>Characters that no font in the chain has (left out of the layout).</summary>
    public int MissingCharacters { get; private set; }

    /// <summary>Lays out text at a size; wrapWidth of zero, below, NaN or infinite means no wrapping.</summary>
    public static TextLayout Build(string? text, Font? font, float size, float wrapWidth = 0, float lineSpacing = 1)
    {
        var layout = new TextLayout();
        text ??= string.Empty;
        if (text.Length > MaxCharacters)
        {
            EngineLog.Warning($"Text of {text.Length} characters cut to {MaxCharacters}");
            text = text[..MaxCharacters];
        }

        size = float.IsFinite(size) ? Math.Clamp(size, 0, 4096) : 0;
        lineSpacing = float.IsFinite(lineSpacing) ? Math.Clamp(lineSpacing, 0, 100) : 1;
        var wrap = float.IsFinite(wrapWidth) && wrapWidth > 0;
        layout.Size = size;
        var primary = font ?? FontLibrary.Default;
        var ascent = (primary?.Ascent ?? 0.88f) * size;
        layout.LineHeight = (primary?.LineHeight(size) ?? size * 1.2f) * lineSpacing;
        if (text.Length == 0)
        {
            return layout;
        }

        var spaceAdvance = SpaceAdvance(primary, size);
        layout.Lay(text, primary, size, wrap ? wrapWidth : float.PositiveInfinity, ascent, spaceAdvance);
        return layout;
    }

    /// <summary>Height the text needs at a width (wrapped there), in the size's units.</summary>
    public static float PreferredHeight(string? text, Font? font, float size, float width, float lineSpacing = 1) =>
        Build(text, font, size, width, lineSpacing).Height;

    private static float SpaceAdvance(Font? f, float size)
    {
        if (f != null)
        {
            var g = f.GlyphIndex(' ');
            if (g != 0)
            {
                return f.Advance(g) * size;
            }
        }

        return size * 0.25f;
    }

    /// <summary>Characters that may start a new line without a space before them (ideographs, kana, full-width forms).</summary>
    private static bool BreaksFreely(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    // Chinese typesetting keeps closing punctuation off the start of a line and opening punctuation off its end.
    private static bool NoLineStart(int cp) => cp < 0x10000 && "，。、；：？！）」』》〉】〕”’…—％·・,.;:?!)]}%".Contains((char)cp, StringComparison.Ordinal);

    private static bool NoLineEnd(int cp) => cp < 0x10000 && "（「『《〈【〔“‘([{".Contains((char)cp, StringComparison.Ordinal);

    private void Lay(string text, Font? primary, float size, float maxWidth, float ascent, float spaceAdvance)
    {
        var lineStart = 0;
        var breakAt = -1;
        var earlierBreak = -1;
        var x = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp == '\n')
            {
                EndLine(lineStart, _glyphs.Count, ascent);
                lineStart = _glyphs.Count;
                breakAt = -1;
                earlierBreak = -1;
                x = 0;
                continue;
            }

            if (cp == '\r' || (cp < 32 && cp != '\t') || Rune.GetUnicodeCategory(rune) == System.Globalization.UnicodeCategory.Format)
            {
                continue;
            }

            var isSpace = cp is ' ' or '\t' or 0x3000 or 0xA0;
            Font? f = null;
            var glyph = 0;
            float adv;
            if (cp == '\t')
            {
                adv = spaceAdvance * 4;
            }
            else
            {
                f = FontLibrary.FontFor(primary, cp, out glyph);
                if (f == null)
                {
                    if (isSpace)
                    {
                        adv = spaceAdvance;
                    }
                    else
                    {
                        MissingCharacters++;
                        continue;
                    }
                }
                else
                {
                    adv = f.Advance(glyph) * size;
                }
            }

            var freely = BreaksFreely(cp);
            if (NoLineStart(cp))
            {
                // No break just before this mark: fall back to the break before the character it follows.
                if (breakAt == _glyphs.Count)
                {
                    breakAt = earlierBreak;
                }
            }
            else if (freely && _glyphs.Count > lineStart && breakAt != _glyphs.Count && !NoLineEnd(_glyphs[^1].Codepoint))
            {
                earlierBreak = breakAt;
                breakAt = _glyphs.Count;
            }

            if (!isSpace && x + adv > maxWidth && _glyphs.Count > lineStart)
            {
                var cut = breakAt > lineStart ? breakAt : _glyphs.Count;
                EndLine(lineStart, cut, ascent);
                lineStart = cut;
                breakAt = -1;
                earlierBreak = -1;
                var shift = cut < _glyphs.Count ? _glyphs[cut].X : x;
                for (var i = cut; i < _glyphs.Count; i++)
                {
                    var moved = _glyphs[i];
                    moved.X -= shift;
                    _glyphs[i] = moved;
                }

                x -= shift;
            }

            _glyphs.Add(new PlacedGlyph { Font = f, Glyph = isSpace ? 0 : glyph, Codepoint = cp, X = x, Advance = adv });
            x += adv;
            if ((isSpace || freely) && !NoLineEnd(cp))
            {
                earlierBreak = breakAt;
                breakAt = _glyphs.Count;
            }
        }

        EndLine(lineStart, _glyphs.Count, ascent);
    }

    private void EndLine(int start, int end, float ascent)
    {
        var width = 0f;
        for (var i = end - 1; i >= start; i--)
        {
            var g = _glyphs[i];
            if (g.Codepoint is ' ' or '\t' or 0x3000 or 0xA0)
            {
                continue; // trailing spaces hang past the edge
            }

            width = g.X + g.Advance;
            break;
        }

        _lines.Add(new TextLine(start, end - start, width, ascent + _lines.Count * LineHeight));
        Width = MathF.Max(Width, width);
    }
}
