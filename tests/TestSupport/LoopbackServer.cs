using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// A real HTTP server on 127.0.0.1 (a free port) that hands each request to a test's answer on
/// a task of its own; the response is closed when the answer ends, or aborted when it throws
/// (a client that went away, or the server stopping).
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<HttpListenerContext, CancellationToken, Task> _answer;
    private int _requests;

    /// <summary>Starts listening under <paramref name="path"/> (e.g. "report/"; empty for the whole site).</summary>
    public LoopbackServer(Func<HttpListenerContext, CancellationToken, Task> answer, string path = "")
    {
        _answer = answer;
        Port = FreePort();
        Root = $"http://127.0.0.1:{Port}/";
        Url = Root + path;
        _listener.Prefixes.Add(Url);
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    /// <summary>The port listened on.</summary>
    public int Port { get; }

    /// <summary>The site's root address, "http://127.0.0.1:PORT/".</summary>
    public string Root { get; }

    /// <summary>The address listened under: the root plus the path given.</summary>
    public string Url { get; }

    /// <summary>Requests that reached the server so far.</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Cancelled when the server stops, so answers that wait give up.</summary>
    public CancellationToken Stopping => _stop.Token;

    /// <summary>A loopback port free at the moment of asking (for a server a test starts itself, or an address nothing answers).</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Stops listening and cancels answers still waiting.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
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
            catch (Exception)
            {
                // Closed by Dispose (or failed for good): no more requests.
                return;
            }

            Interlocked.Increment(ref _requests);
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        try
        {
            await _answer(context, _stop.Token);
            context.Response.Close();
        }
        catch (Exception)
        {
            try
            {
                context.Response.Abort();
            }
            catch (Exception)
            {
            }
        }
    }
}
