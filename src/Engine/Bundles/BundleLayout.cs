namespace Engine;

/// <summary>
/// Where bundles and their assets are found by name, shared by the runtime and the content
/// builder so both always agree: the content root of full asset paths, the bundle suffix, the
/// per-module manifest and asset-map bundles, and the rule that turns an asset path into a
/// bundle name.
/// </summary>
public static class BundleLayout
{
    /// <summary>Folder below "Assets/" that holds every content module.</summary>
    public const string ContentFolderName = "_Project";

    /// <summary>Prefix of every full asset path ("Assets/_Project/").</summary>
    public const string ContentRoot = "Assets/" + ContentFolderName + "/";

    /// <summary>File suffix of every bundle except a module's manifest bundle.</summary>
    public const string Suffix = ".torvi3d";

    /// <summary>File name of a module's asset map text.</summary>
    public const string MapFileName = "AssetsMap.bytes";

    /// <summary>Name of the manifest object inside a module's manifest bundle.</summary>
    public const string ManifestEntryName = "AssetBundleManifest";

    /// <summary>
    /// The bundle naming rule: strips the content root (a path under "Assets/" but outside it is
    /// logged and kept), removes spaces, turns dots into underscores, adds the suffix unless it
    /// names a manifest bundle, lower-cases. Null for a null or empty path.
    /// </summary>
    public static string? BundleNameOf(string? assetPath, bool isManifest)
    {
        if (string.IsNullOrEmpty(assetPath))
        {
            return null;
        }

        if (assetPath.StartsWith("Assets/", StringComparison.Ordinal))
        {
            assetPath = ToPackagePath(assetPath);
        }

        assetPath = assetPath.Replace(" ", string.Empty).Replace(".", "_");
        if (!isManifest)
        {
            assetPath += Suffix;
        }

        return assetPath.ToLowerInvariant();
    }

    /// <summary>Strips the leading content root; other paths stay as they are, with an engine-log line.</summary>
    public static string ToPackagePath(string assetPath)
    {
        if (assetPath.StartsWith(ContentRoot, StringComparison.Ordinal))
        {
            return assetPath[ContentRoot.Length..];
        }

        EngineLog.Error("Asset path is not a package path! \n" + assetPath);
        return assetPath;
    }

    /// <summary>The module folder name: the module name in lower case.</summary>
    public static string ModuleFolder(string module) => module.ToLowerInvariant();

    /// <summary>Bundle name of a module's manifest bundle ("m/m").</summary>
    public static string ManifestBundleName(string module) =>
        BundleNameOf(ContentRoot + ModuleFolder(module) + "/" + ModuleFolder(module), true)!;

    /// <summary>Full asset path of a module's asset map text.</summary>
    public static string MapAssetPath(string module) => ContentRoot + ModuleFolder(module) + "/" + MapFileName;

    /// <summary>Bundle name of a module's asset-map bundle ("m/assetsmap_bytes.torvi3d").</summary>
    public static string MapBundleName(string module) => BundleNameOf(MapAssetPath(module), false)!;
}
