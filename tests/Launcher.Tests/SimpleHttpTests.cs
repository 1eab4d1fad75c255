/*
 * Sends real requests through SimpleHttp and HttpManager to a local echo server, while a test host
 * steps the frames that drive them. A running request lives on a scene object named SimpleHttp, so
 * looking up that name shows whether one is active or has been removed. Record makes a callback
 * that copies the result into an Outcome, and the tests step frames until its Calls rises.
 * Time-outs count frame time and not the clock: tests with unpaced frames pass a huge time-out,
 * and those bound to ten seconds pace their frames with RealTime.
 */
using Engine;

public sealed class SimpleHttpTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly HttpEchoServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    private sealed class Outcome
    {
        /// <summary>
        /// A count instead of a flag, so that a second callback for the same request is noticed.
        /// </summary>
        public int Calls;
        public WebRequest? Request;
        public string? Text;
        public string? Error;
        public long Code;
    }

    /// <summary>
    /// Copies the values while the callback runs, so the asserts do not depend on the state of the
    /// request afterwards. A null request, as after a time-out, leaves Text and Error null and sets
    /// Code to -1.
    /// </summary>
    private static Action<WebRequest?> Record(Outcome o) => r =>
    {
        o.Calls++;
        o.Request = r;
        o.Text = r?.Text;
        o.Error = r?.Error;
        o.Code = r?.ResponseCode ?? -1;
    };

    [Theory]
    [InlineData(HTTP_TYPE.POST, "body text")]
    [InlineData(HTTP_TYPE.POST, "")]
    [InlineData(HTTP_TYPE.GET, "ignored body")]
    public void ARequestSendsItsHeadersCallsBackOnceAndRemovesItsObject(HTTP_TYPE type, string body)
    {
        var outcome = new Outcome();
        var headers = new Dictionary<string, string> { ["X-Game"] = "vellumar", ["X-Token"] = "a b c" };
        var bytes = System.Text.Encoding.UTF8.GetBytes(body);
        if (type == HTTP_TYPE.POST)
        {
            // A million seconds of frame time: RunUntil steps frames without waiting for the clock
            // and could use up an ordinary time-out before the server answers.
            SimpleHttp.HttpPost(_server.Root + "echo", headers, bytes, Record(outcome), 1e6f);
        }
        else
        {
            SimpleHttp.HttpGet(_server.Root + "echo", headers, bytes, Record(outcome), 1e6f);
        }

        Assert.NotNull(SceneObject.Find("SimpleHttp"));
        Assert.True(_host.Host.RunUntil(() => outcome.Calls > 0));
        // Further frames after the first callback, so that a repeated call would be counted below.
        _host.Host.RunFrames(3);
        Assert.Equal(1, outcome.Calls);
        Assert.Null(outcome.Error);
        Assert.Equal(200, outcome.Code);
        // The echo lists the method on its first line, then the headers, an empty line and the
        // body.
        var lines = outcome.Text!.Split('\n');
        Assert.Equal(type.ToString(), lines[0]);
        Assert.Contains("X-Game: vellumar", lines);
        Assert.Contains("X-Token: a b c", lines);
        // A GET drops the body it was given, so its echo ends with the empty line. A POST with an
        // empty body ends the same way.
        Assert.EndsWith(type == HTTP_TYPE.POST ? "\n\n" + body : "\n\n", outcome.Text);
        Assert.Null(SceneObject.Find("SimpleHttp"));
        // The request must not be left in flight: if it was sent, it must also be done.
        Assert.False(outcome.Request!.IsSent && !outcome.Request.IsDone);
    }

    [Theory]
    [InlineData(HTTP_TYPE.POST, "status/500", "HTTP/1.1 500")]
    [InlineData(HTTP_TYPE.GET, "status/404", "HTTP/1.1 404")]
    [InlineData(HTTP_TYPE.GET, "ftp://127.0.0.1/x", "Unsupported address scheme")]
    public void AFailedRequestStillReachesTheCallback(HTTP_TYPE type, string path, string error)
    {
        var outcome = new Outcome();
        // A path with its own scheme is used as it stands, which lets the ftp case avoid the test
        // server.
        var url = path.Contains("://", StringComparison.Ordinal) ? path : _server.Root + path;
        if (type == HTTP_TYPE.POST)
        {
            SimpleHttp.HttpPost(url, null, null, Record(outcome), 1e6f);
        }
        else
        {
            SimpleHttp.HttpGet(url, null, null, Record(outcome), 1e6f);
        }

        // An address that is refused at once may have called back before this line, in which case
        // the condition already holds.
        Assert.True(_host.Host.RunUntil(() => outcome.Calls > 0));
        Assert.NotNull(outcome.Error);
        Assert.StartsWith(error, outcome.Error);
        Assert.Null(SceneObject.Find("SimpleHttp"));
    }

    [Theory]
    [InlineData(HTTP_TYPE.POST)]
    [InlineData(HTTP_TYPE.GET)]
    public void ATimeOutCallsBackWithNothingAfterItsSecondsOfFrames(HTTP_TYPE type)
    {
        var outcome = new Outcome();
        var info = new HttpInfo { url = _server.Root + "hang", type = type, callbackDel = Record(outcome) };
        // timeOut is not set above, so this pins the default of ten seconds that the frame counts
        // below rely on.
        Assert.Equal(10f, info.timeOut);
        var http = SimpleHttp.newInstance;
        http.StartHttp(info);

        // The time-out counts frames: unpaced frames could spend its ten seconds before a loaded
        // machine has even sent the request, so frames keep to the real clock until it arrives.
        Assert.True(RealTime.RunUntil(_host.Host, () => _server.Requests > 0));
        // Turns the seconds already counted into frames at 60 per second. If m_during is 0.5, 30
        // frames are spent and 560 remain up to frame 590.
        var framesSoFar = (int)Math.Round(http.m_during * 60);
        // Frame 590 is about 9.83 seconds, still inside the time-out. The 20 frames after it lead
        // to 610, about 10.17 seconds, so the callback has to come between the two checks.
        _host.Host.RunFrames(590 - framesSoFar);
        Assert.Equal(0, outcome.Calls);
        Assert.NotNull(SceneObject.Find("SimpleHttp"));
        _host.Host.RunFrames(20);
        Assert.Equal(1, outcome.Calls);
        Assert.Null(outcome.Request);
        Assert.Null(SceneObject.Find("SimpleHttp"));

        // The server answering now changes nothing.
        _server.Dispose();
        _host.Host.RunFrames(30);
        Assert.Equal(1, outcome.Calls);
    }

    [Theory]
    [InlineData(false, "#####http complete callback got exception boom\n")]
    [InlineData(true, "http timeout callback got exception boom\n")]
    public void AThrowingCallbackIsReportedAndTheObjectStillGoes(bool timeOut, string message)
    {
        using var capture = new LoggerCapture();
        var calls = 0;
        // The count goes up before the throw, so the loop below sees the call. The hanging address
        // never answers, so half a second of frames is enough to reach the time-out branch.
        SimpleHttp.HttpPost(_server.Root + (timeOut ? "hang" : "echo"), null, null, _ => { calls++; throw new InvalidOperationException("boom"); }, timeOut ? 0.5f : 1e6f);
        Assert.True(_host.Host.RunUntil(() => calls > 0));
        _host.Host.RunFrames(2);
        Assert.Equal(1, calls);
        // Exactly one error: the exception is caught and reported once, and it must not keep the
        // object from being removed.
        Assert.StartsWith(message, Assert.Single(capture.Errors));
        Assert.Null(SceneObject.Find("SimpleHttp"));
    }

    [Fact]
    public void AMissingDescriptionStartsNothing()
    {
        var http = SimpleHttp.newInstance;
        // The object already exists through newInstance. A null description must neither create a
        // request nor reach the server.
        http.StartHttp(null);
        _host.Host.RunFrames(2);
        Assert.Null(http.m_www);
        Assert.Equal(0, _server.Requests);
        Assert.True(http.SceneObject.KeepAcrossLoads);
    }

    [Theory]
    [InlineData("[]", new string[0])]
    [InlineData("", new string[0])]
    [InlineData("[{\"key\":\"X-A\",\"value\":\"1\"},{\"key\":\"X-B\",\"value\":\"two words\"}]", new[] { "X-A: 1", "X-B: two words" })]
    [InlineData("[{\"key\":\"X-A\"}]", new[] { "X-A: " })]
    public void HttpManagerPostsTheHeadersOfItsJsonText(string dic, string[] expected)
    {
        var outcome = new Outcome();
        // The header text is a JSON array of key and value pairs. An empty text counts as no
        // headers, and a pair without a value is sent with an empty one.
        HttpManager.HttpPost(_server.Root + "echo", dic, "正文 text", Record(outcome));
        // The shared header table is empty again as soon as HttpPost returns, yet the echo must
        // still show the headers. The request may not depend on that table later.
        Assert.Empty(HttpManager.headers);

        // HttpManager gives its requests ten seconds of frames: paced frames keep that ten real
        // seconds, so a slow first answer (a cold server under load) is not taken for a time-out.
        Assert.True(RealTime.RunUntil(_host.Host, () => outcome.Calls > 0));
        Assert.Null(outcome.Error);
        var lines = outcome.Text!.Split('\n');
        Assert.Equal("POST", lines[0]);
        foreach (var line in expected)
        {
            Assert.Contains(line, lines);
        }

        // Guards against headers carried over from another call: any X- line that was not asked
        // for fails the test.
        Assert.DoesNotContain(lines, l => l.StartsWith("X-", StringComparison.Ordinal) && !expected.Contains(l));
        Assert.EndsWith("\n\n正文 text", outcome.Text);
    }

    [Theory]
    [InlineData("[{\"key\":\"X-A\",\"value\":\"1\"},{\"key\":\"X-A\",\"value\":\"2\"}]")]
    [InlineData("[{\"key\":\"X-A\",\"value\":\"1\"},{\"key\":\"x-a\",\"value\":\"2\"}]")]
    [InlineData("[{\"value\":\"1\"}]")]
    [InlineData("{\"key\":\"X-A\",\"value\":\"1\"}")]
    [InlineData("[{\"key\":\"X-A\",\"value\":1}]")]
    [InlineData("not json")]
    [InlineData("[null]")]
    public void HttpManagerRefusesBadHeaderTextAndSendsNothing(string dic)
    {
        var called = false;
        // The refusal is thrown from the call itself, before a request exists. Names that differ
        // only in case, such as X-A and x-a, count as duplicates.
        Assert.Throws<ArgumentException>(() => HttpManager.HttpPost(_server.Root + "echo", dic, "x", _ => called = true));
        Assert.Empty(HttpManager.headers);
        // Gives a wrongly started request some frames in which it would show itself.
        _host.Host.RunFrames(5);
        Assert.False(called);
        Assert.Null(SceneObject.Find("SimpleHttp"));
        Assert.Contains(_host.Errors, e => e.StartsWith("HttpPost:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("X-Evil", "a\r\nX-Injected: 1")]
    [InlineData("X-Evil", "a\nX-Injected: 1")]
    [InlineData("X-Evil: 1\r\nX-Injected", "1")]
    [InlineData("X Evil", "1")]
    public void AHeaderCannotSmuggleAnotherOne(string name, string value)
    {
        var outcome = new Outcome();
        var headers = new Dictionary<string, string> { [name] = value, ["X-Kept"] = "yes" };
        // Only the bad header is dropped. The request still goes out and X-Kept arrives, so a
        // caller learns of the drop from the log and not from the callback.
        SimpleHttp.HttpGet(_server.Root + "echo", headers, null, Record(outcome), 1e6f);
        Assert.True(_host.Host.RunUntil(() => outcome.Calls > 0));
        Assert.Null(outcome.Error);
        // The echo returns the headers the server received, so a line break passed through in a
        // name or value would show up here as a separate header.
        Assert.DoesNotContain("X-Injected", outcome.Text);
        Assert.DoesNotContain("X-Evil", outcome.Text);
        Assert.Contains("X-Kept: yes", outcome.Text);
        Assert.Contains(_host.Errors, e => e.StartsWith("SimpleHttp: header dropped", StringComparison.Ordinal));
    }

    // A request that fails at once calls back inside HttpPost; a caller that retries from its
    // callback must get a clean header table, not the one still filled by the outer call.
    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("")]
    public void HttpManagerCanBeCalledAgainFromAnImmediateCallback(string badUrl)
    {
        const string dic = "[{\"key\":\"X-A\",\"value\":\"1\"}]";
        var retried = new Outcome();
        var first = 0;
        // The inner call runs while the outer HttpPost has not returned yet. Both use the same
        // key, so a table still filled by the outer call would make the inner one see a duplicate.
        HttpManager.HttpPost(badUrl, dic, "x", r =>
        {
            first++;
            HttpManager.HttpPost(_server.Root + "echo", dic, "again", Record(retried));
        });
        // Paced by the real clock, because the retry goes through HttpManager and its ten-second
        // limit.
        Assert.True(RealTime.RunUntil(_host.Host, () => retried.Calls > 0));
        Assert.Equal(1, first);
        Assert.Contains("X-A: 1", retried.Text!.Split('\n'));
        // Checked after both calls have ended, so neither may leave its headers behind.
        Assert.Empty(HttpManager.headers);
    }
}
