using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

/// <summary>A report service on 127.0.0.1 that records each posted body and answers only when told to.</summary>
public sealed class LoggerReportServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly BlockingCollection<(string Method, string Body, TaskCompletionSource Release)> _received = new();
    private readonly CancellationTokenSource _stop = new();

    public LoggerReportServer()
    {
        var port = FreePort();
        Url = "http://127.0.0.1:" + port + "/report/";
        _listener.Prefixes.Add(Url);
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string Url { get; }

    /// <summary>When true, requests are answered at once instead of waiting for the request's release.</summary>
    public bool AnswerAtOnce { get; set; }

    /// <summary>Status code of every answer.</summary>
    public int Status { get; set; } = 200;

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>The next posted request, or null when none arrives in time.</summary>
    public (string Method, string Body, TaskCompletionSource Release)? Next(TimeSpan wait) =>
        _received.TryTake(out var item, wait) ? item : null;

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

            _ = Task.Run(async () =>
            {
                using var reader = new StreamReader(context.Request.InputStream, System.Text.Encoding.UTF8);
                var body = await reader.ReadToEndAsync();
                var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                if (AnswerAtOnce)
                {
                    release.SetResult();
                }

                _received.Add((context.Request.HttpMethod, body, release));
                await release.Task;
                context.Response.StatusCode = Status;
                context.Response.Close();
            });
        }
    }
}
