/*
 * Checks how messages sent to the AndroidSDKListener object reach the callbacks pending on
 * ChannelManager, and how a simulated Android SDK answers start-up, download and install calls.
 * Most tests take a new manager from NewHost, count callbacks in an Outcome, send messages or
 * start an action, and step the host before they assert. The manager and the channel tag are
 * static, so NewHost releases the old manager and Dispose puts the tag back.
 */
using ContentServer;
using Engine;
using GameChannel;

namespace Launcher.Tests;

public sealed class ChannelTests : IDisposable
{
    // The SDK's start-up answer sets the process-wide channel tag; other tests expect its start value.
    public void Dispose() => Logger.platChannel = "outnet";

    /// <summary>
    /// Counts instead of flags, so that a callback that runs twice shows up as 2.
    /// </summary>
    private sealed class Outcome
    {
        public int Succeeded;
        public int Failed;
        public List<int> Progress { get; } = new();

        /// <summary>
        /// Sets the callbacks directly on the manager, so a message can be tested without starting
        /// an action first.
        /// </summary>
        public void Pend(ChannelManager m)
        {
            m.onActionSucceed = () => Succeeded++;
            m.onActionFailed = () => Failed++;
            m.onActionProgressValueChange = p => Progress.Add(p);
        }
    }

    /// <summary>
    /// Only "0" means success; other codes, and text that is not a number, count as failure.
    /// </summary>
    [Theory]
    [InlineData("DownloadGameCallback", "0", 1, 0)]
    [InlineData("DownloadGameCallback", "1", 0, 1)]
    [InlineData("DownloadGameCallback", "-1", 0, 1)]
    [InlineData("DownloadGameCallback", "abc", 0, 1)]
    [InlineData("InstallApkCallback", "0", 1, 0)]
    [InlineData("InstallApkCallback", "1", 0, 1)]
    [InlineData("InstallApkCallback", "-1", 0, 1)]
    [InlineData("InstallApkCallback", "abc", 0, 1)]
    public void Result_messages_run_one_callback_and_clear_all_three(string message, string arg, int succeeded, int failed)
    {
        using var t = NewHost(PlatformKind.Desktop, out var manager);
        var outcome = new Outcome();
        outcome.Pend(manager);

        // The result is sent twice with a progress message between. The first one must clear the
        // callbacks, so the later two find nothing to run: with "0" the counts stay at (1, 0)
        // instead of reaching (2, 0), and no progress is recorded.
        Platform.SendMessage("AndroidSDKListener", message, arg);
        Platform.SendMessage("AndroidSDKListener", "DownloadGameProgressValueChangeCallback", "50");
        Platform.SendMessage("AndroidSDKListener", message, arg);
        t.Host.Step();

        Assert.Equal((succeeded, failed), (outcome.Succeeded, outcome.Failed));
        Assert.Empty(outcome.Progress); // the result consumed the progress callback too
        Assert.Null(manager.onActionSucceed);
        Assert.Null(manager.onActionFailed);
        Assert.Null(manager.onActionProgressValueChange);
    }

    /// <summary>
    /// The first word of the expected text selects the check in the switch below. Arguments that do
    /// not parse still have a defined effect: progress "x" reports 0, and the delect code for "zz"
    /// becomes -1.
    /// </summary>
    [Theory]
    [InlineData("DownloadGameProgressValueChangeCallback", "37", "progress 37")]
    [InlineData("DownloadGameProgressValueChangeCallback", "x", "progress 0")]
    [InlineData("DelectApkCallBack", "5", "delect 5")]
    [InlineData("DelectApkCallBack", "zz", "delect -1")]
    [InlineData("log", "hello", "log: hello")]
    [InlineData("SpritePath", "/a/b.png", "SpritePath...")]
    [InlineData("LoginCallback", "x", "")]
    [InlineData("LogoutCallback", "x", "")]
    [InlineData("PayCallback", "x", "")]
    public void Other_messages_have_their_effect(string message, string arg, string expected)
    {
        using var t = NewHost(PlatformKind.Desktop, out var manager);
        var outcome = new Outcome();
        outcome.Pend(manager);
        // Remembers the log length so that lines written during set-up are not taken for the
        // message's effect.
        var before = t.Log.Count;

        Platform.SendMessage("AndroidSDKListener", message, arg);
        t.Host.Step();

        var logged = t.Log.Skip(before).Select(l => l.Text).ToList();
        Assert.DoesNotContain(logged, l => l.Contains("has no method", StringComparison.Ordinal));
        // Splitting an empty string gives one empty entry, which selects the "" case: the message
        // must leave the pending callbacks alone. "log: hello" starts with "log:", which matches
        // no case, so it falls to the default and is looked up whole in the log.
        switch (expected.Split(' ')[0])
        {
            case "progress":
                Assert.Equal([int.Parse(expected.Split(' ')[1])], outcome.Progress);
                break;
            case "delect":
                Assert.Equal(int.Parse(expected.Split(' ')[1]), AndroidSDKListener.Instance.delectCode);
                break;
            case "":
                Assert.Equal((0, 0), (outcome.Succeeded, outcome.Failed));
                Assert.NotNull(manager.onActionSucceed);
                break;
            default:
                Assert.Contains(expected, logged);
                break;
        }
    }

    [Fact]
    public void Channel_answers_before_and_after_init()
    {
        using var t = NewHost(PlatformKind.Desktop, out var manager, init: false);
        // The manager must answer before it has a channel too, with a different product name than
        // the one the channel brings.
        Assert.Equal(("lanternkit", true, false), (manager.GetProductName(), manager.IsInternalVersion(), manager.IsGooglePlay()));

        manager.Init("Test");
        Assert.Equal(("vellumar", true, false), (manager.GetProductName(), manager.IsInternalVersion(), manager.IsGooglePlay()));
        Assert.IsType<TestChannel>(manager.channel);
        Assert.Equal("com.morvan.torvitest", manager.channel!.GetBundleID());
        Assert.Equal("morvan", manager.channel.GetCompanyName());
        // Messages are addressed to this object by name, so it must exist once Init has run.
        Assert.NotNull(SceneObject.Find("Boot/AndroidSDKListener"));

        // An unknown name still gets a working channel, and says so.
        manager.Init("Nope");
        Assert.IsType<TestChannel>(manager.channel);
        Assert.Contains(t.Errors, e => e.Contains("Unknown channel 'Nope'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The callback needs both an Android platform and an SDK that answers. In the other two rows
    /// the count stays 0 and the tag keeps its start value.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Android, SimulatedSdkAnswer.Normal, true)]
    [InlineData(PlatformKind.Android, SimulatedSdkAnswer.Silent, false)]
    [InlineData(PlatformKind.Desktop, SimulatedSdkAnswer.Normal, false)]
    public void Sdk_initialisation_callback_comes_only_from_an_answering_sdk(PlatformKind kind, SimulatedSdkAnswer answer, bool expected)
    {
        using var t = NewHost(kind, out var manager, init: false);
        // Set here so that the last assertion can tell an untouched tag from one that the SDK's
        // answer changed to "Test".
        Logger.platChannel = "outnet";
        if (kind == PlatformKind.Android)
        {
            // The activity is in place before Init and InitSDK, so their calls go to this instance
            // and get the answer under test.
            t.Host.Platform.Activity = new SimulatedAndroidActivity(Path.Combine(t.Folder, "sdk"), answer);
        }

        var initialised = 0;
        manager.Init("Test");
        manager.InitSDK(() => initialised++);
        Assert.Contains(t.Log, l => l.Text == "TestChannel Init");
        Assert.Contains(t.Log, l => l.Text == "DataTrackInit");
        // Gives the answer a few frames to arrive; in the rows that expect none, a wrong callback
        // would show up here.
        t.Host.RunFrames(3);

        Assert.Equal(expected ? 1 : 0, initialised);
        Assert.Equal(expected ? "Test" : "outnet", Logger.platChannel);
    }

    /// <summary>
    /// Each failing row has one cause: an SDK that answers with failure, a file the server lacks, a
    /// save name that climbs out of the SDK's folder, and an empty save name.
    /// </summary>
    [Theory]
    [InlineData(SimulatedSdkAnswer.Normal, "/lanternkit_Test_1.0.1.apk", "app/vellumar.apk", true)]
    [InlineData(SimulatedSdkAnswer.Fail, "/lanternkit_Test_1.0.1.apk", "app/vellumar.apk", false)]
    [InlineData(SimulatedSdkAnswer.Normal, "/lanternkit_Test_1.0.1.apk", "app/missing.apk", false)]
    [InlineData(SimulatedSdkAnswer.Normal, "/../escape.apk", "app/vellumar.apk", false)]
    [InlineData(SimulatedSdkAnswer.Normal, "", "app/vellumar.apk", false)]
    public async Task Simulated_sdk_downloads_over_http_and_installs_by_recording(SimulatedSdkAnswer answer, string saveName, string path, bool ok)
    {
        using var t = NewHost(PlatformKind.Android, out var manager, init: false);
        var served = Path.Combine(t.Folder, "server");
        // Random bytes make a lost or misplaced piece visible in the comparison below, and the
        // fixed seed keeps each run the same.
        var package = new byte[300_000];
        new Random(7).NextBytes(package);
        Directory.CreateDirectory(Path.Combine(served, "app"));
        File.WriteAllBytes(Path.Combine(served, "app", "vellumar.apk"), package);
        // Port 0 asks the system for a free port, so the real address is read from BaseAddress
        // after the start.
        await using var content = await ContentServerApp.StartAsync(new ContentServerOptions { Root = served, Port = 0, Quiet = true });
        var root = content.BaseAddress.ToString();
        var sdk = new SimulatedAndroidActivity(Path.Combine(t.Folder, "sdk"), answer);
        t.Host.Platform.Activity = sdk;
        manager.Init("Test");
        var outcome = new Outcome();

        manager.StartDownloadGame(root + path, () => outcome.Succeeded++, () => outcome.Failed++, p => outcome.Progress.Add(p), saveName);
        // Waits for either callback, so a row with the wrong outcome fails at the next assertion
        // instead of running until the wait gives up.
        Assert.True(t.Host.RunUntil(() => outcome.Succeeded + outcome.Failed > 0));

        Assert.Equal(ok ? (1, 0) : (0, 1), (outcome.Succeeded, outcome.Failed));
        Assert.Contains(sdk.Calls, c => c.Method == "DownloadGame" && c.Args.SequenceEqual(new[] { root + path, saveName }));
        // This line is logged at error level on success as well, so it is expected in each row.
        Assert.Contains(t.Errors, e => e == "url:" + root + path + "saveName:" + saveName);
        // The list equals its sorted copy only if progress never falls; repeated values are
        // allowed.
        Assert.Equal(outcome.Progress.Order(), outcome.Progress);
        Assert.False(Directory.Exists(Path.Combine(t.Folder, "escape.apk")));
        if (!ok)
        {
            Assert.Null(sdk.LastDownload);
            return;
        }

        Assert.Equal(100, outcome.Progress[^1]);
        Assert.Equal(package, File.ReadAllBytes(sdk.LastDownload!));
        // The leading slash of the save name must not make it an absolute path: the file lands
        // inside the SDK's folder.
        Assert.Equal(Path.Combine(t.Folder, "sdk", "lanternkit_Test_1.0.1.apk"), sdk.LastDownload);

        manager.InstallGame(() => outcome.Succeeded++, () => outcome.Failed++);
        // The download already counted one success, so the installation brings the count to 2.
        Assert.True(t.Host.RunUntil(() => outcome.Succeeded == 2));
        Assert.Equal([sdk.LastDownload!], sdk.Installed);
    }

    [Fact]
    public void Silent_sdk_never_answers_and_a_failing_install_reports_failure()
    {
        using var t = NewHost(PlatformKind.Android, out var manager, init: false);
        var sdk = new SimulatedAndroidActivity(Path.Combine(t.Folder, "sdk"), SimulatedSdkAnswer.Silent);
        t.Host.Platform.Activity = sdk;
        manager.Init("Test");
        var outcome = new Outcome();
        // Nothing has to listen at this address, because the silent SDK gives no answer in the 30
        // frames that follow.
        manager.StartDownloadGame("http://127.0.0.1:1/app/vellumar.apk", () => outcome.Succeeded++, () => outcome.Failed++, p => outcome.Progress.Add(p), "/a.apk");
        t.Host.RunFrames(30);
        Assert.Equal((0, 0, 0), (outcome.Succeeded, outcome.Failed, outcome.Progress.Count));

        // Nothing was downloaded, so an installation asked of an answering SDK fails.
        sdk.Answer = SimulatedSdkAnswer.Normal;
        // The counters are still zero at this point, so the single failure below comes from the
        // installation.
        manager.InstallGame(() => outcome.Succeeded++, () => outcome.Failed++);
        t.Host.RunFrames(2);
        Assert.Equal((0, 1), (outcome.Succeeded, outcome.Failed));
        Assert.Empty(sdk.Installed);
    }

    [Theory]
    [InlineData("download", "InstallApkCallback")]
    [InlineData("install", "DownloadGameCallback")]
    public void An_answer_for_the_other_action_leaves_the_running_one_pending(string running, string stray)
    {
        // A late or stray answer (an install result while a package downloads) must not pass as the running action's outcome.
        using var t = NewHost(PlatformKind.Desktop, out var manager);
        var outcome = new Outcome();
        if (running == "download")
        {
            // On the desktop no activity takes the call, so the callbacks stay pending and the
            // only answers are the messages sent below.
            manager.StartDownloadGame("http://127.0.0.1:1/a.apk", () => outcome.Succeeded++, () => outcome.Failed++, p => outcome.Progress.Add(p), "/a.apk");
        }
        else
        {
            manager.InstallGame(() => outcome.Succeeded++, () => outcome.Failed++);
        }

        // Both a success and a failure of the other action are tried, since either could wrongly
        // end the running one.
        Platform.SendMessage("AndroidSDKListener", stray, "0");
        Platform.SendMessage("AndroidSDKListener", stray, "1");
        t.Host.Step();
        Assert.Equal((0, 0), (outcome.Succeeded, outcome.Failed));
        Assert.NotNull(manager.onActionSucceed);

        // The matching answer must still get through, which shows that the stray ones consumed
        // nothing.
        Platform.SendMessage("AndroidSDKListener", stray == "InstallApkCallback" ? "DownloadGameCallback" : "InstallApkCallback", "0");
        t.Host.Step();
        Assert.Equal((1, 0), (outcome.Succeeded, outcome.Failed));
    }

    [Fact]
    public void Activity_calls_are_swallowed_where_there_is_no_activity_or_method()
    {
        using var t = NewHost(PlatformKind.Desktop, out _);
        AndroidSDKHelper.FuncCall("NoSuchMethod", "x");
        // A typed call that reaches nothing returns the default of its type: 0 for int here, null
        // for string below.
        Assert.Equal(0, AndroidSDKHelper.FuncCall<int>("NoSuchMethod"));

        // The platform changes while the host runs. The test sets no activity itself, yet after
        // the next call a simulated one must be there, and it too must swallow the unknown method.
        t.Host.Platform.Kind = PlatformKind.Android;
        AndroidSDKHelper.FuncCall("NoSuchMethod", "x");
        Assert.IsType<SimulatedAndroidActivity>(t.Host.Platform.Activity);
        Assert.Null(AndroidSDKHelper.FuncCall<string>("NoSuchMethod"));
    }

    /// <summary>
    /// Releasing the singleton drops the channel and callbacks an earlier test left behind. Pass
    /// init: false when the activity must be set before Init, or when the state before Init is
    /// under test. The caller disposes the returned host.
    /// </summary>
    private static TestHost NewHost(PlatformKind kind, out ChannelManager manager, bool init = true)
    {
        var t = new TestHost(kind);
        ChannelManager.Release();
        manager = ChannelManager.Instance;
        if (init)
        {
            manager.Init("Test");
        }

        return t;
    }
}
