/*
 * Pins down small rules by calling them directly, with no server: size and status texts, the
 * download prompt, line splitting, path checks, manifest parsing, version comparison and the
 * release index. Tables pair inputs with expected results, so a changed rule shows up as a changed
 * row. The Versions tests fill clientData, serverData and tempData through the load methods before
 * CompareVersions reads them. Static state that a test changes, such as the size limit or a log
 * handler, is put back in a finally block.
 */
using AssetBundles;
using Engine;

namespace Update.Tests;

/// <summary>The small rules of the version store, the driver's texts and the checks on server input.</summary>
public sealed class RulesTests
{
    /// <summary>
    /// The input is in kilobytes: 1023 is the last value shown as K, and 1536 / 1024 gives "1.5M".
    /// There is no gigabyte step, so 5242880 reads "5120.0M".
    /// </summary>
    [Theory]
    [InlineData(0, "0K")]
    [InlineData(512, "512K")]
    [InlineData(1023, "1023K")]
    [InlineData(1024, "1.0M")]
    [InlineData(1536, "1.5M")]
    [InlineData(5242880, "5120.0M")]
    public void Sizes_read_as_kilobytes_below_1024_and_megabytes_from_there(int kb, string text) =>
        Assert.Equal(text, AssetbundleUpdater.KBSizeToString(kb));

    /// <summary>
    /// A positive limit is inclusive: a size equal to it asks, one less does not, whatever the
    /// network. A limit of 0 or below turns the size rule off, and then only a carrier connection
    /// asks, even for size 0.
    /// </summary>
    [Theory]
    [InlineData(5242880, 5242879, NetworkReachability.ViaLocalArea, false)]
    [InlineData(5242880, 5242880, NetworkReachability.ViaLocalArea, true)]
    [InlineData(5242880, 5242880, NetworkReachability.ViaCarrier, true)]
    [InlineData(0, 1, NetworkReachability.ViaLocalArea, false)]
    [InlineData(0, 1, NetworkReachability.ViaCarrier, true)]
    [InlineData(-1, 0, NetworkReachability.ViaCarrier, true)]
    public void The_size_prompt_depends_on_the_size_alone_unless_the_limit_is_off(int limit, int size, NetworkReachability reach, bool asks)
    {
        using var host = new TestHost(reachability: reach);
        // The limit is static, so a value left behind would leak into other tests.
        var saved = AssetbundleUpdater.UPDATE_SIZE_LIMIT;
        AssetbundleUpdater.UPDATE_SIZE_LIMIT = limit;
        try
        {
            Assert.Equal(asks, AssetbundleUpdater.ShowUpdatePrompt(size));
        }
        finally
        {
            AssetbundleUpdater.UPDATE_SIZE_LIMIT = saved;
        }
    }

    [Fact]
    public void The_download_status_is_one_of_three_texts_of_nineteen_characters()
    {
        // Each new updater yields one of the texts; 300 of them make it practically certain that
        // all three turn up. "download assets" has 15 characters, and dots plus blanks fill the
        // other four, so the text keeps its length as the dots change.
        var texts = Enumerable.Range(0, 300).Select(_ => new AssetbundleUpdater().GetDownloadStr()).ToHashSet();
        Assert.Equal(new[] { "download assets.   ", "download assets..  ", "download assets... " }, texts.Order(StringComparer.Ordinal));
        Assert.All(texts, t => Assert.Equal(19, t.Length));
    }

    /// <summary>
    /// A carriage return followed by a line feed ends one line, not two. A blank line in the middle
    /// is kept as an empty entry, but the end of the last line adds none: "a\r\nb\r\n" gives two.
    /// Null gives an empty list.
    /// </summary>
    [Theory]
    [InlineData(null, new string[0])]
    [InlineData("", new string[0])]
    [InlineData("a\nb", new[] { "a", "b" })]
    [InlineData("a\r\nb\r\n", new[] { "a", "b" })]
    [InlineData("a\rb\n\nc", new[] { "a", "b", "", "c" })]
    public void Lines_end_at_a_line_feed_a_carriage_return_or_both(string? text, string[] lines)
    {
        var list = new List<string>();
        AssetbundleUpdater.GetDownloadData(text, list);
        Assert.Equal(lines, list);
    }

    /// <summary>
    /// Null means the path is acceptable. "C:/a" is reported for its colon, not as rooted. The last
    /// row uses full-width full stops: they are not folded into "..", so that segment counts as an
    /// ordinary name.
    /// </summary>
    [Theory]
    [InlineData("common/a.torvi3d", null)]
    [InlineData("common/sub/a.torvi3d", null)]
    [InlineData("", "empty path")]
    [InlineData("../a", "'..' segment in path")]
    [InlineData("common/../../a", "'..' segment in path")]
    [InlineData("common/./a", "'.' segment in path")]
    [InlineData("/etc/passwd", "rooted path")]
    [InlineData("common\\a", "backslash in path")]
    [InlineData("C:/a", "colon (drive or stream) in path")]
    [InlineData("common//a", "empty segment in path")]
    [InlineData("common/a/", "empty segment in path")]
    [InlineData("common/a\n", "control character in path")]
    [InlineData("common/ a", "segment with surrounding blanks")]
    [InlineData("common/a\0b", "control character in path")]
    [InlineData("common/\uFF0E\uFF0E/a", null)]
    public void Server_paths_are_plain_relative_paths(string path, string? problem) =>
        Assert.Equal(problem, RelativePath.Problem(path));

    /// <summary>
    /// The limit counts UTF-8 bytes, not characters. U+00E9 takes two, so 127 of them make 254 and
    /// pass while 128 make 256; U+754C takes three, so 86 already make 258.
    /// </summary>
    [Theory]
    [InlineData("a", 255, null)]
    [InlineData("a", 256, "segment longer than 255 bytes")]
    [InlineData("\u00e9", 127, null)]
    [InlineData("\u00e9", 128, "segment longer than 255 bytes")]
    [InlineData("\u754c", 86, "segment longer than 255 bytes")]
    public void A_segment_longer_than_a_file_name_can_be_is_refused(string letter, int count, string? problem) =>
        Assert.Equal(problem, RelativePath.Problem("common/" + string.Concat(Enumerable.Repeat(letter, count))));

    [Fact]
    public void A_safe_looking_path_through_a_link_still_has_to_stay_below_its_root()
    {
        using var temp = new TempFolder("paths-");
        var root = temp.Path;
        // Nothing called common exists in the temporary folder, so the answer does not depend on
        // the file being there.
        Assert.True(RelativePath.IsSafeBelow(root, "common/a"));
        Assert.False(RelativePath.IsSafeBelow(root, "common/../../a"));
        // From common, "../x" would still lie inside the temporary folder, but the root that
        // counts is the one passed in.
        Assert.False(RelativePath.IsSafeBelow(root + "/common", "../x"));
    }

    /// <summary>
    /// A line without a usable size is dropped whole, and 99999999999 is over the int maximum of
    /// 2147483647. For a repeated path the first line wins for both values: h1 and 120, not h2 and
    /// 5. GetSize answers 0 for a path it does not know.
    /// </summary>
    [Theory]
    [InlineData("common/a.torvi3d|h1", 0, 0)]
    [InlineData("common/a.torvi3d|h1|120", 1, 120)]
    [InlineData("common/a.torvi3d|h1|12x", 0, 0)]
    [InlineData("common/a.torvi3d|h1|99999999999", 0, 0)]
    [InlineData("common/a.torvi3d|h1|120\ncommon/a.torvi3d|h2|5", 1, 120)]
    public void Server_manifest_lines_need_a_path_a_hash_and_a_32_bit_size(string text, int entries, int size)
    {
        var v = new Versions();
        v.LoadText2SizeMap(text, v.serverData, v.BundleSize, "Common");
        Assert.Equal(entries, v.serverData.Count);
        Assert.Equal(size, v.GetSize("common/a.torvi3d"));
        if (entries > 0)
        {
            Assert.Equal("h1", v.serverData["common/a.torvi3d"]);
            // The entries are also filed under the module name passed to the load.
            Assert.Equal(v.serverData, v.SavsServerToLocalData["Common"]);
        }
    }

    [Fact]
    public void A_repeated_installed_path_keeps_its_first_hash_and_logs_both()
    {
        using var host = new TestHost(reachability: NetworkReachability.ViaLocalArea);
        var log = new List<string>();
        // A named handler, so that the finally block can remove the same one from the static
        // event.
        void OnLog(string c, string s, LogKind k) => log.Add(c);
        EngineLog.MessageReceived += OnLog;
        try
        {
            var v = new Versions();
            // Installed lines need only a path and a hash: "b" has no hash and is skipped, and the
            // size in "a|h2|9" is no obstacle. The log then names the hash that was kept and the
            // one that was turned away.
            v.LoadText2Map("a|h1\nb\na|h2|9\n", v.clientData);
            Assert.Equal(new Dictionary<string, string> { ["a"] = "h1" }, v.clientData);
            Assert.Contains("map.ContainsKey:a___h1", log);
            Assert.Contains("map.Current:a___h2", log);
        }
        finally
        {
            EngineLog.MessageReceived -= OnLog;
        }
    }

    /// <summary>
    /// In the second row only b differs, so b and both manifests are listed, at b's 120 kilobytes;
    /// manifests add nothing to the sum. Hashes compare case-sensitively (h against H), and new
    /// files count in full (5 + 3 = 8). A file gone from the server is not listed, nor is one whose
    /// new hash already stands in the temporary manifest.
    /// </summary>
    public static TheoryData<string, string, string, string[], int> Comparisons => new()
    {
        // client, server (path|hash|size lines), temporary manifest, expected list, expected kilobytes
        { "common/a|h\ncommon/b|h", "common/a|h|5\ncommon/b|h|7", "", new string[0], 0 },
        { "common/a|h\ncommon/b|h", "common/a|h|5\ncommon/b|x|120", "", new[] { "common/b", "aot_zhujiemian/versions.bytes", "common/versions.bytes" }, 120 },
        { "common/a|h", "common/a|H|5", "", new[] { "common/a", "aot_zhujiemian/versions.bytes", "common/versions.bytes" }, 5 },
        { "", "common/a|h|5\ncommon/n|n|3", "", new[] { "common/a", "common/n", "aot_zhujiemian/versions.bytes", "common/versions.bytes" }, 8 },
        { "common/a|h\ncommon/gone|g", "common/a|h|5", "", new string[0], 0 },
        { "common/a|old", "common/a|new|5", "common/a|new", new string[0], 0 },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void Changed_and_new_bundles_are_listed_then_every_checked_manifest(string client, string server, string temp, string[] list, int kb)
    {
        using var host = new TestHost(reachability: NetworkReachability.ViaLocalArea);
        var v = new Versions();
        // Manifest paths come from these names in lower case and in this order. One changed bundle
        // brings in the manifest of each checked module; with no change the list stays empty.
        v.AssetBundleCheckList.AddRange(new[] { "AOT_ZhujieMian", "Common" });
        v.LoadText2Map(client, v.clientData);
        v.LoadText2SizeMap(server, v.serverData, v.BundleSize, "Common");
        v.LoadText2Map(temp, v.tempData);
        var updateList = new List<string>();
        Assert.Equal(kb, v.CompareVersions(updateList));
        Assert.Equal(list, updateList);
    }

    /// <summary>
    /// The problem text quotes the offending line, while a missing release or content line gets a
    /// message of its own. The malformed lines cover a negative release number, a path that climbs
    /// out, a hash that is too short and an unknown keyword.
    /// </summary>
    public static TheoryData<string, string> BadIndexes => new()
    {
        { "content|1.0.1\n", "release index lacks its release number or content version" },
        { "release|7\n", "release index lacks its release number or content version" },
        { "release|-7\ncontent|1\n", "malformed release index line: release|-7" },
        { "release|7\ncontent|1\nfile|../x|" + new string('a', 64) + "\n", "malformed release index line: file|../x|" + new string('a', 64) },
        { "release|7\ncontent|1\nfile|a/b|short\n", "malformed release index line: file|a/b|short" },
        { "release|7\ncontent|1\nsomething\n", "malformed release index line: something" },
    };

    [Theory]
    [MemberData(nameof(BadIndexes))]
    public void A_signed_but_malformed_index_is_refused(string text, string problem)
    {
        // The text is really signed with a fresh P-256 key, so the signature holds and only the
        // parsing can refuse it.
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        Assert.Null(ReleaseIndex.Verify(bytes, ReleaseIndex.Sign(bytes, key), key.ExportSubjectPublicKeyInfo(), out var why));
        Assert.Equal(problem, why);
    }

    [Fact]
    public void A_key_of_another_curve_is_refused()
    {
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP384);
        var bytes = ReleaseIndex.Write(1, "1.0.0", []);
        // The signature is made with the key itself, bypassing ReleaseIndex.Sign, and matches the
        // data; the curve alone is what makes Verify refuse it.
        Assert.Null(ReleaseIndex.Verify(bytes, key.SignData(bytes, System.Security.Cryptography.HashAlgorithmName.SHA256), key.ExportSubjectPublicKeyInfo(), out var why));
        Assert.Equal("bad release signature", why);
    }

    [Fact]
    public void The_builder_writes_the_names_and_version_the_launcher_reads()
    {
        // Builder and launcher each hold their own constants; if only one side changed, the
        // launcher would look for a version or file name the builder does not write.
        Assert.Equal(ContentBuilder.ReleaseFiles.DefaultAppVersion, LuaFramework.AppConst.AppVersion);
        Assert.Equal(ContentBuilder.ReleaseFiles.AppUpdateConstFile, ContentServerLayout.AppUpdateConst);
    }
}
