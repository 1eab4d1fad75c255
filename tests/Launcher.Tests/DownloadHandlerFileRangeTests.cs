/*
 * Runs DownloadHandlerFileRange against a local content server to check that a partial file is
 * resumed, restarted or kept as the answer requires. InitializeAsync serves a random file from the
 * host's folder, Prefix leaves a partial file at Target, and Download sends one request and steps
 * the host until it is done. Tests can add a fault to the server beforehand to spoil an answer.
 * They dispose the request and compare the file on disk with the served bytes.
 */
using ContentServer;
using Engine;

public sealed class DownloadHandlerFileRangeTests : IAsyncLifetime
{
    private const string Served = "mod/file.bin";
    private const int N = 300_000;

    /// <summary>
    /// Shared by the tests of this class, so it must not be modified; the fixed seed gives the same
    /// bytes in each run.
    /// </summary>
    private static readonly byte[] Bytes = MakeBytes();

    private readonly TestHost _host = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test.
    /// </summary>
    private ContentServerApp _server = null!;

    /// <summary>
    /// Its folder does not exist at first. When no prefix is written, the handler has to create it.
    /// </summary>
    private string Target => Path.Combine(_host.Folder, "download", "file.bin");

    public async Task InitializeAsync()
    {
        var root = Path.Combine(_host.Folder, "server");
        Directory.CreateDirectory(Path.Combine(root, "mod"));
        await File.WriteAllBytesAsync(Path.Combine(root, Served), Bytes);
        _server = await ContentServerApp.StartAsync(new ContentServerOptions { Root = root, Quiet = true });
    }

    public async Task DisposeAsync()
    {
        // The server goes first because it serves files out of the host's folder.
        await _server.DisposeAsync();
        _host.Dispose();
    }

    private static byte[] MakeBytes()
    {
        var bytes = new byte[N];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Collects what the handler's events report during one transfer, for Download and the calling
    /// test to check.
    /// </summary>
    private sealed class Run
    {
        public required WebRequest Request;
        public required DownloadHandlerFileRange Handler;
        public int Starts;
        public ulong LastSize;
        public int OffMainThread;
        public bool SizeBeforeStart;
    }

    /// <summary>
    /// Sends one request and returns after it has ended, whether it succeeded or not. The adjust
    /// action runs before sending, so limits and time-outs apply from the start. The caller must
    /// dispose the request.
    /// </summary>
    private Run Download(Action<DownloadHandlerFileRange>? adjust = null)
    {
        var request = new WebRequest(_server.BaseAddress + Served);
        var handler = new DownloadHandlerFileRange(Target, request);
        adjust?.Invoke(handler);
        var run = new Run { Request = request, Handler = handler };
        var main = _host.Host.MainThread;
        handler.StartDownloadEvent += h =>
        {
            run.Starts++;
            run.OffMainThread += main.IsMainThread ? 0 : 1;
        };
        handler.DownloadedSizeUpdateEvent += size =>
        {
            run.LastSize = size;
            run.OffMainThread += main.IsMainThread ? 0 : 1;
            // Once true it stays true, so a single size event ahead of the start event is enough
            // to fail the check below.
            run.SizeBeforeStart |= run.Starts == 0;
        };
        // The handler's constructor attaches it to the request; no other step links the two.
        Assert.Same(handler, request.Receiver);
        request.Send();

        // The events come at the start of a frame after the worker stored the bytes.
        Assert.True(_host.Host.RunUntil(() => request.IsDone && main.Pending == 0, 30));
        Assert.Equal(0, run.OffMainThread);
        Assert.False(run.SizeBeforeStart);
        return run;
    }

    /// <summary>
    /// Writes the file an earlier attempt would have left: the first bytes of the served content,
    /// or zeros for garbage. A length beyond N gives the whole content followed by zeros.
    /// </summary>
    private void Prefix(int length, bool garbage = false)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        var prefix = garbage ? new byte[length] : Bytes.AsSpan(0, Math.Min(length, N)).ToArray();
        if (length > N)
        {
            prefix = prefix.Concat(new byte[length - N]).ToArray();
        }

        File.WriteAllBytes(Target, prefix);
    }

    /// <summary>
    /// Covers no file at all, an ordinary partial file and one that lacks a single byte.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    [InlineData(N - 1)]
    public void AFileResumesFromItsLengthAndEndsWhole(int partial)
    {
        if (partial > 0)
        {
            Prefix(partial);
        }

        var run = Download();
        // The range is sent even when nothing is there yet: "bytes=0-" is also answered with 206.
        Assert.Equal("bytes=" + partial + "-", run.Request.GetRequestHeader("Range"));
        Assert.True(run.Request.Succeeded, run.Request.Error);
        Assert.Equal(206, run.Request.ResponseCode);
        // This is the length before the transfer and stays at the starting point, while the sizes
        // below are those of the whole file.
        Assert.Equal(partial, run.Handler.LocalFileSize);
        Assert.Equal(N, run.Handler.TotalFileSize);
        Assert.Equal(N, run.Handler.FileSize);
        Assert.Equal(N, run.Handler.CurFileSize);
        Assert.Equal(1f, run.Handler.GetProgress());
        Assert.Equal(1, run.Starts);
        Assert.Equal((ulong)N, run.LastSize);
        Assert.Null(run.Handler.FileStream);
        Assert.Null(run.Handler.RestartReason);
        Assert.True(run.Handler.IsFileComplete);
        // The content went straight to the file, so the request holds no copy in memory.
        Assert.Null(run.Request.Bytes);
        Assert.Equal(Bytes, File.ReadAllBytes(Target));
        run.Request.Dispose();
    }

    /// <summary>
    /// A faulty first answer, then plain attempts until the file is whole: what the first
    /// attempt leaves in the file, whether it had to start again, and that the file always ends
    /// equal to the server's.
    /// </summary>
    [Theory]
    [InlineData(1000, FaultKind.IgnoreRange, true, N, true)]
    [InlineData(1000, FaultKind.WrongContentRange, false, 0, true)]
    [InlineData(1000, FaultKind.HtmlErrorPage, false, 0, true)]
    [InlineData(0, FaultKind.HtmlErrorPage, false, 0, true)]
    [InlineData(1000, FaultKind.NotFound, false, 1000, false)]
    [InlineData(1000, FaultKind.ServerError, false, 1000, false)]
    [InlineData(1000, FaultKind.Refuse, false, 1000, false)]
    [InlineData(1000, FaultKind.Truncate, false, 1000 + ((N - 1000) / 2), false)]
    [InlineData(1000, FaultKind.LyingContentLength, false, N, false)]
    [InlineData(1000, FaultKind.FlipByte, true, N, false)]
    public void AnAnswerThatCannotContinueTheFileIsCaught(int partial, FaultKind fault, bool firstOk, long lengthAfter, bool restarted)
    {
        if (partial > 0)
        {
            Prefix(partial);
        }

        _server.Faults.Add(Served, fault);
        var first = Download();
        Assert.Equal(firstOk, first.Request.Succeeded);
        // Truncate delivers half of the missing 299,000 bytes, so 1000 + 149,500 = 150,500 remain
        // as a base for resuming. A length of 0 means that the partial content was dropped and the
        // next attempt starts from the beginning.
        Assert.Equal(lengthAfter, new FileInfo(Target).Length);
        Assert.Equal(restarted, first.Handler.RestartReason != null);
        Assert.Equal(firstOk, first.Handler.IsFileComplete);
        first.Request.Dispose();
        // Disposing the request must also close the handler's file, since the next attempt opens
        // the same path.
        Assert.Null(first.Handler.FileStream);
        if (fault == FaultKind.FlipByte)
        {
            // The handler stores what arrives; checking it against a hash is the caller's part.
            Assert.NotEqual(Bytes, File.ReadAllBytes(Target));
            return;
        }

        for (var i = 0; i < 3; i++)
        {
            var again = Download();
            again.Request.Dispose();
            // After LyingContentLength the file already has all N bytes although the request
            // failed. The next attempt then ends with AlreadyComplete, so success of the request
            // alone cannot be the test for stopping.
            if (again.Handler.AlreadyComplete || again.Request.Succeeded)
            {
                break;
            }
        }

        Assert.Equal(Bytes, File.ReadAllBytes(Target));
    }

    /// <summary>
    /// In all three rows the range starts at or past the end of the served file, so the server
    /// answers 416. Only a file of exactly the served size is complete; a longer one is emptied to
    /// start again.
    /// </summary>
    [Theory]
    [InlineData(N, false, true)]
    [InlineData(N + 10, false, false)]
    [InlineData(1000, true, false)]
    public void AFileAtOrPastTheEndIsKeptWholeOrStartsAgain(int partial, bool garbage, bool complete)
    {
        Prefix(partial, garbage);
        if (garbage)
        {
            // A server whose file changed gives a different file; here it shrank below our partial.
            File.WriteAllBytes(Path.Combine(_host.Folder, "server", Served), Bytes.AsSpan(0, 500).ToArray());
        }

        var run = Download();
        Assert.Equal(416, run.Request.ResponseCode);
        Assert.Equal(complete, run.Handler.AlreadyComplete);
        Assert.Equal(complete ? N : 0, new FileInfo(Target).Length);
        Assert.Equal(complete ? 1f : 0f, run.Handler.GetProgress());
        Assert.Equal(!complete, run.Handler.RestartReason != null);
        run.Request.Dispose();
    }

    [Fact]
    public void AStalledAnswerEndsAtTheRequestTimeOutAndTheNextAttemptResumes()
    {
        Prefix(1000);
        _server.Faults.Add(Served, FaultKind.Stall);
        // The short time-out keeps the test quick, and it is set through the handler's own
        // reference to the request.
        var stalled = Download(h => h.torviWebRequest.TimeoutSeconds = 0.3);
        Assert.Equal("Request timeout", stalled.Request.Error);
        stalled.Request.Dispose();
        // The stalled answer stored nothing, and the time-out must not cost the bytes that were
        // already there.
        Assert.Equal(1000, new FileInfo(Target).Length);
        var again = Download();
        Assert.True(again.Handler.IsFileComplete);
        Assert.Equal(1000, again.Handler.LocalFileSize);
        again.Request.Dispose();
        Assert.Equal(Bytes, File.ReadAllBytes(Target));
    }

    [Fact]
    public async Task APartialFileResumesFromNginx()
    {
        // A second, independent server for the same folder, so that resuming does not depend on
        // how the content server treats ranges.
        await using var nginx = await NginxSite.StartAsync(Path.Combine(_host.Folder, "server"));
        Prefix(12345);
        var request = new WebRequest(nginx.BaseAddress + Served);
        // Built by hand because Download always asks the content server.
        var handler = new DownloadHandlerFileRange(Target, request);
        request.Send();
        Assert.True(_host.Host.RunUntil(() => request.IsDone, 30));
        Assert.Equal(206, request.ResponseCode);
        Assert.True(handler.IsFileComplete);
        request.Dispose();
        Assert.Equal(Bytes, File.ReadAllBytes(Target));
    }

    [Fact]
    public void AnEmptyFileIsWholeAtOnce()
    {
        // An empty file has no byte 0, so even "bytes=0-" gets 416; with zero bytes on both sides
        // this counts as complete.
        File.WriteAllBytes(Path.Combine(_host.Folder, "server", Served), []);
        var run = Download();
        Assert.Equal(416, run.Request.ResponseCode);
        Assert.True(run.Handler.IsFileComplete);
        run.Request.Dispose();
        Assert.Equal(0, new FileInfo(Target).Length);
    }

    [Fact]
    public void AnEndlessAnswerStopsAtTheSizeLimit()
    {
        _server.Faults.Add(Served, FaultKind.EndlessBody);
        var run = Download(h => h.MaxFileSize = 1024 * 1024);
        Assert.False(run.Request.Succeeded);
        // Some bytes must have arrived, but the file may not pass the limit of 1 MiB.
        Assert.InRange(new FileInfo(Target).Length, 1, 1024 * 1024);
        Assert.Contains(_host.Errors, e => e.Contains("would grow past", StringComparison.Ordinal));
        run.Request.Dispose();
    }

    [Fact]
    public void ATargetThatCannotBeOpenedFailsTheTransferWithALine()
    {
        // A folder at the target path makes opening the file fail. It must still be there
        // afterwards, so the handler may not clear the path by deleting it.
        Directory.CreateDirectory(Target);
        var run = Download();
        Assert.False(run.Request.Succeeded);
        Assert.Contains(_host.Errors, e => e.StartsWith("[Download] cannot open", StringComparison.Ordinal));
        Assert.True(Directory.Exists(Target));
        run.Request.Dispose();
    }

    /// <summary>
    /// 1536 / 1024 = 1.5. 1000 / 1024 = 0.9765…, which is cut to 0.97 where rounding would give
    /// 0.98.
    /// </summary>
    [Theory]
    [InlineData(1536f, 1.5f)]
    [InlineData(1000f, 0.97f)]
    [InlineData(0f, 0f)]
    public void SpeedIsKilobytesCutToTwoDecimals(float bytesPerSecond, float expected)
    {
        var request = new WebRequest(_server.BaseAddress + Served);
        using var handler = new DownloadHandlerFileRange(Target, request) { DownloadSpeed = bytesPerSecond };
        Assert.Equal(expected, handler.Speed);
        Assert.Equal(0f, handler.DownloadProgress);
        // Called twice, and disposed once more by the using declaration, because repeated clean-up
        // must do no harm.
        handler.ManualDispose();
        handler.ManualDispose();
        Assert.Null(handler.FileStream);
        request.Dispose();
    }

    [Fact]
    public void TheHandlerLogsItsSteps()
    {
        var run = Download();
        // Disposed before the log is read, so that the clean-up lines are already in it.
        run.Request.Dispose();
        var lines = _host.Log.Select(l => l.Text).ToList();
        Assert.Contains("[Download] DownloadHandlerFileRange start", lines);
        Assert.Contains("[Download] DownloadHandlerFileRange end LocalFileSize 0", lines);
        Assert.Contains("[Download] ReceiveContentLength " + N, lines);
        Assert.Contains("[Download] CompleteContent()", lines);
        Assert.Contains("[Download] Clean()", lines);
        Assert.Contains("[Download] Dispose()", lines);
    }
}
