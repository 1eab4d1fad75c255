using Engine;

namespace AssetBundles;

/// <summary>Base of loaders that wait until a bundle (and its dependencies) is loaded.</summary>
public abstract class BaseAssetBundleAsyncLoader : BaseLoader
{
    /// <summary>The bundle awaited.</summary>
    public string? assetbundleName;

    /// <summary>The bundle once loaded; null while waiting or after a failed load.</summary>
    public Bundle? assetbundle;

    /// <summary>Clears the bundle name and handle.</summary>
    public override void Dispose()
    {
        assetbundleName = null;
        assetbundle = null;
    }
}
