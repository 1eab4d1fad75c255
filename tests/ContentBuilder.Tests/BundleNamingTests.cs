/*
 * Pins the rule that turns an asset path into a bundle name, and the names derived from a module,
 * as plain input and output pairs without running a build.
 */
namespace ContentBuilder.Tests;

public sealed class BundleNamingTests
{
    /// <summary>
    /// The Assets/_Project/ prefix goes, spaces are removed, letters become lower case and dots
    /// turn into underscores: "UI/a.b.prefab" gives "ui/a_b_prefab" plus ".torvi3d". The manifest
    /// flag only leaves that extension off. Null and empty give null.
    /// </summary>
    [Theory]
    [InlineData("Assets/_Project/AOT_ZhujieMian/My Map.bytes", false, "aot_zhujiemian/mymap_bytes.torvi3d")]
    [InlineData("Assets/_Project/AOT_ZhujieMian/My Map.bytes", true, "aot_zhujiemian/mymap_bytes")]
    [InlineData("UI/a.b.prefab", false, "ui/a_b_prefab.torvi3d")]
    [InlineData("Assets/_Project/aot_zhujiemian/AssetsMap.bytes", false, "aot_zhujiemian/assetsmap_bytes.torvi3d")]
    [InlineData("Assets/_Project/aot_zhujiemian/aot_zhujiemian", true, "aot_zhujiemian/aot_zhujiemian")]
    [InlineData("Assets/_Project/Lesson01/lesson01_scene", false, "lesson01/lesson01_scene.torvi3d")]
    [InlineData("Assets/Other/x.png", false, "assets/other/x_png.torvi3d")]
    [InlineData("A B/C D.E F", false, "ab/cd_ef.torvi3d")]
    [InlineData("", false, null)]
    [InlineData(null, true, null)]
    public void NamingRule(string? assetPath, bool isManifest, string? expected) =>
        Assert.Equal(expected, BundleNaming.ToBundleName(assetPath, isManifest));

    /// <summary>
    /// The map asset's path keeps its capitals after the lower-case folder, unlike the bundle
    /// names.
    /// </summary>
    [Theory]
    [InlineData("AOT_ZhujieMian", "aot_zhujiemian/aot_zhujiemian", "aot_zhujiemian/assetsmap_bytes.torvi3d", "Assets/_Project/aot_zhujiemian/AssetsMap.bytes")]
    [InlineData("Common", "common/common", "common/assetsmap_bytes.torvi3d", "Assets/_Project/common/AssetsMap.bytes")]
    public void ModuleBundleNames(string module, string manifest, string map, string mapAsset)
    {
        Assert.Equal(manifest, BundleNaming.ManifestBundleName(module));
        Assert.Equal(map, BundleNaming.MapBundleName(module));
        Assert.Equal(mapAsset, BundleNaming.MapAssetPath(module));
    }
}
