namespace AssetBundles;

/// <summary>Base of loaders that hand out one asset (or an atlas's sub-assets).</summary>
public abstract class BaseAssetAsyncLoader : BaseLoader
{
    /// <summary>The loaded asset, or null.</summary>
    public object? asset;

    /// <summary>The loaded sub-assets of an atlas, or null.</summary>
    public object[]? assets;

    /// <summary>Clears the asset (not the sub-assets).</summary>
    public override void Dispose()
    {
        asset = null;
    }
}
