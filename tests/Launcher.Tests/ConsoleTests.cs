/*
 * Tests the on-screen console, which listens to the engine log, cuts messages into lines, keeps
 * the last 20 for display and mirrors the text to log.txt. Each test opens a GestureScene, adds
 * the component to a new object, logs something and then reads the console's lines, its joined
 * text, the file or the recorded draw calls. Two tests replace a static hook, the error stream or
 * the text drawer, and must put it back.
 */
using Engine;

namespace Launcher.Tests;

public class ConsoleTests
{
    /// <summary>
    /// 250 characters give 120 + 120 + 10. An exact multiple leaves no empty line at the end, but
    /// an empty message still takes one line.
    /// </summary>
    [Theory]
    [InlineData(250, new[] { 120, 120, 10 })]
    [InlineData(240, new[] { 120, 120 })]
    [InlineData(120, new[] { 120 })]
    [InlineData(0, new[] { 0 })]
    public void Long_messages_are_cut_into_lines_of_120(int length, int[] lines)
    {
        using var s = new GestureScene();
        var console = new SceneObject("Console").AddComponent<ConsoleToScreen>();
        console.Log(new string('x', length), "", LogKind.Info);
        Assert.Equal(lines, console._lines.Select(l => l.Length));
    }

    [Fact]
    public void Display_keeps_the_last_20_lines_and_the_file_keeps_everything()
    {
        using var s = new GestureScene();
        var console = new SceneObject("Console").AddComponent<ConsoleToScreen>();
        EngineLog.Info("one\ntwo\nthree");
        Assert.Equal(new[] { "one", "two", "three" }, console._lines);
        for (var i = 0; i < 25; i++)
        {
            EngineLog.Info("message " + i);
        }

        // The three lines above and 25 messages make 28 lines, so the oldest 8 are gone: "one" to
        // "three" and messages 0 to 4. "message 5" is now first.
        Assert.Equal(20, console._lines.Count);
        Assert.Equal("message 5", console._lines[0]);
        Assert.Equal(string.Join("\n", Enumerable.Range(5, 20).Select(i => "message " + i)), console._logStr);
        var file = File.ReadAllText(Path.Combine(Platform.WritableDataPath, "log.txt"));
        Assert.StartsWith("one\ntwo\nthree\nmessage 0\n", file, StringComparison.Ordinal);
        Assert.EndsWith("message 24\n", file, StringComparison.Ordinal);

        console.Enabled = false; // unsubscribed while disabled
        EngineLog.Info("unseen");
        Assert.Equal("message 24", console._lines[^1]);
    }

    [Fact]
    public void Four_threads_logging_at_once_lose_no_line_in_the_file_and_no_callback_fails()
    {
        using var s = new GestureScene();
        var errors = new StringWriter();
        var previousError = Console.Error;
        Console.SetError(TextWriter.Synchronized(errors)); // where the engine log reports a failed callback
        var console = new SceneObject("Console").AddComponent<ConsoleToScreen>();
        const int PerThread = 400;
        // The barrier releases the four threads together, so that their log calls really overlap.
        using var go = new Barrier(4);
        var threads = Enumerable.Range(0, 4).Select(n => new Thread(() =>
        {
            go.SignalAndWait();
            for (var i = 0; i < PerThread; i++)
            {
                EngineLog.Info($"t{n} line {i}");
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // All threads must have ended before the console is disabled, or lines logged after that
        // would be missing from the file.
        threads.ForEach(t => t.Join());
        console.Enabled = false;
        Console.SetError(previousError);

        Assert.DoesNotContain("callback failed", errors.ToString(), StringComparison.Ordinal);
        var lines = File.ReadAllText(Path.Combine(Platform.WritableDataPath, "log.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4 * PerThread, lines.Length);
        foreach (var n in Enumerable.Range(0, 4))
        {
            // Lines of different threads may mix in any way, but each thread's own lines must be
            // complete and in order.
            Assert.Equal(Enumerable.Range(0, PerThread).Select(i => $"t{n} line {i}"), lines.Where(l => l.StartsWith($"t{n} ", StringComparison.Ordinal)));
        }

        Assert.Equal(20, console._lines.Count);
    }

    [Fact]
    public void Unwritable_mirror_file_is_reported_and_the_console_goes_on()
    {
        using var s = new GestureScene();
        using var logger = new LoggerCapture();
        Directory.CreateDirectory(Path.Combine(Platform.WritableDataPath, "log.txt")); // a folder in the file's place
        var console = new SceneObject("Console").AddComponent<ConsoleToScreen>();
        EngineLog.Info("still shown");
        Assert.Equal("still shown", console._logStr);

        // The safe writer reports the failure through its own (silent) error entry.
        Assert.Contains(logger.Errors, e => e.StartsWith("SafeWriteAllText failed! path = ", StringComparison.Ordinal) && e.Contains("log.txt", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(6, 10)]
    [InlineData(15, 15)]
    [InlineData(24, 24)]
    public void Console_draws_in_red_on_a_virtual_1200_by_400_screen(int fontSize, int drawn)
    {
        using var s = new GestureScene();
        var calls = new List<(Rect Rect, string Text, float Size, Color Color)>();
        var previous = ImmediateGui.TextDrawer;
        // Records the draw calls instead of drawing. The drawer is static, so the finally block
        // restores it for other tests.
        ImmediateGui.TextDrawer = (surface, rect, text, size, color) => calls.Add((rect, text, size, color));
        try
        {
            s.Host.Resize(2400, 1200);
            var console = new SceneObject("Console").AddComponent<ConsoleToScreen>();
            // Sizes below 10 are raised to 10; 15 and 24 are used unchanged.
            console.fontSize = fontSize;
            EngineLog.Info("hello 你好");
            s.Host.Step();
            var c = Assert.Single(calls);
            Assert.Equal(new Rect(20, 30, 1600, 1110), c.Rect); // (10, 10, 800, 370) scaled by 2 and 3
            // The font follows the vertical factor, 1200 / 400 = 3, so a size of 6 is raised to 10
            // and drawn at 30.
            Assert.Equal(drawn * 3f, c.Size);
            Assert.Equal(new Color(255, 0, 0, 255), c.Color);
            Assert.Equal("hello 你好", c.Text);
        }
        finally
        {
            ImmediateGui.TextDrawer = previous;
        }
    }
}
