using Engine;

namespace AssetBundles;

/// <summary>Hands out one asset: at once from the asset cache, or after its bundle loader finished.</summary>
public sealed class AssetAsyncLoader : BaseAssetAsyncLoader
{
    /// <summary>Idle instances, oldest first.</summary>
    public static readonly Queue<AssetAsyncLoader> pool = new();

    /// <summary>Instances made so far.</summary>
    public static int sequence;

    /// <summary>Done flag of this use.</summary>
    public bool isOver;

    /// <summary>Whether the result is an atlas's sub-asset array.</summary>
    public bool isAtlas;

    /// <summary>Type of the asset wanted.</summary>
    public Type assetType = typeof(object);

    /// <summary>The bundle loader waited for, or null in the cached case.</summary>
    public BaseAssetBundleAsyncLoader? assetbundleLoader;

    /// <summary>Instance number within the class.</summary>
    public int Sequence;

    /// <summary>The asset path.</summary>
    public string? AssetName;

    /// <summary>An idle loader from the pool, or a new one, set up for an asset type.</summary>
    public static AssetAsyncLoader Get(bool isatlas, Type? type)
    {
        AssetAsyncLoader loader;
        if (pool.Count > 0)
        {
            loader = pool.Dequeue();
        }
        else
        {
            loader = new AssetAsyncLoader { Sequence = ++sequence };
        }

        loader.isAtlas = isatlas;
        loader.assetType = type ?? typeof(object);
        return loader;
    }

    /// <summary>Returns a loader to the pool.</summary>
    public static void Recycle(AssetAsyncLoader loader) => pool.Enqueue(loader);

    /// <summary>The cached case: done at once with the cached value.</summary>
    public void Init(string assetName, object? cached)
    {
        AssetName = assetName;
        Store(cached);
        assetbundleLoader = null;
        isOver = true;
    }

    /// <summary>The loading case: waits for a bundle loader.</summary>
    public void Init(string assetName, BaseAssetBundleAsyncLoader loader)
    {
        AssetName = assetName;
        asset = null;
        isOver = false;
        assetbundleLoader = loader;
    }

    /// <inheritdoc/>
    public override void Update()
    {
        if (isOver)
        {
            return;
        }

        if (assetbundleLoader == null)
        {
            isOver = true;
            return;
        }

        isOver = assetbundleLoader.IsDone();
        if (!isOver)
        {
            return;
        }

        Store(AssetName == null ? null : AssetBundleManager.Instance.GetAssetCache(AssetName));
        assetbundleLoader.Dispose();
        assetbundleLoader = null;
    }

    /// <inheritdoc/>
    public override bool IsDone() => isOver;

    /// <inheritdoc/>
    public override float Progress() => isOver ? 1f : assetbundleLoader?.Progress() ?? 0f;

    /// <summary>Ends the use and returns the loader to the pool.</summary>
    public override void Dispose()
    {
        AssetName = null;
        isOver = true;
        isAtlas = false;
        asset = null;
        assets = null;
        Recycle(this);
    }

    private void Store(object? value)
    {
        if (isAtlas)
        {
            assets = value as object[];
            if (value != null && assets == null)
            {
                EngineLog.Error("AssetAsyncLoader: " + AssetName + " is not an atlas (" + value.GetType().Name + ")");
            }
        }
        else
        {
            asset = value;
        }
    }
}
