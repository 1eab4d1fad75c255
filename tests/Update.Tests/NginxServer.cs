using ContentServer;

namespace Update.Tests;

/// <summary>nginx serving a folder on 127.0.0.1 for one test, through the content server's own helper.</summary>
public sealed class NginxServer : IDisposable
{
    private readonly NginxSite _site;

    public NginxServer(string root)
    {
        _site = NginxSite.StartAsync(root).GetAwaiter().GetResult();
    }

    public string BaseAddress => _site.BaseAddress.ToString();

    public void Dispose() => _site.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
