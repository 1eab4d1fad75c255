using System.Net;

namespace Engine;

/// <summary>
/// The one HTTP client every request shares (one connection pool for the process) and the rule
/// that tells a web address from a local file.
/// </summary>
internal static class WebTransport
{
    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The shared client; per-request limits come from each request's own cancellation.</summary>
    public static HttpClient Client => SharedClient.Value;

    /// <summary>
    /// Classifies an address: http(s) goes to the network, "file://" and plain paths to the disk.
    /// Any other scheme is refused with a reason.
    /// </summary>
    public static bool TryClassify(string url, out Uri? webUri, out string? filePath, out string? error)
    {
        webUri = null;
        filePath = null;
        error = null;
        if (string.IsNullOrEmpty(url))
        {
            error = "Empty address";
            return false;
        }

        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            // Decoded by hand: a URI parser would cut a path at "#" or "?".
            filePath = FileAddress.ToPath(url);
            return true;
        }

        var schemeEnd = url.IndexOf("://", StringComparison.Ordinal);
        if (schemeEnd < 0)
        {
            filePath = url;
            return true;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            error = "Malformed address: " + url;
            return false;
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            error = "Unsupported address scheme: " + uri.Scheme;
            return false;
        }

        webUri = uri;
        return true;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            UseCookies = false,
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
