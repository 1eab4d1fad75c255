using Engine;

namespace AssetBundles;

/// <summary>Loads one bundle file in the background; done with a null bundle when the file is missing or unreadable.</summary>
public sealed class AssetBundleRequester : BaseAssetRequester
{
    /// <summary>Idle instances, oldest first.</summary>
    public static readonly Queue<AssetBundleRequester> pool = new();

    /// <summary>Instances made so far.</summary>
    public static int sequence;

    /// <summary>The running bundle load, or null.</summary>
    public BundleLoad? www;

    /// <summary>Done flag of this use.</summary>
    public bool isOver;

    /// <summary>Plain path of the bundle file.</summary>
    public string? url;

    /// <summary>An idle requester from the pool, or a new one.</summary>
    public static AssetBundleRequester Get()
    {
        if (pool.Count > 0)
        {
            return pool.Dequeue();
        }

        return new AssetBundleRequester { Sequence = ++sequence };
    }

    /// <summary>Returns a requester to the pool.</summary>
    public static void Recycle(AssetBundleRequester requester) => pool.Enqueue(requester);

    /// <summary>Starts a use.</summary>
    public void Init(string name, string path, bool noCache)
    {
        assetbundleName = name;
        url = path;
        www = null;
        this.noCache = noCache;
        isOver = false;
    }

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
    public override void Update()
    {
        if (isOver)
        {
            return;
        }

        if (www == null)
        {
            isOver = false;
            return;
        }

        isOver = www.IsDone;
        if (isOver && www.Bundle == null)
        {
            EngineLog.Error(url + " load error");
        }
    }

    /// <inheritdoc/>
    public override bool IsDone() => isOver;

    /// <inheritdoc/>
    public override float Progress() => isOver ? 1f : www?.Progress ?? 0f;

    /// <summary>Forgets the operation (the bundle stays loaded) and returns to the pool.</summary>
    public override void Dispose()
    {
        www = null;
        Recycle(this);
    }
}
