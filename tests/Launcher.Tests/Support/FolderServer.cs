/*
 * Gives tests a small file server built on HttpListener. The constructor starts listening before
 * it launches the accept loop, so BaseAddress can be used as soon as it returns. The loop hands
 * each request to its own task, and Dispose ends the loop by closing the listener under the
 * pending accept.
 */
using System.Net;

namespace Launcher.Tests;

/// <summary>Serves a folder over HTTP on 127.0.0.1 (free port); paths it cannot find answer 404.</summary>
public sealed class FolderServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly string _root;

    public FolderServer(string root)
    {
        _root = Path.GetFullPath(root);
        BaseAddress = "http://127.0.0.1:" + LoopbackServer.FreePort() + "/";
        _listener.Prefixes.Add(BaseAddress);
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string BaseAddress { get; }

    /// <summary>Requests served, by path.</summary>
    public List<string> Requests { get; } = new();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Closing the listener makes the waiting accept throw, which is the normal way out
                // of the loop.
                return;
            }

            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        var rel = Uri.UnescapeDataString(context.Request.Url!.AbsolutePath.TrimStart('/'));
        // Answers run in parallel, so adding takes the lock. The path is noted before the file
        // lookup, so a 404 is listed too.
        lock (Requests)
        {
            Requests.Add(rel);
        }

        var path = Path.GetFullPath(Path.Combine(_root, rel));
        try
        {
            // The added separator matters: with root /tmp/a, the path /tmp/ab/x shares the prefix
            // "/tmp/a" but is refused. An empty path resolves to the root itself and also gets
            // 404.
            if (!path.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
            {
                context.Response.StatusCode = 404;
                context.Response.Close();
                return;
            }

            var bytes = await File.ReadAllBytesAsync(path);
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException)
        {
        }
    }
}
