namespace Engine.Text;

/// <summary>
/// The fonts every text falls back to: a CJK face from the system's Debian font packages
/// first, so Latin and Chinese mix on one line, then any further faces found. Loaded once,
/// on first use.
/// </summary>
public static class FontLibrary
{
    /// <summary>Font files tried for the default fallback chain, in order (face chosen by family).</summary>
    public static readonly (string Path, string? Family)[] SystemCandidates =
    {
        ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", "Noto Sans CJK SC"),
        ("/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf", null),
        ("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", null),
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", null),
    };

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Font?> Files = new(StringComparer.Ordinal);
    private static List<Font>? _fallbacks;
    private static bool _warned;

    /// <summary>The font a text without its own font uses: the first system fallback, or null when none is installed.</summary>
    public static Font? Default
    {
        get
        {
            var list = Fallbacks;
            return list.Count > 0 ? list[0] : null;
        }
    }

    /// <summary>The global fallback chain, tried after a font's own fallbacks.</summary>
    public static IReadOnlyList<Font> Fallbacks
    {
        get
        {
            lock (Gate)
            {
                if (_fallbacks == null)
                {
                    _fallbacks = new List<Font>();
                    foreach (var (path, family) in SystemCandidates)
                    {
                        if (File.Exists(path) && LoadFileLocked(path, family) is { } f)
                        {
                            _fallbacks.Add(f);
                        }
                    }

                    if (_fallbacks.Count == 0 && !_warned)
                    {
                        _warned = true;
                        EngineLog.Error("No fallback font found (install the Debian package fonts-noto-cjk); text without a font asset is not drawn");
                    }
                }

                return _fallbacks;
            }
        }
    }

    /// <summary>Loads a font file once and keeps it; null (logged) when it is missing or unusable.</summary>
    public static Font? Load(string path, string? preferredFamily = null)
    {
        lock (Gate)
        {
            return LoadFileLocked(path, preferredFamily);
        }
    }

    /// <summary>Adds a font to the end of the global fallback chain.</summary>
    public static void AddFallback(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        var list = (List<Font>)Fallbacks;
        lock (Gate)
        {
            if (!list.Contains(font))
            {
                list.Add(font);
            }
        }
    }

    /// <summary>
    /// The font that draws a character: the font itself, then its fallbacks, then the global
    /// chain; null when no font has it (the caller skips the character).
    /// </summary>
    public static Font? FontFor(Font? font, int codepoint, out int glyph)
    {
        if (font != null)
        {
            glyph = font.GlyphIndex(codepoint);
            if (glyph != 0)
            {
                return font;
            }

            foreach (var f in font.Fallbacks)
            {
                glyph = f.GlyphIndex(codepoint);
                if (glyph != 0)
                {
                    return f;
                }
            }
        }

        var chain = Fallbacks;
        for (var i = 0; i < chain.Count; i++)
        {
            if (ReferenceEquals(chain[i], font))
            {
                continue;
            }

            glyph = chain[i].GlyphIndex(codepoint);
            if (glyph != 0)
            {
                return chain[i];
            }
        }

        glyph = 0;
        return null;
    }

    private static Font? LoadFileLocked(string path, string? family)
    {
        var key = path + "|" + family;
        if (!Files.TryGetValue(key, out var font))
        {
            font = Font.FromFile(path, family != null ? -1 : 0, family);
            Files[key] = font;
        }

        return font;
    }
}
