/*
 * Checks how asset paths become bundle names, disk paths and file URLs, and how asset maps tie
 * asset paths to bundles. The map tables are static and shared by every AssetsPathMapping
 * instance, so they are cleared before and after each test case; leftover entries would change the
 * counts and first-entry results asserted here. TestHost supplies the writable and packaged roots
 * and collects logged messages in Errors, which the tests search for exact text.
 */
using AssetBundles;
using Engine;

namespace Launcher.Tests;

public sealed class AssetBundlePathTests : IDisposable
{
    private readonly TestHost _t = new(ownsBundles: true);

    /// <summary>
    /// xUnit creates a new instance for each case, so this clear runs before each theory row as
    /// well, after the field initializer has created the host.
    /// </summary>
    public AssetBundlePathTests() => AssetsPathMapping.ClearAll();

    public void Dispose()
    {
        AssetsPathMapping.ClearAll();
        _t.Dispose();
    }

    /// <summary>
    /// "Assets/_Project/AOT_ZhujieMian/My Map.bytes" loses the content root, is lowercased, drops
    /// its space and turns the dot into an underscore; ".torvi3d" is appended unless manifest is
    /// true. In "a.b.prefab" both dots change, not just the last. A path outside the content root
    /// keeps its "assets/" part, and empty or null input gives null.
    /// </summary>
    [Theory]
    [InlineData("Assets/_Project/AOT_ZhujieMian/My Map.bytes", false, "aot_zhujiemian/mymap_bytes.torvi3d")]
    [InlineData("Assets/_Project/AOT_ZhujieMian/My Map.bytes", true, "aot_zhujiemian/mymap_bytes")]
    [InlineData("UI/a.b.prefab", false, "ui/a_b_prefab.torvi3d")]
    [InlineData("Assets/_Project/aot_zhujiemian/AssetsMap.bytes", false, "aot_zhujiemian/assetsmap_bytes.torvi3d")]
    [InlineData("Assets/_Project/aot_zhujiemian/aot_zhujiemian", true, "aot_zhujiemian/aot_zhujiemian")]
    [InlineData("Assets/Other/X.png", false, "assets/other/x_png.torvi3d")]
    [InlineData("", false, null)]
    [InlineData(null, true, null)]
    public void Bundle_naming_rule(string? assetPath, bool manifest, string? expected)
    {
        Assert.Equal(expected, AssetBundleUtility.AssetBundlePathToAssetBundleName(assetPath, manifest));
    }

    [Fact]
    public void A_path_below_Assets_but_outside_the_content_root_is_logged_and_kept()
    {
        // The path comes back unchanged, so the logged message, which has a line break before the
        // path, is the only sign of the mismatch.
        Assert.Equal("Assets/Other/X.png", AssetBundleUtility.AssetsPathToPackagePath("Assets/Other/X.png"));
        Assert.Contains("Asset path is not a package path! \nAssets/Other/X.png", _t.Errors);
        Assert.Equal("A/b.prefab", AssetBundleUtility.AssetsPathToPackagePath("Assets/_Project/A/b.prefab"));
        Assert.True(AssetBundleUtility.IsPackagePath(AssetBundleUtility.PackagePathToAssetsPath("A/b")));
    }

    [Fact]
    public void Persistent_paths_in_local_and_joined_mode()
    {
        // Local mode joins with a literal "/", while the other mode uses Path.Combine; the two
        // differ where the platform's separator is a backslash. An empty relative path gives the
        // root itself, with no trailing slash.
        Assert.Equal(_t.Writable + "/x/y.torvi3d", AssetBundleUtility.GetPersistentDataPath("x/y.torvi3d", true));
        Assert.Equal(Path.Combine(_t.Writable, "x/y.torvi3d"), AssetBundleUtility.GetPersistentDataPath("x/y.torvi3d", false));
        Assert.Equal(_t.Writable, AssetBundleUtility.GetPersistentDataPath("", true));
        Assert.Equal("file://" + _t.Writable + "/a", AssetBundleUtility.GetPersistentFilePath("a", true));
        Assert.Equal(Path.Combine(_t.Writable, "Temp", "v.bytes"), AssetBundleUtility.GetPersistentTempPath("v.bytes"));
        Assert.Equal(Path.Combine(_t.Writable, "Temp"), AssetBundleUtility.GetPersistentTempPath());
        Assert.Equal(_t.Packaged, AssetBundleUtility.GetStreamingAssetsFilePath(null));
        Assert.Equal(Path.Combine(_t.Packaged, "m/b.torvi3d"), AssetBundleUtility.GetStreamingAssetsDataPath("m/b.torvi3d"));
    }

    [Fact]
    public void Writable_copy_is_preferred_over_the_packaged_one()
    {
        // One name exists in both roots and one only in the packaged root, which covers both
        // outcomes of the lookup. The bytes are irrelevant, since only the returned paths are
        // compared.
        _t.WritePackaged("m/both.torvi3d", [1]);
        _t.WritePackaged("m/only-packaged.torvi3d", [2]);
        _t.WriteWritable("m/both.torvi3d", [3]);

        Assert.Equal(_t.Writable + "/m/both.torvi3d", AssetBundleUtility.GetAssetBundleDataPath("m/both.torvi3d", true));
        Assert.Equal(Path.Combine(_t.Packaged, "m/only-packaged.torvi3d"), AssetBundleUtility.GetAssetBundleDataPath("m/only-packaged.torvi3d", true));

        Assert.Equal("file://" + _t.Writable + "/m/both.torvi3d", AssetBundleUtility.GetAssetBundleFileUrl("m/both.torvi3d", true));
        Assert.Contains(" //CheckPersistentFileExsits true: GetPersistentFilePath", _t.Errors);
        Assert.Equal(Path.Combine(_t.Packaged, "m/only-packaged.torvi3d"), AssetBundleUtility.GetAssetBundleFileUrl("m/only-packaged.torvi3d", true));
        Assert.Contains(" //CheckPersistentFileExsits false: GetStreamingAssetsFilePath", _t.Errors);
    }

    [Theory]
    [InlineData(PlatformKind.IOS, "iOS")]
    [InlineData(PlatformKind.Android, "Android")]
    [InlineData(PlatformKind.Desktop, null)]
    public void Platform_names(PlatformKind kind, string? expected)
    {
        Assert.Equal(expected, AssetBundleUtility.GetPlatformName(kind));
        // Comparing two booleans checks both directions: the error must be logged for Desktop and
        // must be absent for iOS and Android.
        Assert.Equal(expected == null, _t.Errors.Contains("Error platform!!!"));
    }

    [Fact]
    public void Mapping_names_its_own_map_bundle_from_the_module_name()
    {
        var m = new AssetsPathMapping("AOT_ZhujieMian");
        // The module folder is lowercased but the "AssetsMap" file name keeps its capitals; the
        // bundle name then follows the general naming rule and is all lowercase.
        Assert.Equal("Assets/_Project/aot_zhujiemian/AssetsMap.bytes", m.AssetName);
        Assert.Equal("aot_zhujiemian/assetsmap_bytes.torvi3d", m.AssetbundleName);
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void Map_parsing_keeps_order_skips_short_lines_and_ignores_extra_fields(string eol)
    {
        // Three of the five lines are usable. The "M/y.prefab" line ends right after the path, so
        // a carriage return left over from "\r\n" would become part of the name and fail the
        // checks below.
        var text = string.Join(eol,
            "m/b.torvi3d,M/x.prefab,extra",
            "line without a comma",
            "",
            "m/b.torvi3d,M/y.prefab",
            "m/c.torvi3d,M/z.bytes") + eol;
        var m = new AssetsPathMapping("M");
        m.Initialize(text);

        Assert.Equal(["M/x.prefab", "M/y.prefab"], m.GetAllAssetNames("m/b.torvi3d"));
        Assert.True(m.MapAssetPath("M/x.prefab", out var bundle, out var asset));
        Assert.Equal(("m/b.torvi3d", "M/x.prefab"), (bundle, asset));
        Assert.Equal("m/c.torvi3d", m.GetAssetBundleName("M/z.bytes"));
        Assert.Contains("splitArr length < 2 : line without a comma", _t.Errors);
        Assert.Equal(3, AssetsPathMapping.pathLookup.Count);
    }

    [Fact]
    public void Map_lookups_for_unknown_and_empty_names()
    {
        var m = new AssetsPathMapping("M");
        m.Initialize("m/b.torvi3d,M/x.prefab");

        // Only the capital X differs from the mapped path, so lookups are case-sensitive, and a
        // miss sets both out values to null.
        Assert.False(m.MapAssetPath("M/X.prefab", out var b, out var a));
        Assert.Null(b);
        Assert.Null(a);
        Assert.Empty(m.GetAllAssetNames("m/none.torvi3d"));
        // Unknown bundles share one empty result instance, so a caller must not modify what it
        // gets back.
        Assert.Same(m.GetAllAssetNames("m/none.torvi3d"), m.GetAllAssetNames("m/other.torvi3d"));
        // An empty or null path gives an empty string, whereas an unmapped path gives null;
        // callers have to tell the two apart.
        Assert.Equal(string.Empty, m.GetAssetBundleName(""));
        Assert.Equal(string.Empty, m.GetAssetBundleName(null));
        Assert.Null(m.GetAssetBundleName("M/missing.prefab"));
    }

    [Fact]
    public void Empty_map_is_logged_and_leaves_the_tables_alone()
    {
        var m = new AssetsPathMapping("M");
        m.Initialize("m/b.torvi3d,M/x.prefab");
        m.Initialize("");
        m.Initialize(null);
        // The empty and the null text each log once, and the entry from the first call survives.
        Assert.Equal(2, _t.Errors.Count(e => e == "ResourceNameMap empty!!"));
        Assert.Single(AssetsPathMapping.pathLookup);
    }

    [Fact]
    public void Maps_of_several_modules_add_up_and_a_repeated_path_keeps_the_first_entry()
    {
        new AssetsPathMapping("A").Initialize("a/one.torvi3d,Shared/x.prefab\na/one.torvi3d,A/y.prefab");
        var b = new AssetsPathMapping("B");
        b.Initialize("b/two.torvi3d,Shared/x.prefab\nb/two.torvi3d,B/z.prefab");

        // Asking through b still returns module A's bundle, because the tables are shared and
        // "Shared/x.prefab" was registered there first. The rejected repeat is also left out of
        // the asset list of "b/two.torvi3d".
        Assert.Equal("a/one.torvi3d", b.GetAssetBundleName("Shared/x.prefab"));
        Assert.Equal(["B/z.prefab"], b.GetAllAssetNames("b/two.torvi3d"));
        Assert.Equal(["Shared/x.prefab", "A/y.prefab"], b.GetAllAssetNames("a/one.torvi3d"));
        Assert.Contains(_t.Errors, e => e.StartsWith("Repeated asset path in asset map", StringComparison.Ordinal));
    }
}
