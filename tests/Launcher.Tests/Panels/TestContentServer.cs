using System.Collections.Concurrent;
using System.Net;

namespace Launcher.Tests.Panels;

/// <summary>
/// A content server on 127.0.0.1 (free port): serves a folder, with per-test replacements,
/// missing files and a number of failures per path, and records every path asked for.
/// </summary>
public sealed class TestContentServer : IDisposable
{
    private readonly LoopbackServer _server;
    private readonly string _folder;
    private readonly ConcurrentDictionary<string, byte[]> _replaced = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _failures = new(StringComparer.Ordinal);
    private static readonly byte[] Missing = [];
    private readonly ConcurrentDictionary<string, EndlessAnswer> _endless = new(StringComparer.Ordinal);

    public TestContentServer(string folder)
    {
        _folder = folder;
        _server = new LoopbackServer(AnswerAsync);
    }

    /// <summary>The server root, ending with "/".</summary>
    public string Root => _server.Root;

    /// <summary>Relative paths asked for, in order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Serves a text instead of the file at a relative path.</summary>
    public void Replace(string path, string text) => _replaced[path] = System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Answers a relative path with <paramref name="unit"/> over and over: without a length and
    /// without end, or with <paramref name="announced"/> bytes announced and sent, until the
    /// client goes away. <see cref="Sent"/> counts what the server managed to send.
    /// </summary>
    public void Endless(string path, string unit, long announced = -1) =>
        _endless[path] = new EndlessAnswer(System.Text.Encoding.UTF8.GetBytes(unit), announced);

    /// <summary>Body bytes the server has sent for an endless path so far.</summary>
    public long Sent(string path) => _endless.TryGetValue(path, out var e) ? Interlocked.Read(ref e.Sent) : 0;

    /// <summary>Whether every answer of an endless path has ended (the client closed it, or the announced length was sent).</summary>
    public bool EndlessEnded(string path) => _endless.TryGetValue(path, out var e) && Volatile.Read(ref e.Running) == 0 && Volatile.Read(ref e.Started) > 0;

    /// <summary>Answers 404 for a relative path.</summary>
    public void Remove(string path) => _replaced[path] = Missing;

    /// <summary>Answers 500 for the next <paramref name="times"/> requests of a relative path.</summary>
    public void Fail(string path, int times)
    {
        lock (_failures)
        {
            _failures[path] = times;
        }
    }

    /// <summary>How many times a relative path was asked for.</summary>
    public int Count(string path) => Requests.Count(p => p == path);

    public void Dispose() => _server.Dispose();

    private async Task AnswerAsync(HttpListenerContext ctx, CancellationToken stop)
    {
        var path = Uri.UnescapeDataString(ctx.Request.Url!.AbsolutePath.TrimStart('/'));
        Requests.Enqueue(path);
        byte[]? body = null;
        var status = 200;
        bool failing;
        lock (_failures)
        {
            failing = _failures.TryGetValue(path, out var left) && left > 0;
            if (failing)
            {
                _failures[path] = left - 1;
            }
        }

        if (!failing && _endless.TryGetValue(path, out var endless))
        {
            await endless.AnswerAsync(ctx.Response, stop);
            return;
        }

        if (failing)
        {
            status = 500;
        }
        else if (_replaced.TryGetValue(path, out var r))
        {
            body = ReferenceEquals(r, Missing) ? null : r;
        }
        else
        {
            var file = Path.GetFullPath(Path.Combine(_folder, path));
            body = file.StartsWith(Path.GetFullPath(_folder), StringComparison.Ordinal) && File.Exists(file) ? await File.ReadAllBytesAsync(file, stop) : null;
        }

        if (status == 200 && body == null)
        {
            status = 404;
        }

        ctx.Response.StatusCode = status;
        body ??= "no"u8.ToArray();
        ctx.Response.ContentLength64 = body.Length;
        await ctx.Response.OutputStream.WriteAsync(body, stop);
    }

    private sealed class EndlessAnswer(byte[] unit, long announced)
    {
        public long Sent;
        public int Running;
        public int Started;

        public async Task AnswerAsync(HttpListenerResponse response, CancellationToken stop)
        {
            Interlocked.Increment(ref Started);
            Interlocked.Increment(ref Running);
            try
            {
                response.StatusCode = 200;
                if (announced >= 0)
                {
                    response.ContentLength64 = announced;
                }
                else
                {
                    response.SendChunked = true;
                }

                var block = new byte[64 * 1024 / unit.Length * unit.Length];
                for (var i = 0; i < block.Length; i += unit.Length)
                {
                    unit.CopyTo(block, i);
                }

                var left = announced >= 0 ? announced : long.MaxValue;
                while (left > 0)
                {
                    var n = (int)Math.Min(block.Length, left);
                    await response.OutputStream.WriteAsync(block.AsMemory(0, n), stop);
                    Interlocked.Add(ref Sent, n);
                    left -= n;
                }
            }
            finally
            {
                Interlocked.Decrement(ref Running);
            }
        }
    }
}
