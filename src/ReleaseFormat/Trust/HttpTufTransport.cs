using System.Net;

namespace ReleaseFormat.Trust;

/// <summary>
/// Fetches repository files over HTTP from a base address with a shared <see cref="HttpClient"/>:
/// the length bound is applied to Content-Length before the body is read and again while it is
/// read; each fetch has a deadline of a fixed allowance plus its bound at a minimum rate, so a
/// server trickling bytes cannot hold the update (slow retrieval).
/// </summary>
public sealed class HttpTufTransport : ITufTransport
{
    private readonly HttpClient _http;
    private readonly Uri _base;
    private readonly TimeSpan _allowance;
    private readonly long _minBytesPerSecond;

    /// <summary>
    /// Fetches names relative to <paramref name="baseUrl"/> (a trailing '/' is added when missing);
    /// a fetch of at most N bytes must end within <paramref name="allowance"/> (default 30 s) plus
    /// N at <paramref name="minBytesPerSecond"/> (default 8 KB/s).
    /// </summary>
    public HttpTufTransport(HttpClient http, string baseUrl, TimeSpan? allowance = null, long minBytesPerSecond = 8 * 1024)
    {
        _http = http;
        _base = new Uri(baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/");
        _allowance = allowance ?? TimeSpan.FromSeconds(30);
        _minBytesPerSecond = Math.Max(1, minBytesPerSecond);
    }

    /// <inheritdoc />
    public async Task<byte[]?> FetchAsync(string name, long maxLength, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        return await FetchToAsync(name, maxLength, buffer, cancel).ConfigureAwait(false) ? buffer.ToArray() : null;
    }

    /// <inheritdoc />
    public async Task<bool> FetchToAsync(string name, long maxLength, Stream destination, CancellationToken cancel)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var limit = _allowance + TimeSpan.FromSeconds(Math.Min(maxLength / (double)_minBytesPerSecond, TimeSpan.FromDays(1).TotalSeconds));
        deadline.CancelAfter(limit);
        var url = new Uri(_base, name);
        // A fault writing the destination (a full disk) is the caller's to report, not the network's.
        var writing = false;
        try
        {
            using var response = await _http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            if (response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Forbidden or HttpStatusCode.Gone)
            {
                return false;
            }

            if (!response.IsSuccessStatusCode)
            {
                throw new TrustException(TrustFailure.Transport, $"{TrustPaths.Escape(name)}: the server answered {(int)response.StatusCode}");
            }

            if (response.Content.Headers.ContentLength is { } declared && declared > maxLength)
            {
                throw new TrustException(TrustFailure.Length, $"{TrustPaths.Escape(name)} is {declared} bytes, over its bound of {maxLength}");
            }

            await using var body = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            var block = new byte[64 * 1024];
            long total = 0;
            int read;
            writing = false;
            while ((read = await body.ReadAsync(block, deadline.Token).ConfigureAwait(false)) > 0)
            {
                total += read;
                if (total > maxLength)
                {
                    throw new TrustException(TrustFailure.Length, $"{TrustPaths.Escape(name)} is longer than its bound of {maxLength} bytes");
                }

                writing = true;
                await destination.WriteAsync(block.AsMemory(0, read), deadline.Token).ConfigureAwait(false);
                writing = false;
            }

            return true;
        }
        catch (OperationCanceledException e) when (!cancel.IsCancellationRequested)
        {
            throw new TrustException(TrustFailure.Transport, $"{TrustPaths.Escape(name)}: no complete answer within {limit.TotalSeconds:0} s", e);
        }
        catch (HttpRequestException e)
        {
            throw new TrustException(TrustFailure.Transport, $"{TrustPaths.Escape(name)}: {e.Message}", e);
        }
        catch (IOException e) when (!writing)
        {
            throw new TrustException(TrustFailure.Transport, $"{TrustPaths.Escape(name)}: {e.Message}", e);
        }
    }
}
