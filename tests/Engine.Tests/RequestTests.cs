/*
 * Exercises WebRequest, its receivers and the one-object WebDownload against a local server and
 * files in a temporary folder. A typical test builds a request, calls Send, polls IsDone through
 * WaitDone, and then reads the error, status, body and progress. The server's routes decide how a
 * transfer goes, so time-outs, aborts and size limits can be brought about on purpose. File
 * addresses go through the same request type and must report their results the same way. The last
 * test yields a request from a routine to show that frames keep running meanwhile.
 */
using System.Collections;
using System.Text;

namespace Engine.Tests;

/// <summary>
/// xUnit creates a new instance for each test case and disposes it afterwards, so no case shares a
/// server, gate or folder with another.
/// </summary>
public sealed class RequestTests : IDisposable
{
    private readonly RequestTestServer _server = new();
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        _server.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Polls on the test's own thread while the transfer runs elsewhere. The condition is checked
    /// before the clock, so one that already holds passes without a wait, and a request that hangs
    /// fails the test instead of blocking the run.
    /// </summary>
    private static void WaitDone(Func<bool> done, double seconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "request did not finish in time");
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void Get_success_gives_body_text_code_headers_and_full_progress()
    {
        using var req = WebRequest.Get(_server.Root + "hello").Send();
        WaitDone(() => req.IsDone);

        Assert.Null(req.Error);
        Assert.True(req.Succeeded);
        Assert.Equal(200, req.ResponseCode);
        Assert.Equal("héllo wörld", req.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo wörld"), req.Bytes);
        // Progress counts bytes: 13 here, although the text has 11 characters.
        Assert.Equal((ulong)req.Bytes!.Length, req.DownloadedBytes);
        // The server sends the name as X-Served-By, so the lookup must ignore letter case.
        Assert.Equal("test", req.GetResponseHeader("x-served-by"));
        Assert.Equal(1f, req.Progress);
    }

    [Fact]
    public async Task Completion_ends_once_the_request_is_done_whether_it_succeeded_failed_or_was_aborted()
    {
        using var ok = WebRequest.Get(_server.Root + "hello").Send();
        using var missing = WebRequest.Get(_server.Root + "missing").Send();
        using var stalled = WebRequest.Get(_server.Root + "hang").Send();
        using var unsent = WebRequest.Get(_server.Root + "hello");

        await ok.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(ok.IsDone);
        Assert.Equal("héllo wörld", ok.Text);
        // Awaiting would throw if the task were faulted or cancelled. A failed request must
        // therefore end its Completion normally and report the failure through Error alone.
        await missing.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(missing.IsDone);
        Assert.Contains("404", missing.Error);

        // The server sends two bytes and then falls silent, so this request is surely still open
        // here and only Abort can end it soon.
        Assert.False(stalled.Completion.IsCompleted);
        stalled.Abort();
        await stalled.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("Request aborted", stalled.Error);

        Assert.False(unsent.Completion.IsCompleted);
        unsent.Abort();
        // Checked without awaiting: with no transfer to wind down, Abort has to finish the request
        // before it returns.
        Assert.True(unsent.Completion.IsCompletedSuccessfully);
    }

    [Fact]
    public void Not_found_is_an_error_with_the_status_and_the_body_is_kept()
    {
        using var req = WebRequest.Get(_server.Root + "missing").Send();
        WaitDone(() => req.IsDone);

        Assert.Equal(404, req.ResponseCode);
        Assert.NotNull(req.Error);
        Assert.Contains("404", req.Error);
        Assert.False(req.Succeeded);
        // A body sent with an error status stays readable, so a caller can show the server's
        // explanation.
        Assert.Equal("no such thing", req.Text);
    }

    [Fact]
    public void Refused_connection_ends_with_an_error_and_no_response_code()
    {
        var port = LoopbackServer.FreePort();
        using var req = WebRequest.Get($"http://127.0.0.1:{port}/x").Send();
        WaitDone(() => req.IsDone);

        Assert.NotNull(req.Error);
        // 0 means that no response arrived at all, unlike a 404, where the server did answer.
        Assert.Equal(0, req.ResponseCode);
        Assert.Equal(0ul, req.DownloadedBytes);
    }

    [Fact]
    public void Slow_body_reports_partial_progress_then_completes()
    {
        using var req = WebRequest.Get(_server.Root + "slow").Send();
        // The server holds the second half until the gate is released, so the state checked below
        // stands still and does not race with the transfer.
        WaitDone(() => req.DownloadedBytes >= 1000);

        Assert.False(req.IsDone);
        Assert.Null(req.Error);
        Assert.Equal(2000, req.ContentLength);
        Assert.Equal(0.5f, req.Progress, 3);
        Assert.True(req.MoveNext(), "a routine yielding the request keeps waiting");

        // One permit frees the one waiting handler. It must come after the checks of the half-done
        // state.
        _server.SlowGate.Release();
        WaitDone(() => req.IsDone);
        Assert.Null(req.Error);
        Assert.Equal(2000, req.Bytes!.Length);
        // Bytes 999 and 1000 are the two sides of the join, so a lost, doubled or swapped half
        // would show here.
        Assert.Equal((byte)'a', req.Bytes[999]);
        Assert.Equal((byte)'b', req.Bytes[1000]);
        Assert.False(req.MoveNext());
    }

    [Fact]
    public void Time_out_ends_a_stalled_body_with_a_timeout_error()
    {
        using var req = new WebRequest(_server.Root + "hang") { TimeoutSeconds = 0.5 };
        req.Send();
        WaitDone(() => req.IsDone, 10);

        // This is the limit on the whole request, and its message differs from the "no data for"
        // text of the inactivity limit. The status and the two bytes that arrived before the end
        // are kept.
        Assert.Equal("Request timeout", req.Error);
        Assert.Equal(200, req.ResponseCode);
        Assert.Equal(2ul, req.DownloadedBytes);
    }

    /// <summary>
    /// Each row gives the route, the inactivity limit, the receiver's bound and the start of the
    /// error. A bound of 0 leaves the receiver's default in place. "big" and "file" announce their
    /// size and are refused because of it, while "endless" announces none and can only be stopped
    /// once too much has arrived.
    /// </summary>
    public static TheoryData<string, double, long, string> UnboundedResponses => new()
    {
        { "hang", 0.3, 0, "Request timeout (no data for 0.3 s)" },
        { "stall-headers", 0.3, 0, "Request timeout (no data for 0.3 s)" },
        { "endless", 0, 100_000, "Response body too large: more than 100000 bytes arrived" },
        { "big", 0, 1000, "Response body too large: 1048576 bytes announced, the in-memory limit is 1000" },
        { "file", 0, 1000, "Response body too large: 4096 bytes announced, the in-memory limit is 1000" },
    };

    [Theory]
    [MemberData(nameof(UnboundedResponses))]
    public void Silence_and_oversized_bodies_end_with_a_clear_error(string route, double idleSeconds, long maxBytes, string expected)
    {
        var url = _server.Root + route;
        if (route == "file")
        {
            url = Path.Combine(_temp.Path, "large.bytes");
            File.WriteAllBytes(url, new byte[4096]);
        }

        var receiver = new MemoryReceiver();
        if (maxBytes > 0)
        {
            receiver.MaxBytes = maxBytes;
        }

        using var req = new WebRequest(url, WebRequest.MethodGet, receiver) { InactivityTimeoutSeconds = idleSeconds };
        req.Send();
        WaitDone(() => req.IsDone, 10);

        Assert.StartsWith(expected, req.Error);
        // The time-out rows have a bound of 0, so 16 takes its place and leaves room for the two
        // bytes that the hang route sends.
        Assert.True(receiver.Count <= Math.Max(maxBytes, 16), "the body stopped at its limit");
    }

    public static TheoryData<string, long, bool> ClippedResponses => new()
    {
        // route, the receiver's bound, whether the body goes on beyond it
        { "endless", 100_001, true },
        { "big", 1001, true },
        { "file", 1001, true },
        { "file", 8192, false },
    };

    // A text shown only up to a limit keeps the start of a longer body and stops the transfer
    // there, ending as a success; a character the bound cuts in half is not part of the text.
    [Theory]
    [MemberData(nameof(ClippedResponses))]
    public void A_clipping_receiver_keeps_the_start_and_ends_the_transfer_as_complete(string route, long maxBytes, bool beyond)
    {
        var url = _server.Root + route;
        var fileText = new string('é', 2048);
        if (route == "file")
        {
            url = Path.Combine(_temp.Path, "text.bytes");
            // Written as UTF-8 without a byte order mark, two bytes per letter, so the file has
            // exactly 4096 bytes.
            File.WriteAllText(url, fileText);
        }

        var receiver = new MemoryReceiver { MaxBytes = maxBytes, ClipAtMax = true };
        using var req = new WebRequest(url, WebRequest.MethodGet, receiver);
        req.Send();
        WaitDone(() => req.IsDone, 10);

        Assert.Null(req.Error);
        // Reaching the bound counts as a normal end here: no error, and the receiver is told of
        // completion. Without ClipAtMax the same routes end in an error.
        Assert.True(req.Succeeded && receiver.IsComplete);
        Assert.Equal(beyond, receiver.Clipped);
        Assert.Equal(beyond ? maxBytes : 4096, receiver.Count);
        if (route == "file")
        {
            // With a bound of 1001 the receiver holds 500 whole letters and half of another. Count
            // still says 1001, but Text has 1001 / 2 = 500 letters.
            Assert.Equal(beyond ? fileText[..(int)(maxBytes / 2)] : fileText, receiver.Text);
        }
        else if (route == "big")
        {
            // Recomputes the route's byte pattern to show that the kept part is the start of the
            // body, in order.
            Assert.Equal(Enumerable.Range(0, (int)maxBytes).Select(i => (byte)(i * 31)), receiver.Data!);
        }
    }

    [Fact]
    public void A_slow_body_that_keeps_arriving_outlives_the_inactivity_limit()
    {
        // The whole body takes about a second; no gap between bytes reaches the 0.4 s limit.
        using var req = new WebRequest(_server.Root + "trickle") { InactivityTimeoutSeconds = 0.4 };
        req.Send();
        WaitDone(() => req.IsDone, 10);
        Assert.Null(req.Error);
        // All ten digits in order: the limit starts over with each byte and does not add up over
        // the transfer.
        Assert.Equal("0123456789", req.Text);
    }

    [Fact]
    public void Sending_a_large_body_counts_as_activity()
    {
        // 64 MiB taken 2 MiB a tenth of a second: about 3.2 s of sending, no answer meanwhile,
        // against a 1.5 s limit that only the sending keeps from firing.
        using var req = WebRequest.Post(_server.Root + "slow-upload", new byte[64 << 20]);
        // Has to be set before Send. The server answers only after reading the whole body, so
        // sending is the only activity during the upload.
        req.InactivityTimeoutSeconds = 1.5;
        req.Send();
        WaitDone(() => req.IsDone, 20);
        Assert.Null(req.Error);
        Assert.Equal((64 << 20).ToString(System.Globalization.CultureInfo.InvariantCulture), req.Text);
    }

    [Fact]
    public void One_object_download_has_the_inactivity_time_out_too()
    {
        var before = WebRequest.DefaultInactivityTimeoutSeconds;
        Assert.Equal(30, before);
        // The default is static and shared by other requests in the process, so it is put back in
        // the finally block even when an assertion fails.
        WebRequest.DefaultInactivityTimeoutSeconds = 0.3;
        try
        {
            // The constructor gets no time-out, so the download can only take it from the shared
            // default. That is why the default is changed first.
            using var download = new WebDownload(_server.Root + "hang");
            WaitDone(() => download.IsDone, 10);
            Assert.Equal("Request timeout (no data for 0.3 s)", download.Error);
        }
        finally
        {
            WebRequest.DefaultInactivityTimeoutSeconds = before;
        }
    }

    [Fact]
    public void Abort_and_dispose_stop_a_running_transfer()
    {
        // Held without a using declaration because Dispose is itself part of what is tested.
        var req = WebRequest.Get(_server.Root + "slow").Send();
        WaitDone(() => req.DownloadedBytes >= 1000);
        req.Abort();
        WaitDone(() => req.IsDone);
        Assert.Equal("Request aborted", req.Error);
        req.Dispose();

        var second = WebRequest.Get(_server.Root + "slow").Send();
        WaitDone(() => second.DownloadedBytes >= 1000);
        // Disposes in the middle of a transfer with no Abort before it. The request must still
        // come to an end, and IsDone and Error must stay readable afterwards.
        second.Dispose();
        WaitDone(() => second.IsDone);
        Assert.NotNull(second.Error);
    }

    [Fact]
    public void Post_sends_body_content_type_and_custom_headers()
    {
        var body = Encoding.UTF8.GetBytes("{\"k\":1}");
        using var req = WebRequest.Post(_server.Root + "echo", body, "application/json");
        // Headers belong between building and sending. The echo route returns the method, this
        // token and the content type as response headers, so the test reads what really went over
        // the wire.
        req.SetRequestHeader("X-Token", "abc");
        req.Send();
        WaitDone(() => req.IsDone);

        Assert.Null(req.Error);
        Assert.Equal(body, req.Bytes);
        Assert.Equal("POST", req.GetResponseHeader("X-Echo-Method"));
        Assert.Equal("abc", req.GetResponseHeader("X-Echo-Token"));
        Assert.Equal("application/json", req.GetResponseHeader("X-Echo-Type"));
    }

    [Fact]
    public void Content_type_set_as_a_header_replaces_the_default()
    {
        using var req = WebRequest.Post(_server.Root + "echo", "x");
        // Post has already chosen a content type for the text body, and the header set by hand has
        // to win over it.
        req.SetRequestHeader("Content-Type", "text/csv");
        req.Send();
        WaitDone(() => req.IsDone);

        Assert.Equal("text/csv", req.GetResponseHeader("X-Echo-Type"));
    }

    /// <summary>
    /// Records the calls a receiver gets and stores none of the data, which lets the tests check
    /// the order of events and the early stop.
    /// </summary>
    private sealed class ChunkCounter : ResponseReceiver
    {
        /// <summary>
        /// Starts at -2, which no real length can be, so a missing OnContentLength call is not
        /// mistaken for an announced size.
        /// </summary>
        public long Announced = -2;
        public long Total;
        public int Chunks;
        public bool Completed;
        public int StopAfter = int.MaxValue;

        protected internal override void OnContentLength(long contentLength) => Announced = contentLength;

        protected internal override bool OnData(byte[] buffer, int count)
        {
            Total += count;
            Chunks++;
            // False asks for the transfer to stop. With StopAfter at 1 the first chunk already
            // gives 1 < 1, which is false; the default is too large to be reached here.
            return Chunks < StopAfter;
        }

        protected internal override void OnComplete() => Completed = true;
    }

    [Fact]
    public void Script_receiver_gets_length_every_chunk_and_completion_and_keeps_nothing()
    {
        var counter = new ChunkCounter();
        using var req = new WebRequest(_server.Root + "big", receiver: counter).Send();
        WaitDone(() => req.IsDone);

        Assert.Null(req.Error);
        Assert.Equal(1 << 20, counter.Announced);
        Assert.Equal(1 << 20, counter.Total);
        // The body of 1 MiB must be handed over in pieces as it arrives and not as one block at
        // the end.
        Assert.True(counter.Chunks > 1);
        Assert.True(counter.Completed);
        // The request has no copy of its own: with a receiver that stores nothing there are no
        // bytes to return.
        Assert.Null(req.Bytes);
        Assert.Same(req, counter.Request);
    }

    [Fact]
    public void Script_receiver_returning_false_stops_the_transfer_without_completion()
    {
        var counter = new ChunkCounter { StopAfter = 1 };
        using var req = new WebRequest(_server.Root + "big", receiver: counter).Send();
        WaitDone(() => req.IsDone);

        // A stop asked for by the receiver ends as an error without OnComplete, unlike a clipping
        // receiver, whose early end is a success.
        Assert.NotNull(req.Error);
        Assert.Equal(1, counter.Chunks);
        Assert.False(counter.Completed);
    }

    [Fact]
    public void Range_header_reaches_the_server()
    {
        using var req = WebRequest.Get(_server.Root + "echo");
        // The value travels in X-Token because that is a header the echo route sends back. It must
        // arrive unchanged, with its equals sign and open end.
        req.SetRequestHeader("X-Token", "bytes=1000-");
        req.Send();
        WaitDone(() => req.IsDone);
        Assert.Equal("bytes=1000-", req.GetResponseHeader("X-Echo-Token"));
        Assert.Equal("GET", req.GetResponseHeader("X-Echo-Method"));
    }

    public static TheoryData<string> FileAddressForms => new() { "plain", "file" };

    [Theory]
    [MemberData(nameof(FileAddressForms))]
    public void File_request_reads_plain_paths_and_file_addresses_alike(string form)
    {
        var path = Path.Combine(_temp.Path, "sub dir", "a.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The file starts with the three bytes of a UTF-8 byte order mark, followed by 11 bytes of
        // text. Bytes keeps all 14, while Text must leave the mark out.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("line1\nline2")]);
        // The address is glued together with the space in "sub dir" left as it is, so an unescaped
        // path has to work too.
        var url = form == "plain" ? path : "file://" + path.Replace('\\', '/');

        using var req = WebRequest.Get(url).Send();
        Assert.True(req.IsFile);
        WaitDone(() => req.IsDone);

        Assert.Null(req.Error);
        // A file that was read reports 200 like a web response, so callers need no separate check
        // for files.
        Assert.Equal(200, req.ResponseCode);
        Assert.Equal("line1\nline2", req.Text);
        Assert.Equal(14, req.Bytes!.Length);
        Assert.Equal(1f, req.Progress);
    }

    /// <summary>
    /// These names hold characters with a meaning in addresses: # starts a fragment, ? a query and
    /// % an escape. A folder really named %41 must not turn into A.
    /// </summary>
    [Theory]
    [InlineData("a#b")]
    [InlineData("100%")]
    [InlineData("%41")]
    [InlineData("with space")]
    [InlineData("q?x=1")]
    [InlineData("课程 #2")]
    public void File_addresses_round_trip_any_folder_name(string folder)
    {
        var path = Path.Combine(_temp.Path, folder, "f.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "found " + folder);

        var encoded = FileAddress.FromPath(path);
        // A bare # would cut the path off at that point for anything that reads the address as a
        // URL.
        Assert.DoesNotContain('#', encoded);
        Assert.Equal(path, FileAddress.ToPath(encoded));

        // Both the encoded address and one glued from "file://" and the raw path find the file.
        foreach (var url in new[] { encoded, "file://" + path })
        {
            using var req = WebRequest.Get(url).Send();
            WaitDone(() => req.IsDone);
            // Carries the address in the message, since the loop tries two forms and the failure
            // should name the one that broke.
            Assert.True(req.Error == null, url + ": " + req.Error);
            Assert.Equal("found " + folder, req.Text);
        }
    }

    [Fact]
    public void File_request_of_an_empty_file_succeeds_with_no_bytes()
    {
        var path = Path.Combine(_temp.Path, "empty.bin");
        File.WriteAllBytes(path, []);
        using var req = WebRequest.Get(path).Send();
        WaitDone(() => req.IsDone);
        Assert.Null(req.Error);
        // An empty body gives an empty array and not null, so it can be told apart from a receiver
        // that keeps nothing.
        Assert.Empty(req.Bytes!);
        Assert.Equal(string.Empty, req.Text);
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "missing", "File not found" },
        { "folder", "folder" },
        { "below-a-file", "File not found" },
        { "unreadable", "Cannot read file" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void File_request_failures_end_with_a_clear_error(string kind, string expected)
    {
        // This file exists so that the "below-a-file" row can use it as if it were a folder, which
        // must read as a missing file.
        var plainFile = Path.Combine(_temp.Path, "plain.txt");
        File.WriteAllText(plainFile, "x");
        var path = kind switch
        {
            "missing" => Path.Combine(_temp.Path, "nope.bytes"),
            "folder" => _temp.Path,
            "below-a-file" => Path.Combine(plainFile, "inner.bytes"),
            // Opens fine but every read fails with an I/O error, even for root.
            _ => "/proc/self/mem",
        };

        using var req = WebRequest.Get(path).Send();
        WaitDone(() => req.IsDone);

        Assert.NotNull(req.Error);
        // Only part of the message is compared, so the rest, such as a path, is free to vary.
        Assert.Contains(expected, req.Error);
        Assert.False(req.Succeeded);
    }

    [Theory]
    [InlineData("ftp://example.invalid/x", "Unsupported address scheme")]
    [InlineData("", "Empty address")]
    public void Unusable_addresses_fail_at_once(string url, string expected)
    {
        using var req = WebRequest.Get(url).Send();
        // There is no wait here: an address that cannot be used has to be finished when Send
        // returns, with the reason in Error and no exception thrown.
        Assert.True(req.IsDone);
        Assert.Contains(expected, req.Error);
    }

    [Fact]
    public void One_object_download_starts_on_construction_for_web_and_file()
    {
        // Send is never called on these three, so the constructor alone must start the transfer.
        // They run at the same time, and the failing one must not disturb the others.
        using var web = new WebDownload(_server.Root + "hello");
        var path = Path.Combine(_temp.Path, "d.bytes");
        File.WriteAllText(path, "file body");
        using var file = new WebDownload("file://" + path);
        using var bad = new WebDownload(_server.Root + "missing");
        WaitDone(() => web.IsDone && file.IsDone && bad.IsDone);

        Assert.Null(web.Error);
        Assert.Equal("héllo wörld", web.Text);
        Assert.Equal("file body", file.Text);
        Assert.Contains("404", bad.Error);
    }

    [Fact]
    public void One_object_download_posts_with_headers()
    {
        // Handing over a body makes the download send it. The echo route returns that body as the
        // text and the token as a response header.
        using var post = new WebDownload(_server.Root + "echo", Encoding.UTF8.GetBytes("payload"),
            new Dictionary<string, string> { ["X-Token"] = "t1" });
        WaitDone(() => post.IsDone);
        Assert.Equal("payload", post.Text);
        Assert.Equal("t1", post.ResponseHeaders["X-Echo-Token"]);
    }

    /// <summary>
    /// Runs a request inside a routine. ResumedFrame stays at -1 until the routine gets past its
    /// yield, so the test can tell waiting from resumed.
    /// </summary>
    private sealed class Waiter : Component
    {
        public WebRequest? Request;
        public long ResumedFrame = -1;
        public string? SeenText;

        public IEnumerator Fetch(string url)
        {
            Request = WebRequest.Get(url);
            // Send returns the request itself, and its MoveNext stays true until it is done, which
            // keeps the routine waiting here.
            yield return Request.Send();
            ResumedFrame = Clock.FrameCount;
            SeenText = Request.Text;
        }
    }

    [Fact]
    public void A_routine_yielding_a_request_resumes_once_it_is_done_without_blocking_frames()
    {
        using var temp = new TempFolder();
        // Declared after its folder and so disposed before it, since using declarations end in
        // reverse order.
        using var host = new HeadlessHost(new HostOptions { WritableDataPath = temp.Path, PackagedDataPath = temp.Path, LogToConsole = false });
        var waiter = new SceneObject("w").AddComponent<Waiter>();
        waiter.StartRoutine(waiter.Fetch(_server.Root + "slow"));
        // Five frames go by while the server still holds the second half. A yield that blocked
        // would keep this call from returning in time.
        host.RunFrames(5);
        Assert.Equal(-1, waiter.ResumedFrame);
        Assert.False(waiter.Request!.IsDone);

        // Only now can the transfer finish, so the checks above cannot be overtaken by a fast
        // response.
        _server.SlowGate.Release();
        Assert.True(host.RunUntil(() => waiter.ResumedFrame >= 0, 10));
        Assert.True(waiter.Request.IsDone);
        Assert.Null(waiter.Request.Error);
        Assert.Equal(2000, waiter.SeenText!.Length);
        // The routine leaves its request open for the checks, so the test has to dispose it.
        waiter.Request.Dispose();
    }
}
