/*
 * Feeds the content builder damaged or unusual content and checks what it reports and what it
 * leaves on disk. Each test copies the sample content into its own BuildFolder and makes one good
 * build, except the test of inner links, which builds once. It then changes the content or the
 * output folder, builds again and compares the result, log and files. The rule behind the failure
 * tests is that a failed build leaves earlier output byte for byte as it was.
 */
using System.Buffers.Binary;
using System.Text;

namespace ContentBuilder.Tests;

public sealed class BadContentTests
{
    /// <summary>
    /// Each kind selects one case in the switch, and the text beside it is a part that at least one
    /// error must contain. A kind without a case would leave the content good and fail on the
    /// Success check.
    /// </summary>
    [Theory]
    [InlineData("cycle", "cycle: common_widgets.torvi3d -> lesson01_shared.torvi3d -> common_widgets.torvi3d")]
    [InlineData("missing-reference", "refers to 'Common/Textures/Nope.png', which no module holds")]
    [InlineData("bad-png", "'Lesson01/Textures/Picture2.png' is not a readable image")]
    [InlineData("huge-png", "'Lesson01/Textures/Picture2.png' is not a readable image (size 32768x32768 is outside 1-16384)")]
    [InlineData("sprite-outside", "sprite 'star' is unnamed or lies outside the 128x128 image")]
    [InlineData("malformed-template", "'Lesson02/Scenes/Quiz/Quiz.prefab' is not a readable template")]
    [InlineData("duplicate-bundle-name", "bundle file name 'lesson01_scene.torvi3d' is used by lesson01/lesson01_scene.torvi3d and lesson02/lesson01_scene.torvi3d")]
    [InlineData("comma-in-path", "'Lesson01/Texts/a,b.txt': asset paths may not hold a ','")]
    [InlineData("missing-module-file", "module 'Lesson03':")]
    [InlineData("malformed-module-file", "build stopped:")]
    [InlineData("bad-version", "content version '1|2' is empty or holds")]
    [InlineData("file-link-outside", "'Texts/key.txt' is a link to '")]
    [InlineData("folder-link-outside", "'Texts/private' is a link to '")]
    [InlineData("link-loop", "'Texts/again' is a link loop")]
    [InlineData("dangling-link", "'Texts/gone.txt' is a link that cannot be followed")]
    [InlineData("dotdot-files", "module 'Lesson01': \"files\" '../Common' must be a path inside the module")]
    [InlineData("dotdot-version-asset", "module 'Lesson01': \"versionAsset\" 'Texts/../../x.txt' must be a path inside the module")]
    [InlineData("bad-font-cmap", "'AOT_ZhujieMian/Builds/Fonts/Main.ttf' is not a usable font")]
    [InlineData("bad-font-glyph", "'AOT_ZhujieMian/Builds/Fonts/Main.ttf' is not a usable font")]
    public void BadInputFailsTheBuildAndLeavesTheOutputAsItWas(string kind, string expected)
    {
        using var t = new BuildFolder();
        var content = t.CopyOfSample();
        // This good build provides the output that the failing one must leave untouched.
        Assert.True(t.Build(content, "out").Success);
        var before = BuildFolder.ReadTree(Path.Combine(t.Root, "out"));

        var version = "1.0.1";
        switch (kind)
        {
            case "cycle":
                // The lesson's shared bundle already depends on the common widgets, so making a
                // widget refer back to that bundle closes the circle named in the expected text.
                Replace(content, "Common/Prefabs/Widgets/Card.prefab", "Common/Textures/Backgrounds/Paper1.png", "Lesson01/Shared/Frame.prefab");
                break;
            case "missing-reference":
                Replace(content, "Common/Prefabs/Widgets/Toast.prefab", "Common/Textures/Backgrounds/Paper2.png", "Common/Textures/Nope.png");
                break;
            case "bad-png":
                // Only the first four of the eight PNG signature bytes are right, and the file
                // ends after seven.
                File.WriteAllBytes(Path.Combine(content, "Lesson01/Textures/Picture2.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
                break;
            case "huge-png":
            {
                // The header of a grey image claiming 32768 x 32768: the runtime refuses it, so must the builder.
                var path = Path.Combine(content, "Lesson01/Textures/Picture2.png");
                var png = File.ReadAllBytes(path);
                // In a PNG the width stands at byte 16, after the 8-byte signature and the chunk's
                // length and name, and the height at byte 20. Byte 25 is the colour type, 0 for
                // grey. The chunk's checksum is not renewed, yet the expected error speaks of the
                // size.
                System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 32768);
                System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 32768);
                png[25] = 0;
                File.WriteAllBytes(path, png);
                break;
            }

            case "sprite-outside":
                // The image is 128 wide, so a sprite moved to x 120 has 8 pixels left and a wider
                // one crosses the right edge.
                Replace(content, "Common/Textures/Icons/Icons.sprites.json", "\"x\": 0,", "\"x\": 120,");
                break;
            case "malformed-template":
                File.WriteAllText(Path.Combine(content, "Lesson02/Scenes/Quiz/Quiz.prefab"), "{ \"name\": ");
                break;
            case "duplicate-bundle-name":
                // The two bundles would land in different module folders, yet the build must
                // refuse them: a bundle's file name has to be unique across modules.
                Replace(content, "Lesson02/module.json", "lesson02_scene", "lesson01_scene");
                break;
            case "comma-in-path":
                // Lines of the assets map put a comma before the asset path, as the link test
                // below shows, so a comma inside a path would blur the fields.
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
            case "file-link-outside":
                File.WriteAllText(Path.Combine(t.Root, "secret.key"), "private");
                File.CreateSymbolicLink(Path.Combine(content, "Lesson01/Texts/key.txt"), Path.Combine(t.Root, "secret.key"));
                break;
            case "folder-link-outside":
                Directory.CreateDirectory(Path.Combine(t.Root, "private")).CreateSubdirectory("keys");
                File.WriteAllText(Path.Combine(t.Root, "private", "keys", "id.txt"), "private");
                // A relative target is resolved from the link's own folder, so three steps up from
                // Lesson01/Texts lead out of the content folder.
                Directory.CreateSymbolicLink(Path.Combine(content, "Lesson01/Texts/private"), "../../../private");
                break;
            case "link-loop":
                // Two links to "." once made the build run forever.
                Directory.CreateSymbolicLink(Path.Combine(content, "Lesson01/Texts/again"), ".");
                // With two links to the same folder each level offers two ways down, so the paths
                // double with depth: 2, 4, 8 and so on.
                Directory.CreateSymbolicLink(Path.Combine(content, "Lesson01/Texts/more"), ".");
                break;
            case "dangling-link":
                File.CreateSymbolicLink(Path.Combine(content, "Lesson01/Texts/gone.txt"), "nowhere.txt");
                break;
            case "dotdot-files":
                // The property is inserted in front of "bundles", which keeps the JSON valid, so
                // the path itself is what gets refused.
                Replace(content, "Lesson01/module.json", "\"bundles\"", "\"files\": \"../Common\", \"bundles\"");
                break;
            case "dotdot-version-asset":
                // This path starts inside the module but goes down one folder and up two, ending
                // beside the module. A check of its first characters alone would let it through.
                Replace(content, "Lesson01/module.json", "\"bundles\"", "\"versionAsset\": \"Texts/../../x.txt\", \"bundles\"");
                break;
            case "bad-font-cmap": // the first character map's offset points far past its table
                // The table has a 4-byte header and its first record begins with two 2-byte ids,
                // which puts the record's offset at byte 8. The value is so close to the signed
                // 32-bit limit that adding a table start of 16 or more overflows an int.
                DamageFont(content, (font, tables) => BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(tables["cmap"] + 8), 0x7FFFFFF0));
                break;
            case "bad-font-glyph": // the offset of one glyph's outline points past the glyph table
                // Byte 20 begins an entry in either format of this table. With 2-byte entries it
                // is entry 10; with 4-byte entries it is entry 5, where 0xFFFF fills the upper
                // half.
                DamageFont(content, (font, tables) => BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(tables["loca"] + 20), 0xFFFF));
                break;
        }

        var log = new List<string>();
        var result = t.Build(content, "out", version, log);
        Assert.False(result.Success);
        Assert.True(result.Errors.Any(e => e.Contains(expected, StringComparison.Ordinal)), string.Join("\n", result.Errors));
        // A crash turned into an error would fail the build too, so this makes sure that the bad
        // input was recognised for what it is.
        Assert.DoesNotContain(result.Errors, e => e.Contains("internal fault", StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains(expected, StringComparison.Ordinal));
        Assert.Equal("Build failed with " + result.Errors.Count + " error(s); nothing was written", log[^1]);

        var after = BuildFolder.ReadTree(Path.Combine(t.Root, "out"));
        // The file lists are compared first, so the lookup by key on the next line cannot miss,
        // and extra files are caught as well.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, kv => Assert.True(kv.Value.AsSpan().SequenceEqual(after[kv.Key]), kv.Key + " changed"));
    }

    [Fact]
    public void LinksInsideTheContentFolderAreFollowed()
    {
        using var t = new BuildFolder();
        var content = t.CopyOfSample();
        // Both targets are relative to the folder holding the link: a file beside it, and the
        // lesson's Shared folder.
        File.CreateSymbolicLink(Path.Combine(content, "Lesson01/Texts/Again.txt"), "Questions.txt");
        Directory.CreateSymbolicLink(Path.Combine(content, "Lesson01/Texts/Mirror"), "../Shared");

        var result = t.Build(content, "out");
        Assert.True(result.Success, string.Join("\n", result.Errors));
        var map = Engine.Bundle.LoadFromFile(Path.Combine(t.Root, "out/server/lesson01/assetsmap_bytes.torvi3d"))!;
        var text = map.LoadAsset<Engine.TextData>("AssetsMap.bytes")!.Text;
        map.Unload(true);
        // Linked assets are listed under the path of the link, not under that of its target.
        Assert.Contains(",Lesson01/Texts/Again.txt\n", text, StringComparison.Ordinal);
        Assert.Contains(",Lesson01/Texts/Mirror/", text, StringComparison.Ordinal);
    }

    [Fact]
    public void AFailedWriteLeavesEveryOutputTreeAsItWas()
    {
        using var t = new BuildFolder();
        var content = t.CopyOfSample();
        Assert.True(t.Build(content, "out").Success);
        var server = Path.Combine(t.Root, "out", "server");
        var before = BuildFolder.ReadTree(server);

        // The server tree is staged first; the package tree then cannot be created at all.
        File.WriteAllText(Path.Combine(t.Root, "blocker"), "a file where a folder must go");
        var log = new List<string>();
        // Run is called directly so that the package folder can be set apart from the server
        // folder.
        var result = ContentBuild.Run(new ContentBuildOptions
        {
            ContentRoot = content, Version = "1.0.1", ServerOut = server, PackageOut = Path.Combine(t.Root, "blocker", "package"), Log = log.Add,
        });

        Assert.False(result.Success);
        Assert.Equal("Build failed with 1 error(s); nothing was written", log[^1]);
        var after = BuildFolder.ReadTree(server);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, kv => Assert.True(kv.Value.AsSpan().SequenceEqual(after[kv.Key]), kv.Key + " changed"));
        // An empty staging folder would hold no file for the comparison above to find, so
        // leftovers are looked for by folder name.
        Assert.Empty(Directory.GetDirectories(server, ".staging-*"));
    }

    [Fact]
    public void CleaningTheOutputNeverFollowsALink()
    {
        using var t = new BuildFolder();
        var content = t.CopyOfSample();
        Assert.True(t.Build(content, "out").Success);
        var victim = Directory.CreateDirectory(Path.Combine(t.Root, "victim")).FullName;
        File.WriteAllText(Path.Combine(victim, "keep.txt"), "not the builder's");
        File.WriteAllText(Path.Combine(t.Root, "keep-too.txt"), "not the builder's either");
        var module = Path.Combine(t.Root, "out", "server", "lesson06");
        // The links stand inside a module folder, which the build cleans, while their targets lie
        // outside the output.
        Directory.CreateSymbolicLink(Path.Combine(module, "folder-link"), victim);
        File.CreateSymbolicLink(Path.Combine(module, "file-link.txt"), Path.Combine(t.Root, "keep-too.txt"));

        var log = new List<string>();
        Assert.True(t.Build(content, "out", log: log).Success);
        // The links must go and their targets must stay: a recursive delete through the folder
        // link would take keep.txt with it.
        Assert.True(File.Exists(Path.Combine(victim, "keep.txt")));
        Assert.True(File.Exists(Path.Combine(t.Root, "keep-too.txt")));
        Assert.False(Path.Exists(Path.Combine(module, "folder-link")));
        Assert.False(Path.Exists(Path.Combine(module, "file-link.txt")));
        // The content is unchanged, so nothing is written, and the two stale entries are the
        // links. The leading space keeps "10 written" from matching.
        Assert.Contains(log, l => l.EndsWith(" 0 written, 2 stale removed", StringComparison.Ordinal));
    }

    [Fact]
    public void StaleBundlesOfAnEarlierBuildAreRemovedAndStrayFilesAreWarned()
    {
        using var t = new BuildFolder();
        var content = t.CopyOfSample();
        Assert.True(t.Build(content, "out").Success);
        // Renaming the bundle makes the file of the first build stale, since no module names it
        // any more.
        Replace(content, "Lesson06/module.json", "lesson06_texts", "lesson06_words");
        File.WriteAllText(Path.Combine(content, "Lesson06/readme.md"), "not in a bundle folder");
        // Cleaning covers the module folders only, so this file at the top of the server folder
        // has to survive.
        File.WriteAllText(Path.Combine(t.Root, "out", "server", "keep.txt"), "outside the module folders");

        var result = t.Build(content, "out");
        Assert.True(result.Success);
        Assert.Contains("'Lesson06/readme.md' lies in no bundle folder of module 'Lesson06'; left out", result.Warnings);
        var server = Path.Combine(t.Root, "out", "server");
        Assert.False(File.Exists(Path.Combine(server, "lesson06", "lesson06_texts.torvi3d")));
        Assert.True(File.Exists(Path.Combine(server, "lesson06", "lesson06_words.torvi3d")));
        Assert.True(File.Exists(Path.Combine(server, "keep.txt")));
        // The version list has to drop the old name along with the file, or it would name a bundle
        // that is no longer there.
        Assert.DoesNotContain("lesson06_texts", File.ReadAllText(Path.Combine(server, "lesson06", "versions.bytes")), StringComparison.Ordinal);
    }

    // Puts a damaged copy of a TrueType font among the launcher's own fonts, given where each
    // table starts (the module's font is made at build time, so the damage goes into a sibling).
    private static void DamageFont(string content, Action<byte[], Dictionary<string, int>> damage)
    {
        var path = Path.Combine(content, "AOT_ZhujieMian/Builds/Fonts/Main.ttf");
        // The font is read from the system, so on a machine without it the two font cases end with
        // an exception from this line.
        var font = File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        var tables = new Dictionary<string, int>();
        // The number of tables stands at byte 4, and 16-byte records follow the 12-byte header.
        // Each starts with a four-letter tag and holds the table's start at its byte 8: the second
        // record begins at 28 and its offset is read at 36.
        for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)); i++)
        {
            var rec = 12 + (i * 16);
            tables[Encoding.ASCII.GetString(font, rec, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8));
        }

        damage(font, tables);
        File.WriteAllBytes(path, font);
    }

    /// <summary>
    /// Requires the text to be present, so a changed sample fails here and does not quietly leave
    /// the content undamaged. Each occurrence in the file is replaced, not just the first.
    /// </summary>
    private static void Replace(string content, string rel, string from, string to)
    {
        var path = Path.Combine(content, rel);
        var text = File.ReadAllText(path, Encoding.UTF8);
        Assert.Contains(from, text, StringComparison.Ordinal);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }
}
