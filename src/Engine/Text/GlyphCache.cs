using static StbTrueTypeSharp.StbTrueType;

namespace Engine.Text;

/// <summary>
/// Glyph bitmaps rasterised on demand into 1024x1024 atlas textures (white, coverage in alpha,
/// so any tint colours them), keyed by font, glyph and pixel size. When the page limit is
/// reached every page is cleared and filling starts over.
/// </summary>
public static unsafe class GlyphCache
{
    /// <summary>Width and height of an atlas page in pixels.</summary>
    public const int PageSize = 1024;

    /// <summary>Largest pixel size rasterised; bigger text is drawn from this size scaled up.</summary>
    public const int MaxPixelSize = 256;

    /// <summary>Pages kept before the cache starts over.</summary>
    public const int MaxPages = 8;

    private const int Padding = 1;
    private static readonly Dictionary<(int Font, int Glyph, int Size), GlyphEntry> Entries = new();
    private static readonly List<Texture> Pages = new();
    private static readonly HashSet<Texture> DirtyPages = new();
    private static byte[] _scratch = new byte[64 * 64];
    private static int _shelfX;
    private static int _shelfY;
    private static int _shelfHeight;

    /// <summary>Glyph look-ups served from the cache.</summary>
    public static long Hits { get; private set; }

    /// <summary>Glyph look-ups that rasterised.</summary>
    public static long Misses { get; private set; }

    /// <summary>Atlas pages in use.</summary>
    public static int PageCount => Pages.Count;

    /// <summary>Cached glyphs.</summary>
    public static int Count => Entries.Count;

    /// <summary>Sets the hit and miss counters to zero.</summary>
    public static void ResetCounters()
    {
        Hits = 0;
        Misses = 0;
    }

    /// <summary>Drops every cached glyph and page.</summary>
    public static void Clear()
    {
        Entries.Clear();
        Pages.Clear();
        DirtyPages.Clear();
        _shelfX = _shelfY = _shelfHeight = 0;
    }

    /// <summary>The bitmap of a glyph at a pixel size, rasterising it the first time.</summary>
    public static GlyphEntry Get(Font font, int glyph, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, MaxPixelSize);
        var key = (font.Id, glyph, pixelSize);
        if (Entries.TryGetValue(key, out var e))
        {
            Hits++;
            return e;
        }

        Misses++;
        e = Rasterise(font, glyph, pixelSize);
        Entries[key] = e;
        return e;
    }

    /// <summary>Tells the backend about pages that changed since the last call (once per draw batch).</summary>
    public static void Flush()
    {
        if (DirtyPages.Count == 0)
        {
            return;
        }

        foreach (var p in DirtyPages)
        {
            p.MarkChanged();
        }

        DirtyPages.Clear();
    }

    private static GlyphEntry Rasterise(Font font, int glyph, int pixelSize)
    {
        if (!font.IsGlyph(glyph))
        {
            return default; // the parser does not check the index itself
        }

        var scale = pixelSize / (float)font.UnitsPerEm;
        int x0, y0, x1, y1;
        try
        {
            stbtt_GetGlyphBitmapBox(font.Info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or NullReferenceException)
        {
            return default;
        }

        var w = x1 - x0;
        var h = y1 - y0;
        if (w <= 0 || h <= 0 || w > PageSize - 2 * Padding || h > PageSize - 2 * Padding)
        {
            return new GlyphEntry(null, default, x0, y0, 0, 0); // a space, or nothing drawable
        }

        if (!Reserve(w, h, out var page, out var px, out var py))
        {
            return default;
        }

        if (_scratch.Length < w * h)
        {
            _scratch = new byte[Math.Max(w * h, _scratch.Length * 2)];
        }

        Array.Clear(_scratch, 0, w * h);
        try
        {
            fixed (byte* s = _scratch)
            {
                stbtt_MakeGlyphBitmap(font.Info, s, w, h, w, scale, scale, glyph);
            }
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or NullReferenceException)
        {
            EngineLog.Error($"Font '{font.Name}': glyph {glyph} could not be drawn: {ex.Message}");
            return new GlyphEntry(null, default, x0, y0, 0, 0);
        }

        var pixels = page.Pixels;
        for (var y = 0; y < h; y++)
        {
            var row = ((py + y) * PageSize + px) * 4;
            for (var x = 0; x < w; x++)
            {
                pixels[row + x * 4 + 3] = _scratch[y * w + x];
            }
        }

        DirtyPages.Add(page);
        return new GlyphEntry(page, new Rect(px, py, w, h), x0, y0, w, h);
    }

    private static bool Reserve(int w, int h, out Texture page, out int x, out int y)
    {
        if (Pages.Count == 0)
        {
            AddPage();
        }

        if (_shelfX + w + Padding > PageSize)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfX = Padding;
            _shelfHeight = 0;
        }

        if (_shelfY + h + Padding > PageSize)
        {
            if (Pages.Count >= MaxPages)
            {
                // Starting over keeps memory bounded; glyphs still needed are drawn again.
                EngineLog.Warning($"Glyph cache full ({MaxPages} pages); starting over");
                Clear();
            }

            AddPage();
        }

        page = Pages[^1];
        x = _shelfX;
        y = _shelfY;
        _shelfX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    private static void AddPage()
    {
        var page = new Texture(PageSize, PageSize) { Name = $"GlyphAtlas{Pages.Count}", Smooth = true, GrowsOnly = true };
        var px = page.Pixels;
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = 255;
            px[i + 1] = 255;
            px[i + 2] = 255;
        }

        Pages.Add(page);
        _shelfX = Padding;
        _shelfY = Padding;
        _shelfHeight = 0;
    }
}
