using Engine;

namespace ContentBuilder;

/// <summary>The builder's names for the bundle layout; all of them are the runtime's own (<see cref="BundleLayout"/>).</summary>
public static class BundleNaming
{
    /// <summary>Prefix of every full asset path.</summary>
    public const string ContentRoot = BundleLayout.ContentRoot;

    /// <summary>File suffix of every bundle except a module's manifest bundle.</summary>
    public const string Suffix = BundleLayout.Suffix;

    /// <summary>
    /// Turns an asset path into a bundle name: strips the content root, removes spaces, turns
    /// dots into underscores, adds the suffix unless it names a manifest bundle, lower-cases.
    /// Null for a null or empty path.
    /// </summary>
    public static string? ToBundleName(string? assetPath, bool isManifest) => BundleLayout.BundleNameOf(assetPath, isManifest);

    /// <summary>The module folder name: the module name in lower case.</summary>
    public static string ModuleFolder(string module) => BundleLayout.ModuleFolder(module);

    /// <summary>Bundle name of a module's manifest bundle ("m/m").</summary>
    public static string ManifestBundleName(string module) => BundleLayout.ManifestBundleName(module);

    /// <summary>Full asset path of a module's asset map text.</summary>
    public static string MapAssetPath(string module) => BundleLayout.MapAssetPath(module);

    /// <summary>Bundle name of a module's asset-map bundle ("m/assetsmap_bytes.torvi3d").</summary>
    public static string MapBundleName(string module) => BundleLayout.MapBundleName(module);
}
