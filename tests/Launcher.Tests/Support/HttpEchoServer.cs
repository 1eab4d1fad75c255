using System.Net;
using System.Net.Sockets;
using System.Text;

/// <summary>
/// A real HTTP server on 127.0.0.1 that answers every request with what it received: the
/// method, the headers (one "name: value" line each) and the body. "/status/N" answers with
/// status N; "/hang" answers only when the server is disposed.
/// </summary>
public sealed class HttpEchoServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public HttpEchoServer()
    {
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            Root = "http://127.0.0.1:" + ((IPEndPoint)probe.LocalEndpoint).Port + "/";
        }

        _listener.Prefixes.Add(Root);
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string Root { get; }

    /// <summary>Requests that reached the server so far.</summary>
    public int Requests => Volatile.Read(ref _requests);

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
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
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
            var request = context.Request;
            using var reader = new StreamReader(request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            var path = request.Url!.AbsolutePath;
            if (path == "/hang")
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
            }

            var text = new StringBuilder(request.HttpMethod).Append('\n');
            foreach (var name in request.Headers.AllKeys)
            {
                text.Append(name).Append(": ").Append(request.Headers[name]).Append('\n');
            }

            text.Append('\n').Append(body);
            context.Response.StatusCode = path.StartsWith("/status/", StringComparison.Ordinal) ? int.Parse(path[8..]) : 200;
            var bytes = Encoding.UTF8.GetBytes(text.ToString());
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception)
        {
            // Disposal or a client that went away; nothing to answer.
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
