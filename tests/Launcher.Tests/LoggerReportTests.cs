/*
 * Drives the static error reporter from a headless host against a loopback server, checking when a
 * batch is posted, what its body holds and when the gate for the next batch opens again. A test
 * queues errors with Logger.AddError, lets checks happen through frames that run ReportTicker or
 * through direct calls, and then takes the posted request from LoggerReportServer. Queue, counter
 * and gate are static and outlive a test instance, so the constructor and Dispose both reset them.
 */
using Engine;

public class LoggerReportTests : IDisposable
{
    /// <summary>
    /// Quiet is real time spent showing that nothing arrives, so it is paid in full on success;
    /// Patience is only an upper bound for something that must arrive.
    /// </summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(300);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly TempFolder _tmp = new();
    private readonly LoggerReportServer _server = new();
    private readonly HeadlessHost _host;

    public LoggerReportTests()
    {
        Logger.ResetReportState();
        URLSetting.REPORT_ERROR_URL = _server.Url;
        _host = new HeadlessHost(new HostOptions
        {
            WritableDataPath = _tmp.PathOf("w"),
            PackagedDataPath = _tmp.PathOf("p"),
            LogToConsole = false,
        });
    }

    public void Dispose()
    {
        // The relay helper stays hooked to the engine log for the life of a process; unhook it between tests.
        EngineLog.MessageReceived -= LoggerHelper.Instance.LogHandler;
        _host.Dispose();
        _server.Dispose();
        URLSetting.REPORT_ERROR_URL = null;
        Logger.ResetReportState();
        _tmp.Dispose();
    }

    /// <summary>Calls the report check once per frame, as a game's update loop would.</summary>
    private sealed class ReportTicker : Component
    {
        protected override void OnFrame() => LoggerHelper.Instance.CheckReport();
    }

    private void StartTicking() => new SceneObject("ticker").AddComponent<ReportTicker>();

    [Fact]
    public void The_fifth_frame_posts_the_batch_and_a_second_batch_waits_for_the_upload()
    {
        StartTicking();
        Logger.AddError("A");
        Logger.AddError("B");
        Logger.AddError(string.Empty);
        Logger.AddError(null);

        // Four checks stay below the sending threshold, so the server must still be silent here.
        _host.RunFrames(4);
        Assert.Null(_server.Next(Quiet));

        _host.Step(); // fifth check
        var first = _server.Next(Patience);
        Assert.NotNull(first);
        Assert.Equal("POST", first.Value.Method);
        // Each queued text is followed by a space, a bar, a space and a newline; the empty and the
        // null entry add nothing to the body.
        Assert.Equal("A | \nB | \n", first.Value.Body);

        // The upload is still in flight: the tenth check sends nothing, errors gather meanwhile.
        Logger.AddError("C");
        _host.RunFrames(5);
        Logger.AddError("D");
        _host.RunFrames(10);
        Assert.Null(_server.Next(Quiet));
        Assert.False(Logger.m_canTakeError);

        // The completion lands on the upload's own thread. Frames run meanwhile could pass a fifth
        // check right after it and send C and D before the count is read, so none run while waiting.
        first.Value.Release.SetResult();
        Assert.True(SpinWait.SpinUntil(() => Logger.m_canTakeError, Patience));
        var counterAtCompletion = Logger.counter;

        // A check sends when the counter reaches a multiple of five. A counter of 15 gives 5 - 0 =
        // 5 frames and one of 17 gives 5 - 2 = 3, so the result lies between 1 and 5 and the
        // RunFrames argument below is never negative.
        var framesToNextCheck = 5 - (counterAtCompletion % 5);
        _host.RunFrames(framesToNextCheck - 1);
        Assert.Null(_server.Next(Quiet));
        _host.Step();
        var second = _server.Next(Patience);
        Assert.NotNull(second);
        Assert.Equal("C | \nD | \n", second.Value.Body);
        Assert.Equal(0, Logger.counter);
        second.Value.Release.SetResult();
        Assert.True(_host.RunUntil(() => Logger.m_canTakeError, 10));
    }

    [Fact]
    public void A_failed_upload_reopens_the_gate_and_the_batch_is_gone()
    {
        URLSetting.REPORT_ERROR_URL = "http://127.0.0.1:" + LoopbackServer.FreePort() + "/closed/";
        StartTicking();
        Logger.AddError("lost");
        _host.RunFrames(5);
        // The queue is emptied when the upload starts, before its outcome is known, so a failure
        // has nothing to put back.
        Assert.Empty(Logger.m_errorList);
        Assert.True(_host.RunUntil(() => Logger.m_canTakeError, 10));

        URLSetting.REPORT_ERROR_URL = _server.Url;
        _server.AnswerAtOnce = true;
        Logger.AddError("next");
        // The counter may stand anywhere in its cycle by now, so the test waits for the queue to
        // empty instead of counting frames.
        Assert.True(_host.RunUntil(() => Logger.m_errorList.Count == 0, 10));
        Assert.Equal("next | \n", _server.Next(Patience)?.Body);
    }

    [Fact]
    public void An_error_status_also_completes_the_upload()
    {
        _server.AnswerAtOnce = true;
        _server.Status = 500;
        Logger.AddError("x");
        // Calling the sender directly skips the wait for a fifth check.
        Logger.DealWithReportError();
        Assert.Equal("x | \n", _server.Next(Patience)?.Body);
        Assert.True(_host.RunUntil(() => Logger.m_canTakeError, 10));
    }

    [Fact]
    public void With_an_empty_queue_the_counter_runs_to_1005_and_drops_to_zero()
    {
        for (var i = 0; i < 1000; i++)
        {
            Logger.CheckReportError();
        }

        Assert.Equal(1000, Logger.counter);
        // 1000 is a multiple of five and yet the counter kept its value; the drop comes on check
        // 1005, the next multiple.
        for (var i = 0; i < 4; i++)
        {
            Logger.CheckReportError();
        }

        Assert.Equal(1004, Logger.counter);
        Logger.CheckReportError();
        Assert.Equal(0, Logger.counter);
        Assert.Null(_server.Next(Quiet));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not a uri")]
    [InlineData("relative/path")]
    public void A_missing_or_relative_report_address_raises_to_the_caller(string? url)
    {
        URLSetting.REPORT_ERROR_URL = url;
        Logger.AddError("e");
        for (var i = 0; i < 4; i++)
        {
            Logger.CheckReportError();
        }

        Assert.ThrowsAny<Exception>(() => Logger.CheckReportError());
        // The exception surfaces after the batch has left the queue and the gate has closed;
        // Dispose resets that state for the next test.
        Assert.Empty(Logger.m_errorList);
        Assert.False(Logger.m_canTakeError);
    }

    [Fact]
    public void Empty_post_data_starts_nothing()
    {
        Logger.SendToHttpSvr(null);
        Logger.SendToHttpSvr(string.Empty);
        Logger.DealWithReportError();
        Assert.True(Logger.m_canTakeError);
        Assert.Null(_server.Next(Quiet));
    }
}
