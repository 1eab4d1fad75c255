using Engine;

namespace AssetBundles;

/// <summary>Fetches an address through the one-object download; can also make a bundle from what it got.</summary>
public sealed class WebAssetRequester : PooledRequester<WebAssetRequester, WebDownload>
{
    private Bundle? _bundle;
    private bool _bundleMade;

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
    protected override void OnInit()
    {
        _bundle = null;
        _bundleMade = false;
    }

    /// <inheritdoc/>
    protected override bool Poll(WebDownload operation)
    {
        var err = operation.Error;
        if (!string.IsNullOrEmpty(err))
        {
            Logger.LogError(err + "\n" + operation.Url);
        }

        return operation.IsDone || !string.IsNullOrEmpty(err);
    }

    /// <inheritdoc/>
    protected override float OperationProgress(WebDownload operation) => operation.Progress;

    /// <inheritdoc/>
    protected override void Release()
    {
        www?.Dispose();
        _bundle = null;
        _bundleMade = false;
    }
}
