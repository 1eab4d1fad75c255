/*
 * Tests fonts, text layout, glyph caching and the drawing of labels, from loading a font file to
 * counting draw calls. Layout tests call TextLayout.Build directly and compare widths, lines and
 * fonts; drawing tests put a Label in a UITestScene and step its host. FontLibrary, GlyphCache
 * counters and ImmediateGui.TextDrawer are static, so tests reset counters before measuring and
 * put the drawer back afterwards. Two fonts are read from fixed system paths and must be installed
 * for the tests to pass.
 */
using System.Diagnostics;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests;

public class TextTests
{
    /// <summary>
    /// A collection holding several faces, so a family name is needed to pick one. The tests also
    /// expect this face to be the fallback, FontLibrary.Default.
    /// </summary>
    private const string Noto = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    /// <summary>
    /// A Latin font without Chinese glyphs, which is what makes the fallback test meaningful. Its
    /// bytes also serve as the sound input that the damage tests spoil.
    /// </summary>
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// The final check compares instances: loading the path and family must hand back the very
    /// object used as the default, not a second copy of a large font.
    /// </summary>
    [Fact]
    public void Collection_face_is_picked_by_family_and_holds_latin_and_chinese()
    {
        var font = FontLibrary.Load(Noto, "Noto Sans CJK SC");
        Assert.NotNull(font);
        Assert.True(font!.FaceCount > 1);
        Assert.Contains("SC", font.FamilyName, StringComparison.Ordinal);
        Assert.True(font.HasGlyph('A') && font.HasGlyph('中') && font.HasGlyph('，'));
        Assert.Same(font, FontLibrary.Default);
    }

    /// <summary>
    /// Widths are given as multiples of a measured word, so the test does not depend on the font's
    /// exact metrics. A width of 2.2 words holds two words and the space between them; 1.1 holds
    /// one.
    /// </summary>
    [Fact]
    public void Wrapping_breaks_at_spaces_and_preferred_height_counts_the_lines()
    {
        using var s = new UITestScene();
        var font = FontLibrary.Load(DejaVu)!;
        var one = TextLayout.Build("Hello", font, 20);
        var wordWidth = one.Width;
        var layout = TextLayout.Build("Hello Hello Hello", font, 20, wordWidth * 2.2f);
        Assert.Equal(2, layout.Lines.Count);
        Assert.Equal(wordWidth, layout.Lines[1].Width, 2); // the last word moved down whole
        Assert.Equal(font.LineHeight(20), layout.LineHeight, 3);

        var label = s.Box("L", 0, 0, 100, 30).AddComponent<Label>();
        label.Font = font;
        label.FontSize = 20;
        label.Text = "Hello Hello Hello";
        // The width passed in decides the wrapping, not the label's own 100 unit box: 2.2 words
        // give two lines, 1.1 give three, and 10,000 gives one.
        Assert.Equal(layout.LineHeight * 2, label.GetPreferredHeight(wordWidth * 2.2f), 2);
        Assert.Equal(layout.LineHeight * 3, label.GetPreferredHeight(wordWidth * 1.1f), 2);
        Assert.Equal(layout.LineHeight, label.GetPreferredHeight(10_000), 2);
        label.LineSpacing = 1.5f;
        // Line spacing multiplies every line, so three lines at 1.5 make 4.5 line heights. With
        // wrapping off the same text is one line, 1.5 line heights.
        Assert.Equal(layout.LineHeight * 1.5f * 3, label.GetPreferredHeight(wordWidth * 1.1f), 2);
        label.Wrap = false;
        Assert.Equal(layout.LineHeight * 1.5f, label.GetPreferredHeight(wordWidth * 1.1f), 2);
        // The line break alone makes two lines here, as the text is far too short to show
        // wrapping.
        Assert.Equal(layout.LineHeight * 1.5f * 2, TextLayout.Build("a\nb", font, 20, 0, 1.5f).Height, 2);
    }

    /// <summary>
    /// Checks first that the Latin font lacks the character; otherwise the fallback would never be
    /// asked and the rest would prove nothing.
    /// </summary>
    [Fact]
    public void Chinese_on_a_latin_font_comes_from_the_fallback_and_wraps_between_characters()
    {
        var latin = FontLibrary.Load(DejaVu)!;
        Assert.False(latin.HasGlyph('进'));
        var layout = TextLayout.Build("Update 更新进度 50%，请稍候", latin, 24);
        Assert.Equal(0, layout.MissingCharacters);
        var faces = layout.Glyphs.Where(g => g.Glyph != 0).Select(g => g.Font).Distinct().ToList();
        Assert.Contains(latin, faces);
        Assert.Contains(FontLibrary.Default, faces);
        // Codepoints above 0x2E80 take in this string's Chinese characters and its full-width
        // comma, while the Latin letters, digits and percent sign lie below.
        Assert.All(layout.Glyphs.Where(g => g.Codepoint > 0x2E80), g => Assert.Same(FontLibrary.Default, g.Font));

        // No spaces between ideographs, yet the line wraps between them.
        var wrapped = TextLayout.Build("请确认网络已经连接后重试", null, 20, 100);
        Assert.True(wrapped.Lines.Count >= 2);
        // The extra 0.01 allows for rounding when glyph advances are summed as floats.
        Assert.All(wrapped.Lines, l => Assert.True(l.Width <= 100.01f));
    }

    [Fact]
    public void Characters_no_font_has_are_left_out_not_boxed()
    {
        var layout = TextLayout.Build("a\uE000b", FontLibrary.Load(DejaVu), 20); // private use: in no font
        Assert.Equal(1, layout.MissingCharacters);
        // The first cast makes this an int array, matching the codepoints. The character in the
        // middle leaves no glyph behind and is only counted.
        Assert.Equal(new[] { (int)'a', 'b' }, layout.Glyphs.Select(g => g.Codepoint));
    }

    /// <summary>
    /// The first step fills the cache, so its misses are expected and thrown away by the reset. The
    /// second must hit only; checking Hits as well rules out a frame that drew no text.
    /// </summary>
    [Fact]
    public void Glyphs_are_cached_per_size_and_reused_when_drawn_again()
    {
        using var s = new UITestScene();
        var label = s.Box("L", 0, 0, 600, 100).AddComponent<Label>();
        label.Text = "缓存 cache 缓存";
        s.Host.Step();
        GlyphCache.ResetCounters();
        s.Host.Step();
        Assert.Equal(0, GlyphCache.Misses);
        Assert.True(GlyphCache.Hits > 0);
        label.FontSize = 31; // a new size rasterises anew
        s.Host.Step();
        Assert.True(GlyphCache.Misses > 0);
    }

    [Fact]
    public void Long_text_lays_out_and_draws_without_stalling()
    {
        using var s = new UITestScene();
        var label = s.Box("L", 0, 0, 1200, 700).AddComponent<Label>();
        // The repeated piece is 15 characters, so 100,000 / 15 + 1 = 6,667 copies give 100,005,
        // which the range cuts to exactly 100,000.
        label.Text = string.Concat(Enumerable.Repeat("长文本 long text, ", 100_000 / 15 + 1))[..100_000];
        var watch = Stopwatch.StartNew();
        s.Host.RunFrames(3);
        Assert.True(watch.Elapsed.TotalSeconds < 10);
        Assert.True(label.Layout.Lines.Count > 100);
        s.Host.Recording.ResetCounts();
        s.Host.Step();
        // The lower bound shows that something was drawn at all; the upper one lies far below the
        // text's 100,000 characters, so drawing them all would fail.
        Assert.InRange(s.Host.Recording.DrawCalls, 10, 20_000); // only the visible lines are drawn

        var tooLong = TextLayout.Build(new string('x', 150_000), null, 10);
        // Every 'x' yields one glyph, so the glyph count equals the number of characters kept
        // after the cut.
        Assert.Equal(TextLayout.MaxCharacters, tooLong.Glyphs.Count);
        Assert.True(s.Logged(LogKind.Warning, "cut to"));
    }

    /// <summary>
    /// Tries a missing file, 200 zero bytes and the first 400 bytes of a real font. Loading returns
    /// null for them instead of throwing, and a label whose font is null still lays out its text.
    /// </summary>
    [Fact]
    public void Missing_or_broken_font_is_logged_and_labels_fall_back()
    {
        using var s = new UITestScene();
        Assert.Null(Font.FromFile(Path.Combine(s.TempPath, "none.ttf")));
        Assert.True(s.Logged(LogKind.Error, "could not be read"));
        Assert.Null(Font.FromBytes(new byte[200], "zeros.ttf"));
        Assert.Null(Font.FromBytes(File.ReadAllBytes(DejaVu)[..400], "cut.ttf"));
        Assert.True(s.Logged(LogKind.Error, "zeros.ttf"));
        var label = s.Box("L", 0, 0, 300, 50).AddComponent<Label>();
        label.Font = null;
        label.Text = "仍然显示 still shown";
        s.Host.Step();
        Assert.True(label.Layout.Glyphs.Count > 10);
    }

    /// <summary>
    /// Names the single four-byte overwrite that the test below makes in an otherwise sound font.
    /// </summary>
    public enum FontDamage
    {
        CmapOffsetFarOut,
        NameStringsFarOut,
        GlyphOffsetPastTable,
        HorizontalMetricsShort,
    }

    // Each of these once ended the process inside the parser.
    [Theory]
    [InlineData(FontDamage.CmapOffsetFarOut, false)]
    [InlineData(FontDamage.NameStringsFarOut, true)]
    [InlineData(FontDamage.GlyphOffsetPastTable, false)]
    [InlineData(FontDamage.HorizontalMetricsShort, false)]
    public void A_damaged_font_is_a_logged_null_or_loads_safely(FontDamage damage, bool stillLoads)
    {
        using var s = new UITestScene();
        var font = File.ReadAllBytes(DejaVu);
        var tables = new Dictionary<string, int>();
        for (var i = 0; i < System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)); i++)
        {
            // The table directory follows a 12-byte header whose table count sits at byte 4.
            // Records are 16 bytes long, with the tag at the start and the table's offset at byte
            // 8, all big-endian.
            var rec = 12 + (i * 16);
            tables[System.Text.Encoding.ASCII.GetString(font, rec, 4)] = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8));
        }

        // Picks where to write and what. In cmap, byte 8 is the first subtable's offset; in hhea,
        // the four bytes from 32 end in the count of long metrics, so 0x0000FFFF sets that count
        // to 65,535.
        var (at, value) = damage switch
        {
            FontDamage.CmapOffsetFarOut => (tables["cmap"] + 8, 0x7FFFFFF0u),
            FontDamage.NameStringsFarOut => (tables["name"] + 2, 0xFFF0FFF0u), // count and string offset
            FontDamage.GlyphOffsetPastTable => (tables["loca"] + 40, 0x7FFFFFF0u),
            _ => (tables["hhea"] + 32, 0x0000FFFFu), // more long metrics than the table holds
        };
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(at), value);

        var loaded = Font.FromBytes(font, "damaged.ttf");
        Assert.Equal(stillLoads, loaded != null);
        // FontCheck must agree with the loader: it reports no problem exactly when the font loads.
        Assert.Equal(stillLoads, FontCheck.Problem(font) == null);
        if (loaded == null)
        {
            Assert.True(s.Logged(LogKind.Error, "damaged.ttf"));
            return;
        }

        Assert.Equal("damaged.ttf", loaded.FamilyName); // the unreadable name is not used
        var g = loaded.GlyphIndex('A');
        Assert.True(loaded.Advance(g) > 0);
        // The result is not checked; the step passes if a glyph of the damaged font can be fetched
        // without an exception.
        GlyphCache.Get(loaded, g, 20);
    }

    /// <summary>
    /// Indices run from 0 to GlyphCount - 1, so GlyphCount is the first one past the end.
    /// int.MaxValue is included because offset arithmetic on it could overflow.
    /// </summary>
    [Fact]
    public void A_glyph_index_past_the_font_has_no_advance_and_no_bitmap()
    {
        var font = FontLibrary.Load(DejaVu)!;
        foreach (var g in new[] { -1, font.GlyphCount, font.GlyphCount + 1, int.MaxValue })
        {
            Assert.False(font.IsGlyph(g));
            Assert.Equal(0, font.Advance(g));
            Assert.Null(GlyphCache.Get(font, g, 20).Page);
        }
    }

    /// <summary>
    /// Mapped file contents lie outside the managed heap, so a copy into an array would show up as
    /// growth. Font.FromFile is called directly, since FontLibrary could return a face it already
    /// holds and hide the cost.
    /// </summary>
    [Fact]
    public void The_large_fallback_collection_is_mapped_not_copied()
    {
        GC.Collect();
        var before = GC.GetTotalMemory(true);
        var font = Font.FromFile(Noto, -1, "Noto Sans CJK SC");
        var grown = GC.GetTotalMemory(true) - before;
        Assert.NotNull(font);
        Assert.True(font!.IsMapped);
        Assert.True(font.HasGlyph('中'));
        // The shift binds tighter than the comparison, so the limit is 4 * 1,048,576 bytes, or 4
        // MB.
        Assert.True(grown < 4 << 20, $"loading the collection grew the managed heap by {grown / 1024} KB");
        GC.KeepAlive(font);
    }

    [Fact]
    public void Immediate_label_draws_with_font_text_and_the_gui_scale()
    {
        using var s = new UITestScene();
        var calls = new List<(Rect Rect, float Size)>();
        var gui = new SceneObject("Gui").AddComponent<GuiProbe>();
        // Swaps in a recorder to see the rectangle and size after scaling. The scale (2, 3) turns
        // (10, 10, 100, 50) into (20, 30, 200, 150), and size 10 becomes 30 through the vertical
        // factor.
        ImmediateGui.TextDrawer = (surface, rect, text, size, color) => calls.Add((rect, size));
        try
        {
            s.Host.Step();
            Assert.Single(calls);
            Assert.Equal(new Rect(20, 30, 200, 150), calls[0].Rect);
            Assert.Equal(30, calls[0].Size);
        }
        finally
        {
            // Puts the real text drawer back even when an assertion fails. The second half of the
            // test needs it too, as it counts the quads that drawer produces.
            TextPainter.InstallImmediateText();
        }

        s.Host.Recording.ResetCounts();
        s.Host.Step();
        Assert.True(s.Host.Recording.DrawCalls > 3); // glyph quads from the font atlas
        _ = gui;
    }

    private sealed class GuiProbe : Component
    {
        protected internal override void OnGui()
        {
            ImmediateGui.Scale = new System.Numerics.Vector2(2, 3);
            ImmediateGui.Label(new Rect(10, 10, 100, 50), "中文 GUI", 10);
        }
    }
}
