/*
 * Answers the request tests over real HTTP, with one route for each server behaviour they need:
 * plain replies, errors, stalls, slow or endless bodies, and an echo. LoopbackServer gets
 * AnswerAsync as its handler and passes it each request together with a stop token, and the path
 * picks the case. The slow route waits on SlowGate, which a test releases to let the transfer go
 * on. The stalling routes wait on the token instead, so stopping the server ends them early.
 */
using System.Net;
using System.Text;

namespace Engine.Tests;

/// <summary>A real HTTP server on 127.0.0.1 with a handful of routes the request tests need.</summary>
public sealed class RequestTestServer : IDisposable
{
    private readonly LoopbackServer _server;

    public RequestTestServer() => _server = new LoopbackServer(AnswerAsync);

    public int Port => _server.Port;

    public string Root => _server.Root;

    /// <summary>Released by a test to let the slow route send the second half of its body.</summary>
    public SemaphoreSlim SlowGate { get; } = new(0);

    public void Dispose()
    {
        // The server goes first, then the gate is opened with more permits than the tests have
        // waiters, so a slow handler still waiting wakes up now and not after its 20 seconds.
        _server.Dispose();
        SlowGate.Release(100);
    }

    private async Task AnswerAsync(HttpListenerContext ctx, CancellationToken stop)
    {
        var res = ctx.Response;
        switch (ctx.Request.Url!.AbsolutePath)
        {
            case "/hello":
                // Headers leave with the first body bytes, so they have to be added before the
                // write.
                res.AddHeader("X-Served-By", "test");
                await WriteAsync(res, 200, "héllo wörld");
                break;
            case "/missing":
                await WriteAsync(res, 404, "no such thing");
                break;
            case "/slow":
            {
                var half = new byte[1000];
                Array.Fill(half, (byte)'a');
                res.StatusCode = 200;
                // Announces both halves up front, which lets the client work out its progress as
                // 1000 of 2000 while the rest is held back.
                res.ContentLength64 = 2000;
                await res.OutputStream.WriteAsync(half);
                // Without the flush the first half could sit in a buffer, and a test waiting for
                // 1000 bytes would not see them.
                await res.OutputStream.FlushAsync();
                // The result is not looked at: with no permit within 20 seconds the second half is
                // sent anyway. Its letter differs, so a test can check the join at byte 1000.
                await SlowGate.WaitAsync(TimeSpan.FromSeconds(20));
                Array.Fill(half, (byte)'b');
                await res.OutputStream.WriteAsync(half);
                break;
            }

            case "/hang":
                res.StatusCode = 200;
                // Promises ten bytes and sends two, so the client has a status and a started body
                // when the silence begins.
                res.ContentLength64 = 10;
                await res.OutputStream.WriteAsync(new byte[] { 1, 2 });
                await res.OutputStream.FlushAsync();
                await Task.Delay(TimeSpan.FromSeconds(20), stop);
                break;
            case "/stall-headers":
                // Accepts the request and never answers.
                await Task.Delay(TimeSpan.FromSeconds(20), stop);
                break;
            case "/trickle":
            {
                // Ten bytes a tenth of a second apart: slow, but never silent for long.
                res.StatusCode = 200;
                res.ContentLength64 = 10;
                for (var i = 0; i < 10; i++)
                {
                    // Sends the digits 0 to 9 in turn, so a complete body reads 0123456789.
                    await res.OutputStream.WriteAsync(new[] { (byte)('0' + i) }, stop);
                    await res.OutputStream.FlushAsync(stop);
                    await Task.Delay(100, stop);
                }

                break;
            }

            case "/slow-upload":
            {
                // Takes the body 2 MiB a tenth of a second: far slower than the client can send.
                var buffer = new byte[1 << 20];
                long total = 0;
                long sinceNap = 0;
                int read;
                // A read of 0 bytes marks the end of the body.
                while ((read = await ctx.Request.InputStream.ReadAsync(buffer, stop)) > 0)
                {
                    total += read;
                    sinceNap += read;
                    if (sinceNap >= 2 << 20)
                    {
                        sinceNap = 0;
                        await Task.Delay(100, stop);
                    }
                }

                // Answers only after the last byte was read, so the client hears nothing during
                // the whole upload. The count proves that all of it arrived.
                await WriteAsync(res, 200, total.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
            }

            case "/endless":
            {
                // No announced length: chunk after chunk until the client goes away.
                var chunk = new byte[16 * 1024];
                res.StatusCode = 200;
                res.SendChunked = true;
                while (!stop.IsCancellationRequested)
                {
                    // Leaves by the stop token or by a failed write once the client has closed the
                    // connection.
                    await res.OutputStream.WriteAsync(chunk, stop);
                }

                break;
            }

            case "/big":
            {
                var data = new byte[1 << 20];
                for (var i = 0; i < data.Length; i++)
                {
                    // Each byte follows from its position, so a receiver's data can be checked by
                    // formula: byte 9 is 279 - 256 = 23.
                    data[i] = (byte)(i * 31);
                }

                // The status is not set here and stays at the listener's default of 200.
                res.ContentLength64 = data.Length;
                await res.OutputStream.WriteAsync(data);
                break;
            }

            case "/echo":
            {
                using var ms = new MemoryStream();
                await ctx.Request.InputStream.CopyToAsync(ms);
                res.AddHeader("X-Echo-Method", ctx.Request.HttpMethod);
                // A missing header comes back as "(none)", so a test can tell "not sent" from "not
                // echoed".
                res.AddHeader("X-Echo-Token", ctx.Request.Headers["X-Token"] ?? "(none)");
                res.AddHeader("X-Echo-Type", ctx.Request.ContentType ?? "(none)");
                res.StatusCode = 200;
                var body = ms.ToArray();
                res.ContentLength64 = body.Length;
                await res.OutputStream.WriteAsync(body);
                break;
            }

            default:
                // An unknown path gets a 500 and not a 404, so a mistyped route cannot pass for
                // the missing page.
                await WriteAsync(res, 500, "unknown route");
                break;
        }
    }

    private static async Task WriteAsync(HttpListenerResponse res, int code, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        res.StatusCode = code;
        res.ContentType = "text/plain; charset=utf-8";
        // The length counts encoded bytes, not characters: "héllo wörld" has 11 characters but 13
        // bytes.
        res.ContentLength64 = bytes.Length;
        await res.OutputStream.WriteAsync(bytes);
    }
}
