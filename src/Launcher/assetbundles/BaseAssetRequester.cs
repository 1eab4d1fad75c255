using Engine;

namespace AssetBundles;

/// <summary>Base of requesters: one engine operation (a bundle file load, a file or web fetch), queued by the manager.</summary>
public abstract class BaseAssetRequester : BaseLoader
{
    /// <summary>Key under which the manager tracks the request: bundle name, file path or address.</summary>
    public string? assetbundleName;

    /// <summary>Instance number within its class.</summary>
    public int Sequence;

    /// <summary>True when the caller owns the result and disposes the requester.</summary>
    public bool noCache;

    private Bundle? _assetbundle;

    /// <summary>The bundle the request produced, if any.</summary>
    public virtual Bundle? assetbundle
    {
        get => _assetbundle;
        set => _assetbundle = value;
    }

    /// <summary>Starts the engine operation; the manager calls it when the request leaves the queue.</summary>
    public abstract void Start();

    /// <summary>Clears the key and the bundle.</summary>
    public override void Dispose()
    {
        assetbundleName = null;
        assetbundle = null;
    }
}
