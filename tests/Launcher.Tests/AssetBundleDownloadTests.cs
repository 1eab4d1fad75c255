/*
 * Sends the manager's three kinds of download through a loopback HTTP server and checks a success,
 * a 404 and a connection that cannot be made. All three are started before the host is stepped, so
 * they run side by side until each reports that it is done.
 */
using System.Net;
using System.Text;
using AssetBundles;

namespace Launcher.Tests;

public sealed class AssetBundleDownloadTests : IDisposable
{
    private readonly TestHost _t = new(ownsBundles: true);
    private readonly LoopbackServer _server = new(AnswerAsync);

    private string ContentRoot => _server.Root + "content/";

    public void Dispose()
    {
        // The server root is static and would otherwise point later tests at a stopped server.
        URLSetting.RES_DOWNLOAD_URL = null;
        _server.Dispose();
        _t.Dispose();
    }

    private static async Task AnswerAsync(HttpListenerContext ctx, CancellationToken stop)
    {
        // One path exists; any other gets a 404 that still has a body, so an error must come from
        // the status and not from an empty answer.
        var found = ctx.Request.Url!.AbsolutePath == "/content/aot_zhujiemian/versions.bytes";
        var body = Encoding.UTF8.GetBytes(found ? "a/b.torvi3d|abc|1\n" : "missing");
        ctx.Response.StatusCode = found ? 200 : 404;
        ctx.Response.ContentLength64 = body.Length;
        await ctx.Response.OutputStream.WriteAsync(body, stop);
    }

    [Fact]
    public void Downloads_below_the_server_root_succeed_or_end_with_the_error()
    {
        URLSetting.RES_DOWNLOAD_URL = ContentRoot;
        var m = AssetBundleManager.Instance;
        var ok = m.DownloadAssetFileAsync("aot_zhujiemian/versions.bytes")!;
        var missing = m.DownloadAssetBundleAsync("aot_zhujiemian/nope.torvi3d")!;
        // Takes a complete address, unlike the two calls above, which add the server root. Nothing
        // is expected to listen on port 1, so this fails without any HTTP status.
        var refused = m.DownloadWebResourceAsync("http://127.0.0.1:1/x");
        Assert.Equal(ContentRoot + "aot_zhujiemian/versions.bytes", ok.url);

        Assert.True(_t.Host.RunUntil(() => ok.IsDone() && missing.IsDone() && refused.IsDone(), 10));
        Assert.Null(ok.error);
        Assert.Equal("a/b.torvi3d|abc|1\n", ok.text);
        Assert.Equal((ulong)ok.bytes!.Length, ok.downloadedBytes);
        Assert.Contains("404", missing.error);
        Assert.Contains(_t.Errors, e => e.Contains("404", StringComparison.Ordinal) && e.EndsWith("nope.torvi3d", StringComparison.Ordinal));
        Assert.NotNull(refused.error);
        // Finished requests leave the manager's table by themselves, before they are disposed.
        Assert.Empty(m.webRequesting);
        ok.Dispose();
        missing.Dispose();
        refused.Dispose();
    }
}
