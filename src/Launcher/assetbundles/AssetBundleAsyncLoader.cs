using Engine;

namespace AssetBundles;

/// <summary>
/// Waits until a bundle and its dependencies are loaded, then has the manager cache every
/// mapped asset of the bundle. A bundle whose load failed ends the wait too: the loader is done
/// with a null bundle instead of waiting for ever, and nothing is cached for it.
/// </summary>
public sealed class AssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
{
    /// <summary>Idle instances, oldest first.</summary>
    public static readonly Queue<AssetBundleAsyncLoader> pool = new();

    /// <summary>Instances made so far.</summary>
    public static int sequence;

    /// <summary>Bundle names still awaited.</summary>
    public readonly List<string> waitingList = new();

    /// <summary>How many names were awaited at the start.</summary>
    public int waitingCount;

    /// <summary>Done flag of this use.</summary>
    public bool isOver;

    /// <summary>Whether the bundle's assets are atlases (cached as sub-asset arrays).</summary>
    public bool isAtlas;

    /// <summary>Type of the assets to cache.</summary>
    public Type assetType = typeof(object);

    /// <summary>Instance number within the class.</summary>
    public int Sequence;

    /// <summary>True when the bundle itself failed to load (the loader then ends with a null bundle).</summary>
    public bool failed;

    /// <summary>An idle loader from the pool, or a new one, set up for an asset type.</summary>
    public static AssetBundleAsyncLoader Get(bool isatlas, Type? type)
    {
        AssetBundleAsyncLoader loader;
        if (pool.Count > 0)
        {
            loader = pool.Dequeue();
        }
        else
        {
            loader = new AssetBundleAsyncLoader { Sequence = ++sequence };
        }

        loader.isAtlas = isatlas;
        loader.assetType = type ?? typeof(object);
        return loader;
    }

    /// <summary>Returns a loader to the pool.</summary>
    public static void Recycle(AssetBundleAsyncLoader loader) => pool.Enqueue(loader);

    /// <summary>Starts a use: waits for the bundle unless cached, and for every dependency not yet loaded.</summary>
    public void Init(string name, IReadOnlyList<string>? dependances)
    {
        assetbundleName = name;
        isOver = false;
        failed = false;
        waitingList.Clear();
        var manager = AssetBundleManager.Instance;
        assetbundle = manager.GetAssetBundleCache(name);
        if (assetbundle == null)
        {
            waitingList.Add(name);
        }

        if (dependances != null)
        {
            foreach (var dep in dependances)
            {
                // A dependency cached as null failed earlier and is being tried again: wait for it.
                if (manager.GetAssetBundleCache(dep) == null)
                {
                    waitingList.Add(dep);
                }
            }
        }

        waitingCount = waitingList.Count;
    }

    /// <inheritdoc/>
    public override void Update()
    {
        if (isOver)
        {
            return;
        }

        var manager = AssetBundleManager.Instance;
        for (var i = waitingList.Count - 1; i >= 0; i--)
        {
            var name = waitingList[i];
            var cached = manager.GetAssetBundleCache(name);
            if (cached != null)
            {
                waitingList.RemoveAt(i);
                if (name == assetbundleName)
                {
                    assetbundle = cached;
                }

                continue;
            }

            // Cached as null (the load failed), or neither cached nor on its way: it will never
            // arrive, so stop waiting for it.
            var loadFailed = manager.IsAssetBundleLoaded(name);
            if (loadFailed || manager.GetAssetBundleAsyncCreater(name) == null)
            {
                EngineLog.Error("AssetBundleAsyncLoader: bundle not available: " + name + (name == assetbundleName ? string.Empty : " (dependency of " + assetbundleName + ")"));
                waitingList.RemoveAt(i);
                if (name == assetbundleName)
                {
                    failed = true;
                }
            }
        }

        isOver = waitingList.Count == 0;
        if (isOver && !failed && assetbundleName != null)
        {
            manager.AddAssetbundleAssetsCache(assetbundleName, assetType, isAtlas, null);
        }
    }

    /// <inheritdoc/>
    public override bool IsDone() => isOver;

    /// <inheritdoc/>
    public override float Progress()
    {
        if (isOver || waitingCount == 0)
        {
            return 1f;
        }

        var n = (float)waitingCount;
        var value = (n - waitingList.Count) / n;
        var manager = AssetBundleManager.Instance;
        foreach (var name in waitingList)
        {
            var creater = manager.GetAssetBundleAsyncCreater(name);
            value += (creater != null ? creater.Progress() : 1f) / n;
        }

        return value;
    }

    /// <summary>Ends the use and returns the loader to the pool.</summary>
    public override void Dispose()
    {
        waitingList.Clear();
        waitingCount = 0;
        assetbundleName = null;
        assetbundle = null;
        Recycle(this);
    }
}
