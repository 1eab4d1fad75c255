using System.Buffers.Binary;
using System.Text;

namespace ContentBuilder.Tests;

public sealed class BadContentTests
{
    [Theory]
    [InlineData("cycle", "cycle: common_widgets.torvi3d -> lesson01_shared.torvi3d -> common_widgets.torvi3d")]
    [InlineData("missing-reference", "refers to 'Common/Textures/Nope.png', which no module holds")]
    [InlineData("bad-png", "'Lesson01/Textures/Picture2.png' is not a readable image")]
    [InlineData("sprite-outside", "sprite 'star' is unnamed or lies outside the 128x128 image")]
    [InlineData("malformed-template", "'Lesson02/Scenes/Quiz/Quiz.prefab' is not a readable template")]
    [InlineData("duplicate-bundle-name", "bundle file name 'lesson01_scene.torvi3d' is used by lesson01/lesson01_scene.torvi3d and lesson02/lesson01_scene.torvi3d")]
    [InlineData("comma-in-path", "'Lesson01/Texts/a,b.txt': asset paths may not hold a ','")]
    [InlineData("missing-module-file", "module 'Lesson03':")]
    [InlineData("malformed-module-file", "build stopped:")]
    [InlineData("bad-version", "content version '1|2' is empty or holds")]
    [InlineData("bad-font-cmap", "'AOT_ZhujieMian/Builds/Fonts/Main.ttf' is not a usable font")]
    [InlineData("bad-font-glyph", "'AOT_ZhujieMian/Builds/Fonts/Main.ttf' is not a usable font")]
    public void BadInputFailsTheBuildAndLeavesTheOutputAsItWas(string kind, string expected)
    {
        using var t = new BuildFolder();
        var content = t.CopyOfSample();
        Assert.True(t.Build(content, "out").Success);
        var before = BuildFolder.ReadTree(Path.Combine(t.Root, "out"));

        var version = "1.0.1";
        switch (kind)
        {
            case "cycle":
                Replace(content, "Common/Prefabs/Widgets/Card.prefab", "Common/Textures/Backgrounds/Paper1.png", "Lesson01/Shared/Frame.prefab");
                break;
            case "missing-reference":
                Replace(content, "Common/Prefabs/Widgets/Toast.prefab", "Common/Textures/Backgrounds/Paper2.png", "Common/Textures/Nope.png");
                break;
            case "bad-png":
                File.WriteAllBytes(Path.Combine(content, "Lesson01/Textures/Picture2.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
                break;
            case "sprite-outside":
                Replace(content, "Common/Textures/Icons/Icons.sprites.json", "\"x\": 0,", "\"x\": 120,");
                break;
            case "malformed-template":
                File.WriteAllText(Path.Combine(content, "Lesson02/Scenes/Quiz/Quiz.prefab"), "{ \"name\": ");
                break;
            case "duplicate-bundle-name":
                Replace(content, "Lesson02/module.json", "lesson02_scene", "lesson01_scene");
                break;
            case "comma-in-path":
                File.WriteAllText(Path.Combine(content, "Lesson01/Texts/a,b.txt"), "x");
                break;
            case "missing-module-file":
                File.Delete(Path.Combine(content, "Lesson03/module.json"));
                break;
            case "malformed-module-file":
                File.WriteAllText(Path.Combine(content, "Lesson03/module.json"), "{ \"bundles\": [");
                break;
            case "bad-version":
                version = "1|2";
                break;
            case "bad-font-cmap": // the first character map's offset points far past its table
                DamageFont(content, (font, tables) => BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(tables["cmap"] + 8), 0x7FFFFFF0));
                break;
            case "bad-font-glyph": // the offset of one glyph's outline points past the glyph table
                DamageFont(content, (font, tables) => BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(tables["loca"] + 20), 0xFFFF));
                break;
        }

        var log = new List<string>();
        var result = t.Build(content, "out", version, log);
        Assert.False(result.Success);
        Assert.Contains(result.Errors, e => e.Contains(expected, StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains(expected, StringComparison.Ordinal));
        Assert.Equal("Build failed with " + result.Errors.Count + " error(s); nothing was written", log[^1]);

        var after = BuildFolder.ReadTree(Path.Combine(t.Root, "out"));
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, kv => Assert.True(kv.Value.AsSpan().SequenceEqual(after[kv.Key]), kv.Key + " changed"));
    }

    [Fact]
    public void StaleBundlesOfAnEarlierBuildAreRemovedAndStrayFilesAreWarned()
    {
        using var t = new BuildFolder();
        var content = t.CopyOfSample();
        Assert.True(t.Build(content, "out").Success);
        Replace(content, "Lesson06/module.json", "lesson06_texts", "lesson06_words");
        File.WriteAllText(Path.Combine(content, "Lesson06/readme.md"), "not in a bundle folder");
        File.WriteAllText(Path.Combine(t.Root, "out", "server", "keep.txt"), "outside the module folders");

        var result = t.Build(content, "out");
        Assert.True(result.Success);
        Assert.Contains("'Lesson06/readme.md' lies in no bundle folder of module 'Lesson06'; left out", result.Warnings);
        var server = Path.Combine(t.Root, "out", "server");
        Assert.False(File.Exists(Path.Combine(server, "lesson06", "lesson06_texts.torvi3d")));
        Assert.True(File.Exists(Path.Combine(server, "lesson06", "lesson06_words.torvi3d")));
        Assert.True(File.Exists(Path.Combine(server, "keep.txt")));
        Assert.DoesNotContain("lesson06_texts", File.ReadAllText(Path.Combine(server, "lesson06", "versions.bytes")), StringComparison.Ordinal);
    }

    // Changes the launcher's own font in place, given where each table starts.
    private static void DamageFont(string content, Action<byte[], Dictionary<string, int>> damage)
    {
        var path = Path.Combine(content, "AOT_ZhujieMian/Builds/Fonts/Main.ttf");
        var font = File.ReadAllBytes(path);
        var tables = new Dictionary<string, int>();
        for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)); i++)
        {
            var rec = 12 + (i * 16);
            tables[Encoding.ASCII.GetString(font, rec, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8));
        }

        damage(font, tables);
        File.WriteAllBytes(path, font);
    }

    private static void Replace(string content, string rel, string from, string to)
    {
        var path = Path.Combine(content, rel);
        var text = File.ReadAllText(path, Encoding.UTF8);
        Assert.Contains(from, text, StringComparison.Ordinal);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }
}
