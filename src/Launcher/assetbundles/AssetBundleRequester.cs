using Engine;

namespace AssetBundles;

/// <summary>Loads one bundle file in the background; done with a null bundle when the file is missing or unreadable.</summary>
public sealed class AssetBundleRequester : PooledRequester<AssetBundleRequester, BundleLoad>
{
    /// <summary>The loaded bundle, or null while loading or after a failure.</summary>
    public override Bundle? assetbundle
    {
        get => www?.Bundle;
        set
        {
        }
    }

    /// <inheritdoc/>
    public override void Start()
    {
        www = string.IsNullOrEmpty(url) ? null : Bundle.LoadFromFileAsync(url);
        if (www == null)
        {
            EngineLog.Error("New www failed!!!");
            isOver = true;
        }
    }

    /// <inheritdoc/>
    protected override bool Poll(BundleLoad operation)
    {
        if (operation.IsDone && operation.Bundle == null)
        {
            EngineLog.Error(url + " load error");
        }

        return operation.IsDone;
    }

    /// <inheritdoc/>
    protected override float OperationProgress(BundleLoad operation) => operation.Progress;

    // The bundle itself stays loaded: its new owner (the cache or the caller) unloads it.
}
