using Engine;

namespace AssetBundles;

/// <summary>Fetches an address through the one-object download; can also make a bundle from what it got.</summary>
public sealed class WebAssetRequester : BaseAssetRequester
{
    /// <summary>Idle instances, oldest first.</summary>
    public static readonly Queue<WebAssetRequester> pool = new();

    /// <summary>Instances made so far.</summary>
    public static int sequence;

    /// <summary>The running download, or null.</summary>
    public WebDownload? www;

    /// <summary>Done flag of this use.</summary>
    public bool isOver;

    /// <summary>The address fetched.</summary>
    public string? url;

    private Bundle? _bundle;
    private bool _bundleMade;

    /// <summary>An idle requester from the pool, or a new one.</summary>
    public static WebAssetRequester Get()
    {
        if (pool.Count > 0)
        {
            return pool.Dequeue();
        }

        return new WebAssetRequester { Sequence = ++sequence };
    }

    /// <summary>Returns a requester to the pool.</summary>
    public static void Recycle(WebAssetRequester requester) => pool.Enqueue(requester);

    /// <summary>Starts a use.</summary>
    public void Init(string name, string address, bool noCache)
    {
        assetbundleName = name;
        url = address;
        www = null;
        this.noCache = noCache;
        isOver = false;
        _bundle = null;
        _bundleMade = false;
    }

    /// <summary>A bundle made from the downloaded bytes (once, on first read), or null.</summary>
    public override Bundle? assetbundle
    {
        get
        {
            if (!_bundleMade && www is { IsDone: true, Error: null })
            {
                _bundleMade = true;
                _bundle = Bundle.LoadFromBytes(www.Bytes);
            }

            return _bundle;
        }
        set => _bundle = value;
    }

    /// <summary>The downloaded data.</summary>
    public byte[]? bytes => www?.Bytes;

    /// <summary>The data as text.</summary>
    public string? text => www?.Text;

    /// <summary>The download's error text, or null when there is none.</summary>
    public string? error => string.IsNullOrEmpty(www?.Error) ? null : www.Error;

    /// <inheritdoc/>
    public override void Start()
    {
        www = new WebDownload(url ?? string.Empty);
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
            Logger.LogError(err + "\n" + www.Url);
        }
    }

    /// <inheritdoc/>
    public override bool IsDone() => isOver;

    /// <inheritdoc/>
    public override float Progress() => isOver ? 1f : www?.Progress ?? 0f;

    /// <summary>Disposes the download and returns to the pool.</summary>
    public override void Dispose()
    {
        www?.Dispose();
        www = null;
        _bundle = null;
        _bundleMade = false;
        Recycle(this);
    }
}
