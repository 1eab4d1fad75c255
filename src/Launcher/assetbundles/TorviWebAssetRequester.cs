using Engine;

namespace AssetBundles;

/// <summary>Fetches a file or web address into memory; the caller reads text, bytes or error and disposes it.</summary>
public sealed class TorviWebAssetRequester : PooledRequester<TorviWebAssetRequester, WebRequest>
{
    /// <summary>The downloaded data.</summary>
    public byte[]? bytes => www?.Bytes;

    /// <summary>Bytes received so far; 0 before the request exists.</summary>
    public ulong downloadedBytes => www?.DownloadedBytes ?? 0;

    /// <summary>The data as text.</summary>
    public string? text => www?.Text;

    /// <summary>The request's error text, or null when there is none.</summary>
    public string? error => string.IsNullOrEmpty(www?.Error) ? null : www.Error;

    /// <summary>Most bytes kept for this download, or 0 for the engine's default; set before the queue starts it.</summary>
    public long MaxBytes { get; set; }

    /// <summary>
    /// When true a body longer than <see cref="MaxBytes"/> is not an error: its first MaxBytes
    /// bytes are kept, the transfer stops there and <see cref="clipped"/> tells so.
    /// </summary>
    public bool ClipAtMax { get; set; }

    /// <summary>True when the body was longer than <see cref="MaxBytes"/> and only its start was kept.</summary>
    public bool clipped => (www?.Receiver as MemoryReceiver)?.Clipped == true;

    /// <inheritdoc/>
    public override void Start()
    {
        EngineLog.Info("Start:" + url);
        // A small file with a known bound stops at that bound instead of filling memory first.
        www = MaxBytes > 0
            ? new WebRequest(url ?? string.Empty, WebRequest.MethodGet, new MemoryReceiver { MaxBytes = MaxBytes, ClipAtMax = ClipAtMax })
            : WebRequest.Get(url ?? string.Empty);
        www.Send();
    }

    /// <inheritdoc/>
    protected override bool Poll(WebRequest operation)
    {
        // A request that already carries an error counts as done before the engine says so.
        var err = operation.Error;
        if (!string.IsNullOrEmpty(err))
        {
            EngineLog.Error(LogText.Escape(err) + "\n" + operation.Url);
        }

        return operation.IsDone || !string.IsNullOrEmpty(err);
    }

    /// <inheritdoc/>
    protected override float OperationProgress(WebRequest operation) => operation.Progress;

    /// <inheritdoc/>
    protected override void Release()
    {
        MaxBytes = 0;
        ClipAtMax = false;
        www?.Dispose();
    }
}
