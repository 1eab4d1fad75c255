namespace AssetBundles;

/// <summary>A bundle loader that is done at once (no bundle work); kept for callers written against the editor path.</summary>
public sealed class EditorAssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
{
    /// <summary>Stores the bundle name.</summary>
    public EditorAssetBundleAsyncLoader(string assetName)
    {
        assetbundleName = assetName;
    }

    /// <inheritdoc/>
    public override void Update()
    {
    }

    /// <inheritdoc/>
    public override bool IsDone() => true;

    /// <inheritdoc/>
    public override float Progress() => 1f;

    /// <summary>Does nothing.</summary>
    public override void Dispose()
    {
    }
}
