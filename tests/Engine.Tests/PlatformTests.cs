/*
 * Exercises the platform layer through a test host: the writable folder, messages from other
 * threads, quitting, opened addresses, reachability and the log. Messages wait until the next Step
 * delivers them, and the quit tests likewise step before they look at the outcome. The Listener
 * component records what reaches it, with the thread and frame of delivery.
 */
namespace Engine.Tests;

public class PlatformTests
{
    private sealed class Listener : Component
    {
        public readonly List<(string Text, int Thread, long Frame)> Got = new();
        public bool QuitSeen;

        /// <summary>
        /// SendMessage finds this by name and expects a single string parameter, so a rename must
        /// be matched in the strings below.
        /// </summary>
        public void OnSdkMessage(string text) => Got.Add((text, Environment.CurrentManagedThreadId, Clock.FrameCount));

        protected internal override void OnQuit() => QuitSeen = true;
    }

    [Fact]
    public void Writable_folder_follows_XDG_DATA_HOME_then_company_and_product()
    {
        // The variable belongs to the whole process, so the old value is put back in finally even
        // when an assert fails.
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-test");
            Assert.Equal("/tmp/xdg-test/Co/Prod", PlatformState.DefaultWritableFolder("Co", "Prod"));
            // A relative value is ignored, and the folder falls back to .local/share under the
            // home folder.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local", "share", "Co", "Prod"), PlatformState.DefaultWritableFolder("Co", "Prod"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
        }
    }

    [Fact]
    public async Task Platform_messages_from_other_threads_arrive_on_the_main_thread_at_the_next_frame_start()
    {
        using var t = new TestHost();
        var listener = new SceneObject("SDKListener").AddComponent<Listener>();
        var senders = Enumerable.Range(0, 8).Select(i => Task.Run(() =>
        {
            for (var j = 0; j < 50; j++)
            {
                Platform.SendMessage("SDKListener", "OnSdkMessage", $"{i}:{j}");
            }
        })).ToArray();
        await Task.WhenAll(senders);
        Platform.SendMessage("NoSuchObject", "OnSdkMessage", "x");
        Platform.SendMessage("SDKListener", "Missing", "x");
        // The sends have finished, yet nothing has arrived: delivery waits for the step, which
        // then brings 8 * 50 = 400 messages.
        Assert.Empty(listener.Got);

        // Read after the await, because the test may resume on another thread than it began on.
        var main = Environment.CurrentManagedThreadId; // the thread that runs the frames
        t.Host.Step();
        Assert.Equal(400, listener.Got.Count);
        // Frame 0 shows that delivery comes before the first step raises the count to 1.
        Assert.All(listener.Got, g => Assert.Equal((main, 0L), (g.Thread, g.Frame)));
        Assert.Contains(t.Errors, e => e.Contains("missing object 'NoSuchObject'"));
        Assert.Contains(t.Errors, e => e.Contains("no method Missing(string)"));
    }

    [Fact]
    public void Quit_runs_component_and_platform_hooks_once_and_addresses_are_recorded()
    {
        using var t = new TestHost(PlatformKind.Android);
        var listener = new SceneObject("l").AddComponent<Listener>();
        var hookRuns = 0;
        Platform.AddQuitHook(() => hookRuns++);
        Platform.OpenAddress("https://store.example.invalid/app");
        Assert.True(Platform.IsMobile);
        Platform.Quit();
        t.Host.Step();
        // The second step shows that the quit hook does not run again.
        t.Host.Step();

        Assert.True(t.Host.HasQuit);
        Assert.True(listener.QuitSeen);
        Assert.Equal(1, hookRuns);
        Assert.Equal(new[] { "https://store.example.invalid/app" }, t.Host.Recorded!.OpenedAddresses);
    }

    [Theory]
    [InlineData(PlatformKind.Desktop, true)]
    [InlineData(PlatformKind.Android, true)]
    [InlineData(PlatformKind.IOS, false)]
    public void Quit_ends_the_app_except_on_ios_and_every_ask_is_counted(PlatformKind kind, bool ends)
    {
        using var t = new TestHost(kind);
        Platform.Quit();
        Platform.Quit();
        t.Host.Step();
        Assert.Equal(ends, t.Host.HasQuit);
        // On iOS the request stays unset, although both asks are still counted.
        Assert.Equal(ends, t.Host.Platform.QuitRequested);
        Assert.Equal(2, t.Host.Platform.QuitAsks);
    }

    [Fact]
    public void The_engine_log_reaches_callbacks_and_the_log_file_in_the_writable_folder()
    {
        using var t = new TestHost();
        EngineLog.Info("plain line");
        EngineLog.Warning("careful");
        EngineLog.Error("broken 断");
        t.Host.Platform.ReachabilityOverride = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Platform.Reachability);

        Assert.Equal(new[] { LogKind.Info, LogKind.Warning, LogKind.Error }, t.Log.Select(l => l.Kind));
        // The stack reaches back to the logging call, so it names this test method.
        Assert.Contains(nameof(The_engine_log_reaches_callbacks_and_the_log_file_in_the_writable_folder), t.Log[2].Stack);
        var file = Path.Combine(Platform.WritableDataPath, EngineLog.FileName);
        // ReadAllText decodes UTF-8 by default, so the non-ASCII character checked below also
        // covers the file's encoding.
        var text = File.ReadAllText(file);
        Assert.Contains("[Info] plain line", text);
        Assert.Contains("[Error] broken 断", text);
    }
}
