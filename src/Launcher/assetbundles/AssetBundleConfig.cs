using Engine;

namespace AssetBundles;

/// <summary>Folder and file names of the bundle layout, shared by the runtime and the build side.</summary>
public static class AssetBundleConfig
{
    /// <summary>Location of the local development bundle server program.</summary>
    public const string localSvrAppPath = "Editor/AssetBundle/LocalServer/AssetBundleServer.exe";

    /// <summary>Folder that holds built bundles.</summary>
    public const string AssetBundlesFolderName = "AssetBundles";

    /// <summary>Temporary download folder below the writable data folder.</summary>
    public const string TempFolderName = "Temp";

    /// <summary>File suffix of every bundle.</summary>
    public const string AssetBundleSuffix = BundleLayout.Suffix;

    /// <summary>Content root folder name below "Assets/".</summary>
    public const string AssetsFolderName = BundleLayout.ContentFolderName;

    /// <summary>Folder of channel-specific content.</summary>
    public const string ChannelFolderName = "Channel";

    /// <summary>File name of a module's asset map.</summary>
    public const string AssetsPathMapFileName = BundleLayout.MapFileName;

    /// <summary>File name of the variants map.</summary>
    public const string VariantsMapFileName = "VariantsMap.bytes";

    /// <summary>File that names the content server root.</summary>
    public const string AssetBundleServerUrlFileName = "AssetBundleServerUrl.txt";

    /// <summary>File of the update-tip texts.</summary>
    public const string Aconfig_UpdateTip = "Aconfig_UpdateTip.bytes";

    /// <summary>Marker of variant maps.</summary>
    public const string VariantMapParttren = "Variant";

    /// <summary>Field separator of the asset map.</summary>
    public const string CommonMapPattren = ",";
}
