using AssetBundles;

namespace ContentBuilder;

/// <summary>The bundle naming rule of the runtime (AssetBundleUtility), with the builder's module helpers.</summary>
public static class BundleNaming
{
    /// <summary>Prefix of every full asset path.</summary>
    public const string ContentRoot = AssetBundleUtility.PackagePathPrefix;

    /// <summary>File suffix of every bundle except a module's manifest bundle.</summary>
    public const string Suffix = AssetBundleConfig.AssetBundleSuffix;

    /// <summary>
    /// Turns an asset path into a bundle name: strips the content root, removes spaces, turns
    /// dots into underscores, adds the suffix unless it names a manifest bundle, lower-cases.
    /// Null for a null or empty path.
    /// </summary>
    public static string? ToBundleName(string? assetPath, bool isManifest) =>
        AssetBundleUtility.AssetBundlePathToAssetBundleName(assetPath, isManifest);

    /// <summary>The module folder name: the module name in lower case.</summary>
    public static string ModuleFolder(string module) => module.ToLowerInvariant();

    /// <summary>Bundle name of a module's manifest bundle ("m/m").</summary>
    public static string ManifestBundleName(string module) =>
        ToBundleName(ContentRoot + ModuleFolder(module) + "/" + ModuleFolder(module), true)!;

    /// <summary>Full asset path of a module's asset map text.</summary>
    public static string MapAssetPath(string module) => ContentRoot + ModuleFolder(module) + "/AssetsMap.bytes";

    /// <summary>Bundle name of a module's asset-map bundle ("m/assetsmap_bytes.torvi3d").</summary>
    public static string MapBundleName(string module) => ToBundleName(MapAssetPath(module), false)!;
}
