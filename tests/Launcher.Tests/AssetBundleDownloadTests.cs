using System.Net;
using System.Net.Sockets;
using System.Text;
using AssetBundles;

namespace Launcher.Tests;

public sealed class AssetBundleDownloadTests : IDisposable
{
    private readonly TestHost _t = new(ownsBundles: true);
    private readonly HttpListener _listener = new();
    private readonly string _root;

    public AssetBundleDownloadTests()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _root = $"http://127.0.0.1:{port}/content/";
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public void Dispose()
    {
        URLSetting.RES_DOWNLOAD_URL = null;
        _listener.Close();
        _t.Dispose();
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }

            var found = ctx.Request.Url!.AbsolutePath == "/content/aot_zhujiemian/versions.bytes";
            var body = Encoding.UTF8.GetBytes(found ? "a/b.torvi3d|abc|1\n" : "missing");
            ctx.Response.StatusCode = found ? 200 : 404;
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }

    [Fact]
    public void Downloads_below_the_server_root_succeed_or_end_with_the_error()
    {
        URLSetting.RES_DOWNLOAD_URL = _root;
        var m = AssetBundleManager.Instance;
        var ok = m.DownloadAssetFileAsync("aot_zhujiemian/versions.bytes")!;
        var missing = m.DownloadAssetBundleAsync("aot_zhujiemian/nope.torvi3d")!;
        var refused = m.DownloadWebResourceAsync("http://127.0.0.1:1/x");
        Assert.Equal(_root + "aot_zhujiemian/versions.bytes", ok.url);

        Assert.True(_t.Host.RunUntil(() => ok.IsDone() && missing.IsDone() && refused.IsDone(), 10));
        Assert.Null(ok.error);
        Assert.Equal("a/b.torvi3d|abc|1\n", ok.text);
        Assert.Equal((ulong)ok.bytes!.Length, ok.downloadedBytes);
        Assert.Contains("404", missing.error);
        Assert.Contains(_t.Errors, e => e.Contains("404", StringComparison.Ordinal) && e.EndsWith("nope.torvi3d", StringComparison.Ordinal));
        Assert.NotNull(refused.error);
        Assert.Empty(m.webRequesting);
        ok.Dispose();
        missing.Dispose();
        refused.Dispose();
    }
}
