using System.Collections;

namespace Engine;

/// <summary>
/// The simple one-object download: construct it with an address and it starts at once; poll
/// <see cref="IsDone"/> or yield it from a routine, then read <see cref="Bytes"/>, <see cref="Text"/>
/// or <see cref="Error"/>. Web addresses, "file://" addresses and plain paths all work.
/// </summary>
public sealed class WebDownload : IEnumerator, IDisposable
{
    private readonly WebRequest _request;

    /// <summary>Starts a GET of an address.</summary>
    public WebDownload(string url)
        : this(url, null, null)
    {
    }

    /// <summary>Starts a POST of a body with headers, or a GET when <paramref name="postData"/> is null.</summary>
    public WebDownload(string url, byte[]? postData, IReadOnlyDictionary<string, string>? headers)
    {
        _request = postData == null ? WebRequest.Get(url) : WebRequest.Post(url, postData);
        if (headers != null)
        {
            foreach (var (name, value) in headers)
            {
                _request.SetRequestHeader(name, value);
            }
        }

        _request.Send();
    }

    /// <summary>The address as given.</summary>
    public string Url => _request.Url;

    /// <summary>True when the download ended, with or without an error.</summary>
    public bool IsDone => _request.IsDone;

    /// <summary>Download progress from 0 to 1.</summary>
    public float Progress => _request.Progress;

    /// <summary>Bytes received so far.</summary>
    public ulong BytesDownloaded => _request.DownloadedBytes;

    /// <summary>The reason the download failed, or null.</summary>
    public string? Error => _request.Error;

    /// <summary>The HTTP status (200 for a file that was read), 0 before a response.</summary>
    public long ResponseCode => _request.ResponseCode;

    /// <summary>Response headers by name.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => _request.ResponseHeaders;

    /// <summary>The downloaded bytes (what arrived so far while running).</summary>
    public byte[] Bytes => _request.Bytes ?? Array.Empty<byte>();

    /// <summary>The downloaded bytes as UTF-8 text.</summary>
    public string Text => _request.Text ?? string.Empty;

    object? IEnumerator.Current => null;

    /// <summary>Routine protocol: true (keep waiting) until done.</summary>
    public bool MoveNext() => !_request.IsDone;

    /// <summary>Routine protocol: nothing to reset.</summary>
    public void Reset()
    {
    }

    /// <summary>Stops the download if it runs and releases its buffer.</summary>
    public void Dispose() => _request.Dispose();
}
