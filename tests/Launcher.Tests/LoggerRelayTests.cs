/*
 * Tests how log lines travel from any thread to the silent observers, and which entries reach the
 * engine log. Each test gets a fresh headless host and a LoggerCapture, and also records engine
 * messages through its own handler. Lines sent with the ToMainThread methods wait in
 * LoggerHelper's lists until the host steps, so tests must call Step before they look at the
 * capture. The direct entries and relayed engine errors are visible at once, without a step.
 */
using Engine;

public class LoggerRelayTests : IDisposable
{
    private readonly TempFolder _tmp = new();
    private readonly LoggerCapture _capture = new();
    private readonly HeadlessHost _host;
    private readonly LoggerHelper _helper;
    private readonly List<(LogKind Kind, string Text)> _engineLog = new();
    private readonly LogMessageHandler _engineHandler;

    public LoggerRelayTests()
    {
        _host = new HeadlessHost(new HostOptions
        {
            WritableDataPath = _tmp.PathOf("w"),
            PackagedDataPath = _tmp.PathOf("p"),
            LogToConsole = false,
        });
        _helper = LoggerHelper.Instance;
        _engineHandler = (c, _, k) =>
        {
            // The list is locked because the handler runs on whichever thread writes to the engine
            // log.
            lock (_engineLog)
            {
                _engineLog.Add((k, c));
            }
        };
        EngineLog.MessageReceived += _engineHandler;
    }

    public void Dispose()
    {
        // The helper stays hooked to the engine log for the life of a process; tests share one.
        EngineLog.MessageReceived -= _helper.LogHandler;
        EngineLog.MessageReceived -= _engineHandler;
        _host.Dispose();
        _capture.Dispose();
        _tmp.Dispose();
    }

    [Fact]
    public void The_helper_lives_under_the_persistent_boot_object()
    {
        Assert.Equal("Boot", _helper.SceneObject.Parent?.Name);
        Assert.Same(_helper, LoggerHelper.Instance);
    }

    [Fact]
    public void Eight_threads_at_once_lose_no_line_and_keep_each_threads_order()
    {
        const int Threads = 8;
        const int PerThread = 5000;
        // All writers wait on this event, so they start together and contend for the queue.
        using var go = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            go.Wait();
            for (var i = 0; i < PerThread; i++)
            {
                // Even threads write information and odd threads errors, so both kinds pass
                // through the relay at the same time.
                if (t % 2 == 0)
                {
                    Logger.LogToMainThread("t{0} {1}", t, i);
                }
                else
                {
                    Logger.LogErrorToMainThread("t{0} {1}", t, i);
                }
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        go.Set();

        // The main thread drains frame by frame while the writers run.
        while (workers.Any(w => w.IsAlive))
        {
            _host.Step();
        }

        // The loop can end with lines queued after its last step; one more step, with all writers
        // finished, delivers them.
        _host.Step();
        // Four threads of each kind write 5000 lines, so 20,000 are expected in each list.
        Assert.Equal(Threads / 2 * PerThread, _capture.Infos.Count);
        Assert.Equal(Threads / 2 * PerThread, _capture.Errors.Count);
        foreach (var t in Enumerable.Range(0, Threads))
        {
            var lines = (t % 2 == 0 ? _capture.Infos : _capture.Errors).Where(l => l.StartsWith("t" + t + " ", StringComparison.Ordinal));
            // Lines of different threads may interleave, so order is checked per thread: filtering
            // by prefix must leave 0 to 4999 in sequence.
            Assert.Equal(Enumerable.Range(0, PerThread).Select(i => "t" + t + " " + i), lines);
        }

        Assert.Empty(_helper.backList);
        Assert.Empty(_helper.frontList);
    }

    [Fact]
    public void Placeholders_are_formatted_only_with_arguments()
    {
        // A null argument array, no arguments and an empty array all leave the braces as they are;
        // formatting such text with no arguments would throw.
        Logger.LogToMainThread("v{0}", null);
        Logger.LogToMainThread("w{0}");
        Logger.LogToMainThread("x{0}", 7);
        Logger.LogErrorToMainThread("y{0}", new object?[0]);
        // Nothing arrives before the step, which shows that these calls only queue the lines.
        Assert.Empty(_capture.Infos);
        _host.Step();
        Assert.Equal(new[] { "v{0}", "w{0}", "x7" }, _capture.Infos);
        Assert.Equal(new[] { "y{0}" }, _capture.Errors);
    }

    [Fact]
    public void Dispose_empties_both_lists()
    {
        _helper.LogToMainThread(LoggerHelper.LOG_TYPE.LOG, "pending");
        _helper.Dispose();
        // The step that follows must find nothing to deliver: Dispose discards the pending line
        // and does not flush it.
        Assert.Empty(_helper.backList);
        _host.Step();
        Assert.Empty(_capture.Infos);
    }

    [Fact]
    public void Engine_errors_reach_the_silent_error_entry_warnings_do_not()
    {
        // The engine log is static and shared by the process, so a unique tag separates this
        // test's lines from others.
        var tag = Guid.NewGuid().ToString("N");
        EngineLog.Warning("warn " + tag);
        EngineLog.Info("info " + tag);
        Assert.DoesNotContain(_capture.Errors, e => e.Contains(tag, StringComparison.Ordinal));

        EngineLog.Write(LogKind.Error, "err " + tag, "stack-e");
        EngineLog.Write(LogKind.Assert, "assert " + tag, "stack-a");
        EngineLog.Write(LogKind.Exception, "ex " + tag, "stack-x");
        // The relayed text is the message, a space, a line feed and the stack text.
        Assert.Equal(
            new[] { "err " + tag + " \nstack-e", "assert " + tag + " \nstack-a", "ex " + tag + " \nstack-x" },
            _capture.Errors.Where(e => e.Contains(tag, StringComparison.Ordinal)));

        // The silent entry writes nothing back to the engine log.
        Assert.Equal(5, _engineLog.Count(l => l.Text.Contains(tag, StringComparison.Ordinal)));
    }

    [Fact]
    public void Silent_entries_write_nothing_and_log_object_reaches_the_engine_log()
    {
        var tag = Guid.NewGuid().ToString("N");
        Logger.Assert(true, "never " + tag);
        Assert.Empty(_capture.Errors);
        Logger.Assert(false, "broken {0} " + tag, 3);
        Assert.Equal("Assert failed! Message:\nbroken 3 " + tag, Assert.Single(_capture.Errors));
        Logger.LogError("e " + tag);
        Logger.Log("l {0} " + tag, 1);
        Logger.Watch();
        Assert.Equal(0, Logger.useTime);
        Assert.DoesNotContain(_engineLog, l => l.Text.Contains(tag, StringComparison.Ordinal));

        // The cast selects the object overload, which writes to the engine log, unlike the string
        // overload used above.
        Logger.Log((object)("o " + tag));
        Assert.Contains((LogKind.Info, "o " + tag), _engineLog);
    }

    [Fact]
    public void Stack_trace_text_starts_with_the_line_and_lists_frames_innermost_first()
    {
        Logger.LogStackTrace("where");
        var text = Assert.Single(_capture.Errors);
        Assert.StartsWith("where\r\n", text);
        // The first piece is the caller's own line, so it is skipped, and the empty piece after
        // the final line break is filtered out.
        var frames = text.Split("\r\n").Skip(1).Where(l => l.Length > 0).ToList();
        Assert.Contains("LogStackTrace", frames[0]);
        Assert.Contains(frames, f => f.Contains(nameof(Stack_trace_text_starts_with_the_line_and_lists_frames_innermost_first), StringComparison.Ordinal));
        Assert.EndsWith("\r\n", text);
    }

    [Theory]
    [InlineData(0L, "0 mb")]
    [InlineData(1_048_575L, "0 mb")]
    [InlineData(1_048_576L, "1 mb")]
    [InlineData(5_242_879L, "4 mb")]
    [InlineData(10_737_418_240L, "10240 mb")]
    public void Memory_is_whole_mebibytes(long bytes, string text)
    {
        // Division by 1,048,576 drops the remainder: 5,242,879 is one byte short of five mebibytes
        // and reads as 4 mb.
        Assert.Equal(text, Logger.FormatMemory(bytes));
        Assert.EndsWith(" mb", Logger.useMemory);
    }

    [Fact]
    public void Descriptive_settings_start_with_their_values()
    {
        Assert.Equal("Launch", Logger.sceneName);
        Assert.Equal("KAV_ALPHA_1", Logger.DEBUG_BUILD_VER);
        Assert.Equal("outnet", Logger.platChannel);
    }
}
