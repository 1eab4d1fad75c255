/*
 * Checks what the build makes for the launcher module: a font cut down to the characters needed,
 * the extra server files, and the cache of finished font subsets. Tests that change input work on
 * a copy of the sample or on a tiny project written into the temporary folder. The font tests need
 * the Noto CJK and DejaVu fonts at the paths their recipes name, because the subsets are cut from
 * installed fonts.
 */
using System.Text;
using Engine;

namespace ContentBuilder.Tests;

public sealed class LauncherModuleBuildTests
{
    /// <summary>
    /// Fails with the path in the message, where a null bundle would only surface later as a null
    /// reference.
    /// </summary>
    private static Bundle Open(string path) => Bundle.LoadFromFile(path) ?? throw new InvalidOperationException(path + " did not load");

    [Fact]
    public void The_module_font_is_a_chinese_subset_that_covers_its_own_texts_and_the_listed_characters()
    {
        using var t = new BuildFolder();
        var content = t.CopyOfSample();
        var templates = Path.Combine(content, "AOT_ZhujieMian/Builds/Prefabs/LoadingPanel/LoadingPanel.prefab");
        // Puts a rare character into a template of the copied content. Finding it in the font
        // below shows that the texts inside templates are collected too.
        File.WriteAllText(templates, File.ReadAllText(templates).Replace("\"Text\": \"\"", "\"Text\": \"龘\"", StringComparison.Ordinal));
        var result = t.Build(content, "out");
        Assert.True(result.Success, string.Join("\n", result.Errors));

        var bundle = Open(Path.Combine(t.Root, "out", "package", "aot_zhujiemian", "fonts_launcher.torvi3d"));
        try
        {
            Assert.Contains("Assets/_Project/AOT_ZhujieMian/Builds/Fonts/Main.otf", bundle.GetAllAssetNames());
            Assert.Contains("Assets/_Project/AOT_ZhujieMian/Builds/Fonts/OFL.txt", bundle.GetAllAssetNames());
            // The recipe and the character list are only input to the build; the bundle holds the
            // finished Main.otf.
            Assert.DoesNotContain(bundle.GetAllAssetNames(), n => n.EndsWith(".fontsubset.json", StringComparison.Ordinal) || n.EndsWith(".chars.txt", StringComparison.Ordinal));
            var data = Assert.IsType<FontData>(bundle.LoadAsset("Assets/_Project/AOT_ZhujieMian/Builds/Fonts/Main.otf"));
            var font = data.Font!;
            Assert.Contains("Noto Sans CJK SC", font.FamilyName, StringComparison.Ordinal);
            // The shift binds before the comparison, so the limit is 4 * 1,048,576 = 4,194,304
            // bytes.
            Assert.True(data.Bytes.Length < 4 << 20, $"the subset is {data.Bytes.Length} bytes");

            // Listed (ASCII, punctuation, common hanzi), the module's own texts (agreements, a template), not others.
            var own = File.ReadAllText(Path.Combine(content, "AOT_ZhujieMian/ServerFiles/Aconfig_yonghuxieyi.bytes"), Encoding.UTF8);
            // Line feeds are taken out because they would be looked up as characters and need no
            // glyph.
            foreach (var c in "Aa0%（），。网络错误重试乐学岛龘" + own.Replace("\n", string.Empty, StringComparison.Ordinal))
            {
                // Glyph 0 is the font's "missing character" glyph, so any other index means the
                // character is covered.
                Assert.True(font.GlyphIndex(c) != 0, $"'{c}' (U+{(int)c:X4}) is missing");
            }

            // A rare character is not in the subset; the system fonts behind it still draw it.
            Assert.Equal(0, font.GlyphIndex('鱻'));
            // The fallback has to be another font with a real glyph, so this holds only where an
            // installed font has the character.
            var fallback = Engine.Text.FontLibrary.FontFor(font, '鱻', out var glyph);
            Assert.True(fallback != null && fallback != font && glyph != 0, "no system font behind the module font");
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Theory]
    [InlineData("font-list-missing", "'AOT_ZhujieMian/Builds/Fonts/Main.fontsubset.json': a font recipe needs")]
    [InlineData("font-source-missing", "none of the source fonts is installed")]
    [InlineData("font-family-missing", "has no face of the family 'Noto Sans CJK XX'")]
    [InlineData("font-recipe-broken", "'AOT_ZhujieMian/Builds/Fonts/Main.fontsubset.json': not a readable font recipe")]
    [InlineData("server-file-clash", "server file 'aot_zhujiemian/versions.bytes' would replace a built file")]
    [InlineData("server-folder-missing", "server files folder 'Nowhere' does not exist")]
    public void A_bad_font_recipe_or_server_file_fails_the_build_and_writes_nothing(string kind, string expected)
    {
        using var t = new BuildFolder();
        var content = t.CopyOfSample();
        var recipe = Path.Combine(content, "AOT_ZhujieMian/Builds/Fonts/Main.fontsubset.json");
        switch (kind)
        {
            case "font-list-missing":
                // The recipe stays as it is and now names a list that doesn't exist.
                File.Delete(Path.Combine(content, "AOT_ZhujieMian/Builds/Fonts/Main.chars.txt"));
                break;
            case "font-source-missing":
                File.WriteAllText(recipe, File.ReadAllText(recipe).Replace("/usr/share/fonts/opentype/noto/", "/nowhere/", StringComparison.Ordinal));
                break;
            case "font-family-missing":
                // The source font file is still found here; only the family asked for isn't in it.
                File.WriteAllText(recipe, File.ReadAllText(recipe).Replace("Noto Sans CJK SC", "Noto Sans CJK XX", StringComparison.Ordinal));
                break;
            case "font-recipe-broken":
                // Cut off inside the array, so it can't be parsed as JSON.
                File.WriteAllText(recipe, "{ \"source\": [");
                break;
            case "server-file-clash":
                // The build writes a versions.bytes of its own into the same output folder, so
                // copying this file would overwrite the list.
                File.WriteAllText(Path.Combine(content, "AOT_ZhujieMian/ServerFiles/versions.bytes"), "x");
                break;
            case "server-folder-missing":
                var module = Path.Combine(content, "AOT_ZhujieMian/module.json");
                File.WriteAllText(module, File.ReadAllText(module).Replace("\"ServerFiles\"", "\"Nowhere\"", StringComparison.Ordinal));
                break;
        }

        var result = t.Build(content, "out");
        Assert.False(result.Success);
        Assert.Contains(result.Errors, e => e.Contains(expected, StringComparison.Ordinal));
        // Font and server file problems have to be found before any output is written.
        Assert.False(Directory.Exists(Path.Combine(t.Root, "out")));
    }

    [Fact]
    public void Agreement_and_note_files_land_where_the_launcher_reads_them()
    {
        using var t = new BuildFolder();
        Assert.True(t.Build(BuildFolder.SampleContent, "out").Success);
        var package = Path.Combine(t.Root, "out", "package", "aot_zhujiemian");
        var server = Path.Combine(t.Root, "out", "server", "aot_zhujiemian");
        Assert.Equal("1", File.ReadAllText(Path.Combine(package, "Agreement_Protocol_Version.bytes")));
        Assert.Equal("1", File.ReadAllText(Path.Combine(server, "Agreement_Protocol_Version.bytes")));
        // These texts are served but not packaged, while the protocol version above is in both
        // trees.
        foreach (var f in new[] { "Aconfig_yonghuxieyi.bytes", "Aconfig_yingsixieyi.bytes", "Aconfig_UpdateTip.bytes" })
        {
            Assert.True(File.Exists(Path.Combine(server, f)), f + " is not on the server");
            Assert.False(File.Exists(Path.Combine(package, f)), f + " must not ship in the package");
        }

        // The texts aren't listed in versions.bytes, so a client can't learn of a change to them
        // from that list.
        Assert.DoesNotContain("Aconfig_", File.ReadAllText(Path.Combine(server, "versions.bytes")), StringComparison.Ordinal);
        Assert.True(File.ReadAllText(Path.Combine(server, "Aconfig_yonghuxieyi.bytes")).Length > 1000, "the sample agreement should be long enough to scroll");
    }

    [Fact]
    public void A_rebuild_takes_the_subset_from_the_cache_and_a_damaged_entry_is_made_again()
    {
        using var t = new BuildFolder();
        var content = Path.Combine(t.Root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Tiny", "Fonts"));
        // A project with a single font keeps the cache at exactly one entry, which the
        // Assert.Single calls below depend on.
        File.WriteAllText(Path.Combine(content, "content.json"), "{ \"project\": \"Tiny\", \"modules\": [\"Tiny\"] }");
        File.WriteAllText(Path.Combine(content, "Tiny", "module.json"), "{ \"bundles\": [ { \"folder\": \"Fonts\", \"name\": \"fonts\" } ] }");
        File.WriteAllText(Path.Combine(content, "Tiny", "Fonts", "F.fontsubset.json"), "{ \"source\": \"/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf\", \"characters\": \"F.chars.txt\" }");
        // The line starting with '#' is a comment, so only a, b and c are asked for. The check for
        // '#' below would fail if the line were read as characters.
        File.WriteAllText(Path.Combine(content, "Tiny", "Fonts", "F.chars.txt"), "# a comment line\nabc\n");
        var cache = Path.Combine(t.Root, "fontcache");
        // The variable belongs to the whole process, so the old value is kept and put back in
        // finally, even after a failed check. If it wasn't set, the old value is null and setting
        // null removes it again.
        var old = Environment.GetEnvironmentVariable("EDULAUNCHER_FONT_CACHE");
        Environment.SetEnvironmentVariable("EDULAUNCHER_FONT_CACHE", cache);
        try
        {
            Assert.True(t.Build(content, "a").Success);
            var cached = Assert.Single(Directory.GetFiles(cache));
            var stamp = File.GetLastWriteTimeUtc(cached);
            var font = Engine.Text.Font.FromBytes(File.ReadAllBytes(cached), "F")!;
            Assert.True(font.GlyphIndex('b') != 0);
            Assert.Equal(0, font.GlyphIndex('z'));
            Assert.Equal(0, font.GlyphIndex('#'));

            Assert.True(t.Build(content, "b").Success);
            Assert.Equal(cached, Assert.Single(Directory.GetFiles(cache)));
            // An unchanged write time shows that the entry was read and not made again with the
            // same bytes.
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(cached));
            const string bundle = "package/tiny/fonts.torvi3d";
            Assert.Equal(BuildFolder.ReadTree(Path.Combine(t.Root, "a"))[bundle], BuildFolder.ReadTree(Path.Combine(t.Root, "b"))[bundle]);

            // Three bytes can't be a font. The next build has to notice this, succeed all the same
            // and replace the entry under the same name, which the length check shows.
            File.WriteAllBytes(cached, [1, 2, 3]);
            Assert.True(t.Build(content, "c").Success);
            Assert.True(new FileInfo(cached).Length > 1000);
        }
        finally
        {
            Environment.SetEnvironmentVariable("EDULAUNCHER_FONT_CACHE", old);
        }
    }
}
