using System.Net;
using System.Text;

/// <summary>
/// A real HTTP server on 127.0.0.1 that answers every request with what it received: the
/// method, the headers (one "name: value" line each) and the body. "/status/N" answers with
/// status N; "/hang" answers only when the server is disposed.
/// </summary>
public sealed class HttpEchoServer : IDisposable
{
    private readonly LoopbackServer _server = new(AnswerAsync);

    public string Root => _server.Root;

    /// <summary>Requests that reached the server so far.</summary>
    public int Requests => _server.Requests;

    public void Dispose() => _server.Dispose();

    private static async Task AnswerAsync(HttpListenerContext context, CancellationToken stop)
    {
        var request = context.Request;
        using var reader = new StreamReader(request.InputStream, Encoding.UTF8);
        var body = await reader.ReadToEndAsync();
        var path = request.Url!.AbsolutePath;
        if (path == "/hang")
        {
            await Task.Delay(Timeout.Infinite, stop);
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
    }
}
