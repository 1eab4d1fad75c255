/*
 * Plants fault rules in a running server and checks what an HTTP client sees of them. The main
 * test runs once for each fault kind: it adds a rule, lets Observe judge the faulty answer, then
 * repeats the request to show that the rule is used up. Observe relies on Drain to count the bytes
 * of bodies that break off or never end. The remaining tests cover how rules queue up on a path,
 * when a rule has to wait for a file, and how a JSON rule list is accepted or refused as a whole.
 */
using System.Net;
using System.Net.Http.Headers;

namespace ContentServer.Tests;

public sealed class FaultTests
{
    private const int N = ServedTree.BigLength;

    /// <summary>
    /// Built from the enum, so a newly added kind runs at once and fails in Observe's default
    /// branch until it gets a case there.
    /// </summary>
    public static TheoryData<FaultKind> AllKinds() => new(Enum.GetValues<FaultKind>());

    [Theory]
    [MemberData(nameof(AllKinds))]
    public async Task EachFaultIsSeenByAClientAndThenSpent(FaultKind kind)
    {
        await using var tree = await ServedTree.StartAsync();
        // Small delays keep SlowBody quick: 200000 bytes in chunks of 50000 make about four steps
        // of 5 ms.
        tree.Server.Faults.SlowDelay = TimeSpan.FromMilliseconds(5);
        tree.Server.Faults.SlowChunkBytes = 50_000;
        tree.Server.Faults.Add(ServedTree.Big, kind);
        using var req = new HttpRequestMessage(HttpMethod.Get, ServedTree.Big);
        // These two kinds can only be told from a normal answer when the request asks for a range.
        if (kind is FaultKind.IgnoreRange or FaultKind.WrongContentRange)
        {
            req.Headers.Range = new RangeHeaderValue(1000, null);
        }

        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await Observe(tree, kind, req, cts.Token);
        Assert.Equal(1, tree.Server.Faults.Fired(ServedTree.Big));

        // Spent: the next request is answered normally.
        Assert.Equal(ServedTree.BigBytes, await tree.Client.GetByteArrayAsync(ServedTree.Big));
        // Still 1, so the normal answer was not counted as a firing.
        Assert.Equal(1, tree.Server.Faults.Fired(ServedTree.Big));
        // Two requests were made, so two log lines are asked for. A refused request must be logged
        // as well, although its client got no answer.
        var log = await tree.LogAsync(2);
        Assert.Contains(log, line => line.Contains("fault " + kind, StringComparison.Ordinal));
    }

    private static async Task Observe(ServedTree tree, FaultKind kind, HttpRequestMessage req, CancellationToken token)
    {
        // Refuse is handled first because SendAsync itself throws and there is no response for the
        // shared code below.
        switch (kind)
        {
            case FaultKind.Refuse:
                await Assert.ThrowsAsync<HttpRequestException>(() => tree.Client.SendAsync(req, token));
                return;
        }

        // Returning after the headers matters: with the default buffering a broken body would
        // throw here, and an endless one would never let the call finish.
        using var res = await tree.Client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, token);
        switch (kind)
        {
            case FaultKind.NotFound:
                Assert.Equal(HttpStatusCode.NotFound, res.StatusCode);
                break;
            case FaultKind.ServerError:
                Assert.Equal(HttpStatusCode.InternalServerError, res.StatusCode);
                break;
            case FaultKind.Truncate:
            {
                // The header promises 200000 bytes but only 100000 arrive, and the client reports
                // the early end as an exception, which Drain turns into failed.
                Assert.Equal(N, res.Content.Headers.ContentLength);
                var (got, failed) = await Drain(res, long.MaxValue, token);
                Assert.True(failed);
                Assert.Equal(N / 2, got);
                break;
            }

            case FaultKind.LyingContentLength:
            {
                // Here the whole file arrives; the read fails only afterwards, while waiting for
                // the extra bytes the header promised.
                Assert.True(res.Content.Headers.ContentLength > N);
                var (got, failed) = await Drain(res, long.MaxValue, token);
                Assert.True(failed);
                Assert.Equal(N, got);
                break;
            }

            case FaultKind.SlowBody:
            {
                var stream = await res.Content.ReadAsStreamAsync(token);
                var buffer = new byte[N];
                var first = await stream.ReadAsync(buffer, token);
                // The buffer has room for the whole file, so a first read within one chunk shows
                // that the body is sent in pieces.
                Assert.InRange(first, 1, tree.Server.Faults.SlowChunkBytes);
                var rest = new MemoryStream();
                await stream.CopyToAsync(rest, token);
                Assert.Equal(ServedTree.BigBytes, buffer.AsSpan(0, first).ToArray().Concat(rest.ToArray()).ToArray());
                break;
            }

            case FaultKind.Stall:
            {
                Assert.Equal(HttpStatusCode.OK, res.StatusCode);
                // The headers have arrived, but no body byte does, so the expected result is the
                // 300 ms limit running out. Linking it to the outer token keeps the overall limit
                // in force.
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(token);
                wait.CancelAfter(TimeSpan.FromMilliseconds(300));
                var stream = await res.Content.ReadAsStreamAsync(token);
                await Assert.ThrowsAnyAsync<OperationCanceledException>(async () => _ = await stream.ReadAsync(new byte[16], wait.Token));
                break;
            }

            case FaultKind.EndlessBody:
            {
                // Without a length the client cannot know where the body ends, so Drain stops by
                // its own limit of 8 × 200000 = 1600000 bytes.
                Assert.Null(res.Content.Headers.ContentLength);
                var (got, failed) = await Drain(res, 8L * N, token);
                Assert.False(failed);
                Assert.True(got >= 8L * N);
                break;
            }

            case FaultKind.FlipByte:
            {
                var body = await res.Content.ReadAsByteArrayAsync(token);
                Assert.Equal(N, body.Length);
                // Collects each differing index, so the check fails on a second changed byte as
                // well as on a wrong position; the one expected is 100000.
                var diffs = Enumerable.Range(0, N).Where(i => body[i] != ServedTree.BigBytes[i]).ToList();
                Assert.Equal([N / 2], diffs);
                break;
            }

            case FaultKind.IgnoreRange:
                Assert.Equal(HttpStatusCode.OK, res.StatusCode);
                Assert.Equal(ServedTree.BigBytes, await res.Content.ReadAsByteArrayAsync(token));
                break;
            case FaultKind.WrongContentRange:
            {
                Assert.Equal(HttpStatusCode.PartialContent, res.StatusCode);
                var range = res.Content.Headers.ContentRange!;
                // The header names another start than the 1000 asked for, and the body matches
                // that header. Only a client that compares the two starts can notice.
                Assert.NotEqual(1000, range.From);
                var body = await res.Content.ReadAsByteArrayAsync(token);
                Assert.Equal(ServedTree.BigBytes.AsSpan((int)range.From!.Value).ToArray(), body);
                break;
            }

            case FaultKind.HtmlErrorPage:
            {
                // The status says success, so only the media type and the text give the page away.
                Assert.Equal(HttpStatusCode.OK, res.StatusCode);
                Assert.Equal("text/html", res.Content.Headers.ContentType!.MediaType);
                Assert.StartsWith("<!DOCTYPE html>", await res.Content.ReadAsStringAsync(token));
                break;
            }

            default:
                Assert.Fail("no observation for " + kind);
                break;
        }
    }

    /// <summary>Reads up to a limit; tells how much arrived and whether the body broke off.</summary>
    private static async Task<(long Got, bool Failed)> Drain(HttpResponseMessage res, long limit, CancellationToken token)
    {
        // The limit is tested between reads, so the count may pass it by less than one buffer.
        // Cancellation is not caught: a timeout fails the test instead of passing for a broken
        // body.
        var stream = await res.Content.ReadAsStreamAsync(token);
        var buffer = new byte[64 * 1024];
        long got = 0;
        try
        {
            while (got < limit)
            {
                var read = await stream.ReadAsync(buffer, token);
                if (read == 0)
                {
                    return (got, false);
                }

                got += read;
            }
        }
        catch (IOException)
        {
            // Bytes received before the break still count; the callers compare them with exact
            // numbers.
            return (got, true);
        }
        catch (HttpRequestException)
        {
            return (got, true);
        }

        return (got, false);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public async Task ARuleFiresItsCountThenTheNextRuleOfThePath(int count)
    {
        await using var tree = await ServedTree.StartAsync();
        // The leading slash makes no difference: this rule and the next one queue on the same path
        // in the order added. With a count of 3 the codes are 500, 500, 500, 404 and 200.
        tree.Server.Faults.Add("/" + ServedTree.Versions, FaultKind.ServerError, count);
        tree.Server.Faults.Add(ServedTree.Versions, FaultKind.NotFound);
        var codes = new List<int>();
        for (var i = 0; i < count + 2; i++)
        {
            using var res = await tree.Client.GetAsync(ServedTree.Versions);
            codes.Add((int)res.StatusCode);
        }

        Assert.Equal(Enumerable.Repeat(500, count).Append(404).Append(200), codes);
        Assert.Equal(count + 1, tree.Server.Faults.Fired(ServedTree.Versions));
        // Clearing also resets the fired counts.
        tree.Server.Faults.Clear();
        Assert.Equal(0, tree.Server.Faults.Fired(ServedTree.Versions));
    }

    [Fact]
    public async Task RulesNeedingAFileWaitForItButOthersFireOnMissingPaths()
    {
        await using var tree = await ServedTree.StartAsync();
        // FlipByte needs the bytes of a file, so it is passed over while the file is missing and
        // ServerError, added later, fires first. The second request finds only the waiting rule
        // and gets a plain 404.
        tree.Server.Faults.Add("late.bytes", FaultKind.FlipByte);
        tree.Server.Faults.Add("late.bytes", FaultKind.ServerError);
        using (var first = await tree.Client.GetAsync("late.bytes"))
        {
            Assert.Equal(HttpStatusCode.InternalServerError, first.StatusCode);
        }

        using (var second = await tree.Client.GetAsync("late.bytes"))
        {
            Assert.Equal(HttpStatusCode.NotFound, second.StatusCode);
        }

        await File.WriteAllBytesAsync(Path.Combine(tree.Root, "late.bytes"), [1, 2, 3]);
        // The flipped index is half the length, 3 / 2 = 1, so 2 becomes 253.
        Assert.Equal(new byte[] { 1, 2 ^ 0xFF, 3 }, await tree.Client.GetByteArrayAsync("late.bytes"));
    }

    /// <summary>
    /// The count may be left out, and a kind is matched whatever its case, but a number in its
    /// place is refused. A count has to be a whole number above zero, and the outermost value an
    /// array.
    /// </summary>
    [Theory]
    [InlineData("[{\"path\":\"a.bytes\",\"kind\":\"Truncate\",\"count\":2},{\"path\":\"b\",\"kind\":\"stall\"}]", true)]
    [InlineData("[]", true)]
    [InlineData("{\"path\":\"a\",\"kind\":\"Refuse\"}", false)]
    [InlineData("[{\"path\":\"a\",\"kind\":\"Explode\"}]", false)]
    [InlineData("[{\"path\":\"a\",\"kind\":\"99\"}]", false)]
    [InlineData("[{\"path\":\"a\",\"kind\":\"Refuse\",\"count\":0}]", false)]
    [InlineData("[{\"path\":\"a\",\"kind\":\"Refuse\",\"count\":1.5}]", false)]
    [InlineData("[{\"kind\":\"Refuse\"}]", false)]
    [InlineData("[{\"path\":\"a\",\"kind\":\"Refuse\"}", false)]
    [InlineData("[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]", false)]
    public void FaultFilesAreReadWholeOrRefused(string json, bool ok)
    {
        var rules = new FaultRules();
        if (ok)
        {
            rules.AddFromJson(json);
            return;
        }

        Assert.Throws<FormatException>(() => rules.AddFromJson(json));
        // Nothing may stay behind after a failure, even where the first entry was complete and
        // only the closing bracket is missing.
        Assert.Null(rules.Take("a", fileExists: true));
    }
}
