using Engine;

namespace AssetBundles;

/// <summary>
/// Path helpers of the bundle runtime: the writable copy of a file wins over the packaged one,
/// and asset paths turn into bundle names by one fixed rule.
/// </summary>
public static class AssetBundleUtility
{
    /// <summary>Content root prefix of every full asset path.</summary>
    public const string PackagePathPrefix = BundleLayout.ContentRoot;

    /// <summary>There is no editor mode in this engine; always false.</summary>
    public static bool IsEditorMode() => false;

    /// <summary>Platform folder name for bundle builds: "iOS", "Android", or null (logged) for others.</summary>
    public static string? GetPlatformName(PlatformKind platform)
    {
        switch (platform)
        {
            case PlatformKind.IOS:
                return "iOS";
            case PlatformKind.Android:
                return "Android";
            default:
                EngineLog.Error("Error platform!!!");
                return null;
        }
    }

    /// <summary>The packaged data folder, or a file below it.</summary>
    public static string GetStreamingAssetsFilePath(string? assetPath = null) =>
        string.IsNullOrEmpty(assetPath) ? Platform.PackagedDataPath : Path.Combine(Platform.PackagedDataPath, assetPath);

    /// <summary>Same as <see cref="GetStreamingAssetsFilePath"/>.</summary>
    public static string GetStreamingAssetsDataPath(string? assetPath = null) => GetStreamingAssetsFilePath(assetPath);

    /// <summary>
    /// A path in the writable data folder: local mode appends to the data root as it stands,
    /// otherwise the path is joined to the writable folder.
    /// </summary>
    public static string GetPersistentDataPath(string? assetPath = null, bool isLocal = false)
    {
        if (isLocal)
        {
            return string.IsNullOrEmpty(assetPath) ? Platform.WritableDataPath : LuaFramework.AppConst.DataPath + assetPath;
        }

        return Path.Combine(Platform.WritableDataPath, assetPath ?? string.Empty);
    }

    /// <summary>The "file://" address of <see cref="GetPersistentDataPath"/>, encoded so that any folder name ("#", "%") round-trips.</summary>
    public static string GetPersistentFilePath(string? assetPath = null, bool isLocal = false) =>
        FileAddress.FromPath(GetPersistentDataPath(assetPath, isLocal));

    /// <summary>The temporary download folder, or a file below it.</summary>
    public static string GetPersistentTempPath(string? assetPath = null)
    {
        var temp = Path.Combine(Platform.WritableDataPath, AssetBundleConfig.TempFolderName);
        return string.IsNullOrEmpty(assetPath) ? temp : Path.Combine(temp, assetPath);
    }

    /// <summary>Whether the writable copy of a file exists.</summary>
    public static bool CheckPersistentFileExsits(string? filePath, bool islocal = false) =>
        File.Exists(GetPersistentDataPath(filePath, islocal));

    /// <summary>Address for a file request: the writable copy as "file://" when present, else the packaged path.</summary>
    public static string GetAssetBundleFileUrl(string? filePath, bool isLocal = false)
    {
        if (CheckPersistentFileExsits(filePath, isLocal))
        {
            EngineLog.Error(" //CheckPersistentFileExsits true: GetPersistentFilePath");
            return GetPersistentFilePath(filePath, isLocal);
        }

        EngineLog.Error(" //CheckPersistentFileExsits false: GetStreamingAssetsFilePath");
        return GetStreamingAssetsFilePath(filePath);
    }

    /// <summary>Plain path for a bundle load: the writable copy when present, else the packaged one.</summary>
    public static string GetAssetBundleDataPath(string? filePath, bool isLocal = false) =>
        CheckPersistentFileExsits(filePath, isLocal) ? GetPersistentDataPath(filePath, isLocal) : GetStreamingAssetsDataPath(filePath);

    /// <summary>The bundle name of an asset path: content root stripped, spaces removed, dots to "_", suffix unless a manifest, lower case.</summary>
    public static string? AssetBundlePathToAssetBundleName(string? assetPath, bool isMenifest = false) =>
        BundleLayout.BundleNameOf(assetPath, isMenifest);

    /// <summary>Strips the leading "Assets/_Project/"; other paths stay as they are (logged).</summary>
    public static string AssetsPathToPackagePath(string assetPath) => BundleLayout.ToPackagePath(assetPath);

    /// <summary>"Assets/_Project/" followed by the path.</summary>
    public static string PackagePathToAssetsPath(string assetPath) => PackagePathPrefix + assetPath;

    /// <summary>Whether a path begins with "Assets/_Project/".</summary>
    public static bool IsPackagePath(string assetPath) => assetPath.StartsWith(PackagePathPrefix, StringComparison.Ordinal);
}
