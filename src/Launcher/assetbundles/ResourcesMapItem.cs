namespace AssetBundles;

/// <summary>One asset map entry: which bundle holds an asset path.</summary>
public sealed class ResourcesMapItem
{
    /// <summary>The bundle name (module folder, "/", bundle file name).</summary>
    public string assetbundleName = string.Empty;

    /// <summary>The asset path (module name first, case kept).</summary>
    public string assetName = string.Empty;
}
