using Engine;

namespace AssetBundles;

/// <summary>Fetches a file or web address into memory; the caller reads text, bytes or error and disposes it.</summary>
public sealed class TorviWebAssetRequester : BaseAssetRequester
{
    /// <summary>Idle instances, oldest first.</summary>
    public static readonly Queue<TorviWebAssetRequester> pool = new();

    /// <summary>Instances made so far.</summary>
    public static int sequence;

    /// <summary>The running request, or null.</summary>
    public WebRequest? www;

    /// <summary>Done flag of this use.</summary>
    public bool isOver;

    /// <summary>The address fetched.</summary>
    public string? url;

    /// <summary>An idle requester from the pool, or a new one.</summary>
    public static TorviWebAssetRequester Get()
    {
        if (pool.Count > 0)
        {
            return pool.Dequeue();
        }

        return new TorviWebAssetRequester { Sequence = ++sequence };
    }

    /// <summary>Returns a requester to the pool.</summary>
    public static void Recycle(TorviWebAssetRequester requester) => pool.Enqueue(requester);

    /// <summary>Starts a use.</summary>
    public void Init(string name, string address, bool noCache)
    {
        assetbundleName = name;
        url = address;
        www = null;
        this.noCache = noCache;
        isOver = false;
    }

    /// <summary>The downloaded data.</summary>
    public byte[]? bytes => www?.Bytes;

    /// <summary>Bytes received so far; 0 before the request exists.</summary>
    public ulong downloadedBytes => www?.DownloadedBytes ?? 0;

    /// <summary>The data as text.</summary>
    public string? text => www?.Text;

    /// <summary>The request's error text, or null when there is none.</summary>
    public string? error => string.IsNullOrEmpty(www?.Error) ? null : www.Error;

    /// <inheritdoc/>
    public override void Start()
    {
        EngineLog.Info("Start:" + url);
        www = WebRequest.Get(url ?? string.Empty);
        www.Send();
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

        var err = www.Error;
        isOver = www.IsDone || !string.IsNullOrEmpty(err);
        if (!string.IsNullOrEmpty(err))
        {
            EngineLog.Error(err + "\n" + www.Url);
        }
    }

    /// <inheritdoc/>
    public override bool IsDone() => isOver;

    /// <inheritdoc/>
    public override float Progress() => isOver ? 1f : www?.Progress ?? 0f;

    /// <summary>Disposes the request and returns to the pool.</summary>
    public override void Dispose()
    {
        www?.Dispose();
        www = null;
        Recycle(this);
    }
}
