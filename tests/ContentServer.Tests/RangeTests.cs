/*
 * Checks the server's handling of ranges, validators, HEAD, other methods and its access log, over
 * real HTTP against a fresh tree for each case. Range cases compare both the bytes and the
 * Content-Range header. Validator tests first ask the server for the current ETag or date and then
 * send it back, matching or altered. Header values that the client's typed properties would reject
 * are added without validation, so that they reach the server as written.
 */
using System.Net;
using System.Net.Http.Headers;

namespace ContentServer.Tests;

public sealed class RangeTests
{
    private const int N = ServedTree.BigLength;

    /// <summary>
    /// With 200000 bytes, an end past the file is cut to the last byte, and a suffix longer than
    /// the file gives all of it, still as 206. A start at the end or a suffix of zero gives 416.
    /// Reversed, multiple, malformed or foreign-unit ranges are ignored and answered with the whole
    /// file.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-", 206, 0, N)]
    [InlineData("bytes=100-199", 206, 100, 100)]
    [InlineData("bytes=-100", 206, N - 100, 100)]
    [InlineData("bytes=-999999", 206, 0, N)]
    [InlineData("bytes=199990-9999999", 206, N - 10, 10)]
    [InlineData("bytes=199999-199999", 206, N - 1, 1)]
    [InlineData("bytes=200000-", 416, 0, 0)]
    [InlineData("bytes=-0", 416, 0, 0)]
    [InlineData("bytes=5-2", 200, 0, N)]
    [InlineData("bytes=0-1,5-6", 200, 0, N)]
    [InlineData("items=0-1", 200, 0, N)]
    [InlineData("bytes=x-", 200, 0, N)]
    [InlineData(null, 200, 0, N)]
    public async Task RangesGiveTheAskedBytes(string? range, int status, int start, int count)
    {
        await using var tree = await ServedTree.StartAsync();
        using var req = new HttpRequestMessage(HttpMethod.Get, ServedTree.Big);
        if (range != null)
        {
            req.Headers.TryAddWithoutValidation("Range", range);
        }

        using var res = await tree.Client.SendAsync(req);
        Assert.Equal(status, (int)res.StatusCode);
        var body = await res.Content.ReadAsByteArrayAsync();
        switch (status)
        {
            case 206:
                Assert.Equal(ServedTree.BigBytes.AsSpan(start, count).ToArray(), body);
                // Start plus count minus one is the inclusive end: 100 and 100 give 100-199.
                Assert.Equal($"bytes {start}-{start + count - 1}/{N}", res.Content.Headers.ContentRange!.ToString());
                break;
            case 200:
                Assert.Equal(ServedTree.BigBytes, body);
                Assert.Null(res.Content.Headers.ContentRange);
                break;
            case 416:
                // With no range to name, the header still tells the client the real size.
                Assert.Equal($"bytes */{N}", res.Content.Headers.ContentRange!.ToString());
                break;
        }
    }

    /// <summary>
    /// Only the exact tag or date lets the range through. A weak tag fails even with the same
    /// value, because If-Range requires a strong match, and text that is no validator counts as a
    /// mismatch.
    /// </summary>
    [Theory]
    [InlineData("etag", 206)]
    [InlineData("date", 206)]
    [InlineData("old-etag", 200)]
    [InlineData("weak-etag", 200)]
    [InlineData("old-date", 200)]
    [InlineData("garbage", 200)]
    public async Task IfRangeSendsTheRangeOnlyWhileTheFileIsUnchanged(string validator, int status)
    {
        await using var tree = await ServedTree.StartAsync();
        // Fetches the current validators without the body, so the matching cases use what the
        // server itself sent.
        using var head = await tree.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, ServedTree.Big));
        var etag = head.Headers.ETag!.Tag;
        var modified = head.Content.Headers.LastModified!.Value;
        var value = validator switch
        {
            "etag" => etag,
            "date" => modified.ToString("R"),
            "old-etag" => "\"0-0\"",
            "weak-etag" => "W/" + etag,
            "old-date" => modified.AddDays(-1).ToString("R"),
            _ => "not a validator",
        };
        using var req = new HttpRequestMessage(HttpMethod.Get, ServedTree.Big);
        req.Headers.TryAddWithoutValidation("Range", "bytes=1000-");
        req.Headers.TryAddWithoutValidation("If-Range", value);
        using var res = await tree.Client.SendAsync(req);
        Assert.Equal(status, (int)res.StatusCode);
        var body = await res.Content.ReadAsByteArrayAsync();
        // A mismatch is no error: the client gets all 200000 bytes instead of the remaining 199000
        // and can start over.
        Assert.Equal(status == 206 ? N - 1000 : N, body.Length);
    }

    [Fact]
    public async Task ValidatorsChangeWithTheFileAndAnswerNotModified()
    {
        await using var tree = await ServedTree.StartAsync();
        using var first = await tree.Client.GetAsync(ServedTree.Versions);
        var etag = first.Headers.ETag!;
        Assert.Equal("no-cache", first.Headers.CacheControl!.ToString());
        Assert.Equal("bytes", Assert.Single(first.Headers.AcceptRanges));

        using var same = new HttpRequestMessage(HttpMethod.Get, ServedTree.Versions);
        // Sending the tag back while the file is untouched must give 304.
        same.Headers.IfNoneMatch.Add(etag);
        using var notModified = await tree.Client.SendAsync(same);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);

        await File.WriteAllTextAsync(Path.Combine(tree.Root, ServedTree.Versions), "a.bundle|4567|4\nb.bundle|89|1\n");
        // A fixed time makes Last-Modified predictable, so it can be compared exactly below. The
        // new text is also longer, 30 bytes instead of 16.
        File.SetLastWriteTimeUtc(Path.Combine(tree.Root, ServedTree.Versions), new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        using var again = new HttpRequestMessage(HttpMethod.Get, ServedTree.Versions);
        again.Headers.IfNoneMatch.Add(etag);
        using var changed = await tree.Client.SendAsync(again);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        Assert.NotEqual(etag, changed.Headers.ETag);
        Assert.Equal(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero), changed.Content.Headers.LastModified);
    }

    /// <summary>
    /// A length of -1 means that Content-Length is not checked for that case.
    /// </summary>
    [Theory]
    [InlineData(null, 200, N)]
    [InlineData("bytes=10-19", 206, 10)]
    [InlineData("bytes=999999-", 416, -1)]
    public async Task HeadAnswersLikeGetWithoutABody(string? range, int status, long length)
    {
        await using var tree = await ServedTree.StartAsync();
        using var req = new HttpRequestMessage(HttpMethod.Head, ServedTree.Big);
        if (range != null)
        {
            req.Headers.Range = RangeHeaderValue.Parse(range);
        }

        using var res = await tree.Client.SendAsync(req);
        Assert.Equal(status, (int)res.StatusCode);
        if (length >= 0)
        {
            // HEAD reports the length that GET would send, 10 for bytes 10-19, while the body
            // stays empty.
            Assert.Equal(length, res.Content.Headers.ContentLength);
        }

        Assert.NotNull(res.Headers.ETag);
        Assert.Empty(await res.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    public async Task OnlyGetAndHeadAreServed(string method)
    {
        await using var tree = await ServedTree.StartAsync();
        using var res = await tree.Client.SendAsync(new HttpRequestMessage(new HttpMethod(method), ServedTree.Versions));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, res.StatusCode);
        // The file must still be there, which matters most after DELETE.
        Assert.True(File.Exists(Path.Combine(tree.Root, ServedTree.Versions)));
    }

    [Fact]
    public async Task EachRequestLeavesOneAccessLogLine()
    {
        await using var tree = await ServedTree.StartAsync();
        (await tree.Client.GetAsync(ServedTree.Versions)).Dispose();
        (await tree.Client.GetAsync("missing.bytes")).Dispose();
        using var ranged = new HttpRequestMessage(HttpMethod.Get, ServedTree.Big) { Headers = { Range = new RangeHeaderValue(0, 9) } };
        (await tree.Client.SendAsync(ranged)).Dispose();
        // The requests ran one after another, so the log lines can be checked by position.
        var log = await tree.LogAsync(3);
        // Requests are counted per path, with or without a leading slash; a path not asked for
        // gives 0.
        Assert.Equal(1, tree.Server.Requests(ServedTree.Versions));
        Assert.Equal(1, tree.Server.Requests("/" + ServedTree.Big));
        Assert.Equal(0, tree.Server.Requests("never.bytes"));
        Assert.Equal(3, log.Count);
        // The number after the status is the count of body bytes: 16 for the whole versions text,
        // and 10 for the inclusive range 0-9 below.
        Assert.Contains("\"GET /aot_zhujiemian/versions.bytes HTTP/1.1\" 200 16", log[0]);
        Assert.Contains("\"GET /missing.bytes HTTP/1.1\" 404", log[1]);
        Assert.Contains("\"GET /mod/big.bin HTTP/1.1\" 206 10", log[2]);
    }
}
