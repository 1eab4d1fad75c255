using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace ContentServer;

/// <summary>
/// A static file server for a built content tree on 127.0.0.1: GET and HEAD of whole files and
/// byte ranges, validators for caching, no folder listings, nothing served from outside the
/// root. Tests start it in-process and make it misbehave per path through <see cref="Faults"/>.
/// </summary>
public sealed class ContentServerApp : IAsyncDisposable
{
    private const int MaxLogLines = 100_000;

    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stopping;
    private readonly Queue<string> _log;
    private readonly FileResponder _responder;
    private int _disposed;

    private ContentServerApp(WebApplication app, CancellationTokenSource stopping, Uri baseAddress, FaultRules faults, Queue<string> log, FileResponder responder)
    {
        _app = app;
        _responder = responder;
        _stopping = stopping;
        BaseAddress = baseAddress;
        Faults = faults;
        _log = log;
    }

    /// <summary>The server's root address, "http://127.0.0.1:PORT/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>Per-path fault rules; empty unless a test or the fault file adds some.</summary>
    public FaultRules Faults { get; }

    /// <summary>A snapshot of the access log, one line per request, oldest first.</summary>
    public IReadOnlyList<string> AccessLog
    {
        get
        {
            lock (_log)
            {
                return _log.ToArray();
            }
        }
    }

    /// <summary>How many GET and HEAD requests named a path relative to the root (faulted ones included), e.g. to see that a file was fetched once.</summary>
    public int Requests(string path) => _responder.Requests(path ?? string.Empty);

    /// <summary>Starts serving a folder and returns once the port is open.</summary>
    public static async Task<ContentServerApp> StartAsync(ContentServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.Root))
        {
            throw new ArgumentException("A content root is needed", nameof(options));
        }

        if (options.Port is < 0 or > 65535)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "Port must be 0 to 65535");
        }

        var root = ServedPath.ResolveRoot(options.Root);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(IPAddress.Loopback, options.Port);
            k.Limits.MaxRequestBodySize = 64 * 1024;
            k.Limits.MaxConcurrentConnections = 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(15);
        });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(3));
        var app = builder.Build();
        var stopping = new CancellationTokenSource();
        var faults = new FaultRules();
        var log = new Queue<string>();
        var quiet = options.Quiet;
        var responder = new FileResponder(root, faults, stopping.Token, line => Record(log, quiet, line));
        app.Run(responder.HandleAsync);
        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            stopping.Dispose();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(address).Port;
        return new ContentServerApp(app, stopping, new Uri($"http://127.0.0.1:{port}/"), faults, log, responder);
    }

    /// <summary>Stops serving: stalled and endless answers end at once, then the port closes.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        await _stopping.CancelAsync().ConfigureAwait(false);
        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            try
            {
                await _app.StopAsync(limit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }

        await _app.DisposeAsync().ConfigureAwait(false);
        _stopping.Dispose();
    }

    private static void Record(Queue<string> log, bool quiet, string line)
    {
        lock (log)
        {
            if (log.Count >= MaxLogLines)
            {
                log.Dequeue();
            }

            log.Enqueue(line);
        }

        if (!quiet)
        {
            Console.Out.WriteLine(line);
        }
    }
}
