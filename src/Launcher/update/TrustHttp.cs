/// <summary>The one HTTP client the trust code fetches metadata and targets with.</summary>
internal static class TrustHttp
{
    private static readonly Lazy<HttpClient> Shared = new(() => new HttpClient(new SocketsHttpHandler
    {
        // Only the content server is asked, and answers are bounded by the trust code itself.
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    });

    /// <summary>The shared client.</summary>
    public static HttpClient Client => Shared.Value;
}
