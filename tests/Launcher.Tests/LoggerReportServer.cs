using System.Collections.Concurrent;
using System.Net;

/// <summary>A report service on 127.0.0.1 that records each posted body and answers only when told to.</summary>
public sealed class LoggerReportServer : IDisposable
{
    private readonly BlockingCollection<(string Method, string Body, TaskCompletionSource Release)> _received = new();
    private readonly LoopbackServer _server;

    public LoggerReportServer() => _server = new LoopbackServer(AnswerAsync, "report/");

    public string Url => _server.Url;

    /// <summary>When true, requests are answered at once instead of waiting for the request's release.</summary>
    public bool AnswerAtOnce { get; set; }

    /// <summary>Status code of every answer.</summary>
    public int Status { get; set; } = 200;

    /// <summary>The next posted request, or null when none arrives in time.</summary>
    public (string Method, string Body, TaskCompletionSource Release)? Next(TimeSpan wait) =>
        _received.TryTake(out var item, wait) ? item : null;

    public void Dispose() => _server.Dispose();

    private async Task AnswerAsync(HttpListenerContext context, CancellationToken stop)
    {
        using var reader = new StreamReader(context.Request.InputStream, System.Text.Encoding.UTF8);
        var body = await reader.ReadToEndAsync(stop);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (AnswerAtOnce)
        {
            release.SetResult();
        }

        _received.Add((context.Request.HttpMethod, body, release), stop);
        await release.Task;
        context.Response.StatusCode = Status;
    }
}
