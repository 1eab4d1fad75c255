/*
 * Starts nginx over the same served tree and checks whole files, ranges, validators and refusals
 * against it. Ordinary requests go through HttpClient, while targets with dot segments are written
 * to a socket by RawAsync, since the client would rewrite them. The access log is read last, when
 * the requests it should show have been made.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace ContentServer.Tests;

/// <summary>The nginx helper serves the same tree with the same answers that matter to a download.</summary>
public sealed class NginxSiteTests
{
    private const int N = ServedTree.BigLength;

    [Fact]
    public async Task NginxServesFilesRangesAndNothingElse()
    {
        await using var tree = await ServedTree.StartAsync();
        // Declared after the tree, so it is disposed first and the site is gone before its folder.
        await using var site = await NginxSite.StartAsync(tree.Root);
        using var client = new HttpClient { BaseAddress = site.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };

        Assert.Equal(ServedTree.BigBytes, await client.GetByteArrayAsync(ServedTree.Big));

        using var ranged = new HttpRequestMessage(HttpMethod.Get, ServedTree.Big) { Headers = { Range = new RangeHeaderValue(1000, null) } };
        using var partial = await client.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        // The end of a range is inclusive: 1000-199999/200000.
        Assert.Equal($"bytes 1000-{N - 1}/{N}", partial.Content.Headers.ContentRange!.ToString());
        Assert.Equal(ServedTree.BigBytes.AsSpan(1000).ToArray(), await partial.Content.ReadAsByteArrayAsync());
        Assert.Equal("no-cache", partial.Headers.CacheControl!.ToString());
        Assert.NotNull(partial.Headers.ETag);

        // Offset 200000 is one past the last byte, the smallest start that cannot be satisfied.
        using var past = new HttpRequestMessage(HttpMethod.Get, ServedTree.Big) { Headers = { Range = new RangeHeaderValue(N, null) } };
        using var unsatisfiable = await client.SendAsync(past);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, unsatisfiable.StatusCode);

        using var stale = new HttpRequestMessage(HttpMethod.Get, ServedTree.Big) { Headers = { Range = new RangeHeaderValue(1000, null) } };
        // This tag does not match the file, so the range must be dropped and the whole file sent.
        stale.Headers.TryAddWithoutValidation("If-Range", "\"0-0\"");
        using var whole = await client.SendAsync(stale);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);

        foreach (var target in new[] { "/", "/sub/", "/mod/", "/escape.txt", "/outdir/secret.txt", "/../secret.txt", "/%2e%2e/secret.txt" })
        {
            var (code, text) = await RawAsync(site.BaseAddress, target);
            // Any of the three refusals will do; what counts is that neither the secret nor a
            // listing gets out.
            Assert.True(code is 400 or 403 or 404, target + " answered " + code);
            Assert.DoesNotContain(ServedTree.Secret, text);
            Assert.DoesNotContain("big.bin", text);
        }

        Assert.Contains("GET /mod/big.bin", await File.ReadAllTextAsync(site.AccessLogPath));
    }

    private static async Task<(int Status, string Text)> RawAsync(Uri site, string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", site.Port);
        var stream = tcp.GetStream();
        // Connection: close makes the server end the stream after its answer; without it the copy
        // below would wait until the timeout.
        await stream.WriteAsync(Encoding.Latin1.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var answer = new MemoryStream();
        await stream.CopyToAsync(answer, cts.Token);
        var text = Encoding.UTF8.GetString(answer.ToArray());
        // In "HTTP/1.1 404" the characters at index 9 to 11 are the status.
        return (int.Parse(text[9..12]), text);
    }
}
