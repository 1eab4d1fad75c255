/*
 * Runs the launcher's update inside an UpdateWorld whose server offers a newer application
 * version, and checks what the user, the channel SDK and the disk see. The Android tests get their
 * world from AndroidWorld, which plants and signs a package and installs a simulated SDK. A test
 * then sets the dialog answers, starts the update, steps frames until a condition holds and
 * inspects the recorded calls, dialogs, errors and files. The iOS test builds its world directly
 * and only records opened addresses. ChannelManager and LauncherHooks.ChannelSilenceSeconds are
 * static and outlive a world, so the tests put back what they touched.
 */
using Engine;
using Engine.UI;
using GameChannel;

namespace Update.Tests;

/// <summary>
/// The application update on each platform kind, from the update-notes dialog on: Android through
/// the simulated channel SDK against the real content server, iOS through the store address.
/// </summary>
[Collection(BuiltReleasesCollection.Name)]
public sealed class AppUpdateTests(BuiltReleases built)
{
    /// <summary>
    /// Written over the server's app_version.bytes to make an application update due; its 1.0.25
    /// comes back in the package file name the first test expects.
    /// </summary>
    private const string OfferedLine = "1.0.25|1.0.1|Test";

    /// <summary>
    /// The flag says whether the extra 游戏下载 confirmation must appear before the download: not on a
    /// local network, but once on a carrier or with no network reported.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ViaLocalArea, false)]
    [InlineData(NetworkReachability.ViaCarrier, true)]
    [InlineData(NetworkReachability.NotReachable, true)]
    public void Android_downloads_the_package_through_the_channel_and_offers_to_install_it(NetworkReachability reach, bool notice)
    {
        // Declared before the world so that it is disposed after it: the static channel state is
        // reset only once the host has stopped.
        using var reset = new ChannelReset();
        using var w = AndroidWorld(SimulatedSdkAnswer.Normal, out var sdk);
        w.Host.Platform.ReachabilityOverride = reach;
        // Planted before the update so the end of the test can prove that clearing the data folder
        // spares the trust state.
        var trusted = Path.Combine(AssetbundleUpdater.TrustStateFolder, "trusted.bytes");
        Directory.CreateDirectory(AssetbundleUpdater.TrustStateFolder);
        File.WriteAllText(trusted, "kept across the package update");
        var installs = 0;
        // The && counts only 下载完毕 dialogs: the first sees 0 and presses install, the second sees 1
        // and falls through to null. The offer must therefore come back after an install, which
        // the wait below relies on.
        w.Answer = d => d.Title == "下载完毕" && installs++ == 0 ? "安装" : d.Title == "游戏下载" ? "确定" : null;
        w.StartUpdate();
        Assert.True(w.Host.RunUntil(() => sdk.Installed.Count == 1 && w.Dialogs.Count(d => d.Title == "下载完毕") == 2, 20), Seen(w));

        Assert.Equal(notice ? 1 : 0, w.Dialogs.Count(d => d.Title == "游戏下载"));
        var done = w.Dialogs.First(d => d.Title == "下载完毕");
        Assert.Equal("游戏下载完毕，确认安装？", done.Message);
        Assert.Equal(new[] { "安装" }, done.Buttons);
        var call = Assert.Single(sdk.Calls, c => c.Method == "DownloadGame");
        Assert.Equal(new[] { w.Server!.BaseAddress + "app/vellumar.apk", "/lanternkit_Test_1.0.25.apk" }, call.Args);
        Assert.Single(sdk.Calls, c => c.Method == "InstallApk");
        Assert.Equal(File.ReadAllBytes(Path.Combine(w.ServerTree, "app/vellumar.apk")), File.ReadAllBytes(sdk.Installed[0]));
        Assert.Contains("正在下载新的软件安装包...", w.StatusHistory);
        Assert.Contains("progress:1", w.Errors);
        Assert.Equal(1f, Bar(w));

        // The new package starts clean once its package checked: only the trust state and the log stay.
        Assert.Equal(new[] { EngineLog.FileName, AssetbundleUpdater.TrustStateFolderName }, Directory.EnumerateFileSystemEntries(w.Data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("kept across the package update", File.ReadAllText(trusted));
    }

    [Fact]
    public void Android_failure_offers_a_retry_that_clears_the_data_again_and_downloads_the_same_address_anew()
    {
        using var reset = new ChannelReset();
        using var w = AndroidWorld(SimulatedSdkAnswer.Fail, out var sdk);
        // Prepares the second attempt while the failure dialog is being answered: it plants a file
        // the retry has to clear and switches the SDK to succeed, so the same update goes on to
        // finish.
        w.Answer = d =>
        {
            if (d.Title == "下载失败")
            {
                // The first attempt may have removed the folder, and the write below needs it.
                Directory.CreateDirectory(w.Data);
                File.WriteAllText(Path.Combine(w.Data, "stale.txt"), "left by the first attempt");
                sdk.Answer = SimulatedSdkAnswer.Normal;
                return "重试";
            }

            return null;
        };
        w.StartUpdate();
        Assert.True(w.Host.RunUntil(() => w.Dialogs.Any(d => d.Title == "下载完毕"), 20), Seen(w));

        var failed = Assert.Single(w.Dialogs, d => d.Title == "下载失败");
        Assert.Equal("游戏下载失败！", failed.Message);
        Assert.Equal(new[] { "重试" }, failed.Buttons);
        var downloads = sdk.Calls.Where(c => c.Method == "DownloadGame").ToList();
        Assert.Equal(2, downloads.Count);
        // Compares address and file name element by element, so a retry that asked for anything
        // else would fail here.
        Assert.Equal(downloads[0].Args, downloads[1].Args);
        Assert.Equal(2, w.Errors.Count(e => e == "DownloadGameForAndroid"));
        Assert.Equal("正在下载新的软件安装包...", w.Status.Text);
        Assert.False(File.Exists(Path.Combine(w.Data, "stale.txt")), "the retry did not clear the writable folder");
    }

    public static TheoryData<string, bool> UnprovenPackages => new()
    {
        // what is wrong with the package on the server, whether it is downloaded before it is refused
        { "not in the signed release", false },
        { "changed after signing", true },
        { "longer than signed", true },
        { "truncated", true },
    };

    [Theory]
    [MemberData(nameof(UnprovenPackages))]
    public void Android_hands_only_the_signed_package_to_the_installer_and_clears_nothing_before(string fault, bool downloaded)
    {
        using var reset = new ChannelReset();
        // Signing happens inside AndroidWorld, before the package is altered below, so the signed
        // release still describes the untouched bytes.
        using var w = AndroidWorld(SimulatedSdkAnswer.Normal, out var sdk, sign: fault != "not in the signed release");
        var apk = Path.Combine(w.ServerTree, "app/vellumar.apk");
        var bytes = File.ReadAllBytes(apk);
        // The unsigned case has no branch because its fault is the missing signature. A new row
        // needs a branch here, or its package stays intact.
        switch (fault)
        {
            case "changed after signing":
                // Flips one bit of byte 150,000 and keeps the length at 300,000, so a size check
                // alone cannot notice it; the next two cases give 300,001 and 299,999 bytes.
                bytes[bytes.Length / 2] ^= 1;
                break;
            case "longer than signed":
                bytes = [.. bytes, 0];
                break;
            case "truncated":
                bytes = bytes[..^1];
                break;
        }

        File.WriteAllBytes(apk, bytes);
        var saved = Path.Combine(w.Data, "Data/SavedData.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(saved)!);
        File.WriteAllText(saved, "{\"Agreement_Protocol_yinsi\":true}");
        // Leaves the failure dialog unanswered so that no retry starts, and presses the first
        // button of the others to let the update proceed.
        w.Answer = d => d.Title == "下载失败" || d.Title == "下载完毕" ? null : d.Buttons[0];
        var r = w.StartUpdate();
        // Two endings are possible: an unsigned package lets the update finish, while a refused
        // download stops at the failure dialog.
        Assert.True(w.Host.RunUntil(() => r.IsDone || w.Dialogs.Any(d => d.Title == "下载失败"), 20), Seen(w));

        Assert.Empty(sdk.Installed);
        Assert.DoesNotContain(w.Dialogs, d => d.Title == "下载完毕");
        Assert.True(File.Exists(saved), "saved data went before the package was proven");
        if (downloaded)
        {
            Assert.Single(sdk.Calls, c => c.Method == "DownloadGame");
            Assert.Contains(w.Errors, e => e.StartsWith("The downloaded package is refused: ", StringComparison.Ordinal));
            // The refused file must be gone from the download folder too, not merely left
            // uninstalled.
            Assert.Empty(Directory.GetFiles(sdk.DownloadFolder));
        }
        else
        {
            Assert.True(r.IsDone);
            Assert.DoesNotContain(sdk.Calls, c => c.Method == "DownloadGame");
            Assert.Equal(AssetbundleUpdater.RefusedTitle, Assert.Single(w.Dialogs, d => d.Kind == "notice").Title);
            w.AssertStillPackagedContent();
        }
    }

    [Fact]
    public void Android_with_a_silent_sdk_counts_the_download_as_failed_after_the_silence_limit()
    {
        using var reset = new ChannelReset();
        using var w = AndroidWorld(SimulatedSdkAnswer.Silent, out var sdk);
        // Must follow AndroidWorld, which sets the limit back to its default.
        LauncherHooks.ChannelSilenceSeconds = 5;
        double shownAt = -1;
        // Records only the first failure dialog, -1 meaning none yet, and never presses retry.
        w.Answer = d =>
        {
            if (d.Title == "下载失败" && shownAt < 0)
            {
                shownAt = Clock.RealTimeSinceStart;
            }

            return null;
        };
        w.StartUpdate();
        Assert.True(w.Host.RunUntil(() => sdk.Calls.Any(c => c.Method == "DownloadGame"), 20), Seen(w));
        var asked = Clock.RealTimeSinceStart;
        Assert.True(w.Host.RunUntil(() => shownAt >= 0, 20), Seen(w));

        // Not before the 5 s limit, with one second of slack for the frames in between.
        Assert.InRange(shownAt - asked, 5, 6);
        Assert.Contains(w.Errors, e => e.StartsWith("The channel SDK has not answered for 5 s", StringComparison.Ordinal));

        // A late answer for the abandoned download runs nothing.
        Assert.Null(ChannelManager.Instance.onActionSucceed);
    }

    [Fact]
    public async Task A_channel_progress_message_of_37_sets_the_bar_to_0_37()
    {
        using var reset = new ChannelReset();
        using var w = AndroidWorld(SimulatedSdkAnswer.Silent, out var sdk);
        w.StartUpdate();
        // The progress message is sent only once a download has been asked for, while the bar
        // still stands at 0.
        Assert.True(w.Host.RunUntil(() => sdk.Calls.Any(c => c.Method == "DownloadGame"), 20), Seen(w));
        Assert.Equal(0f, Bar(w));

        // The SDK's answer arrives as a platform message from another thread, as on a device.
        await Task.Run(() => Platform.SendMessage(nameof(AndroidSDKListener), "DownloadGameProgressValueChangeCallback", "37"));
        // Frames have to run before the message shows on the bar; the text 37 is a percentage and
        // becomes 0.37.
        w.Host.RunFrames(2);
        Assert.Equal(0.37f, Bar(w), 3);
        Assert.Contains("progress:0.37", w.Errors);
    }

    [Fact]
    public void Ios_opens_the_store_address_and_runs_the_decision_again_until_the_user_continues()
    {
        using var w = new UpdateWorld(built);
        try
        {
            w.Host.Platform.Kind = PlatformKind.IOS;
            File.WriteAllText(Path.Combine(w.ServerTree, "aot_zhujiemian/app_version.bytes"), OfferedLine);
            // The first answer, 1, opens the store and brings the notes up again; the second, 0,
            // continues without updating. That gives two notes dialogs but one opened address.
            var answers = new Queue<int>(new[] { 1, 0 });
            w.AnswerUpdateNotes = () => answers.Count > 0 ? answers.Dequeue() : null;
            w.RunUpdate();

            Assert.Equal(new[] { AssetbundleUpdater.IOS_STORE_URL }, w.Host.Recorded!.OpenedAddresses);
            Assert.Equal(2, w.Dialogs.Count(d => d.Kind == "update-notes"));
            Assert.Empty(w.Host.Recorded.StartedPrograms);
            w.AssertStillPackagedContent();
        }
        finally
        {
            ChannelManager.Release();
        }
    }

    /// <summary>
    /// Order matters: the package is written before Resign so that the signed release covers it,
    /// and the platform kind and activity are set before the channel manager is made anew and
    /// initialised. With sign false the package lies on the server without being in the signed
    /// release.
    /// </summary>
    private UpdateWorld AndroidWorld(SimulatedSdkAnswer answer, out SimulatedAndroidActivity sdk, bool sign = true)
    {
        var w = new UpdateWorld(built);
        LauncherHooks.ChannelSilenceSeconds = LauncherHooks.DefaultChannelSilenceSeconds;
        w.Host.Platform.Kind = PlatformKind.Android;
        File.WriteAllText(Path.Combine(w.ServerTree, "aot_zhujiemian/app_version.bytes"), OfferedLine);
        var package = new byte[300_000];
        // A fixed seed gives the same package bytes on every run.
        new Random(7).NextBytes(package);
        Directory.CreateDirectory(Path.Combine(w.ServerTree, "app"));
        File.WriteAllBytes(Path.Combine(w.ServerTree, "app/vellumar.apk"), package);
        if (sign)
        {
            built.Resign(w.ServerTree);
        }

        sdk = new SimulatedAndroidActivity(Path.Combine(w.Root, "channel"), answer);
        w.Host.Platform.Activity = sdk;
        ChannelManager.Release();
        ChannelManager.Instance.Init("Test");
        w.AnswerUpdateNotes = () => 1;
        return w;
    }

    private sealed class ChannelReset : IDisposable
    {
        public void Dispose()
        {
            ChannelManager.Release();
            LauncherHooks.ChannelSilenceSeconds = LauncherHooks.DefaultChannelSilenceSeconds;
        }
    }

    /// <summary>
    /// Reaches the slider as a sibling of the status text, through their common parent; moving
    /// either in the scene makes this throw.
    /// </summary>
    private static float Bar(UpdateWorld w) => w.Status.SceneObject.Parent!.FindChild(UILauncher.SliderChildName)!.GetComponent<Slider>()!.Value;

    /// <summary>
    /// Failure text for the waits. It is evaluated after RunUntil has returned, so it shows the
    /// dialogs and the last eight errors as they stood when the wait ended.
    /// </summary>
    private static string Seen(UpdateWorld w) =>
        "dialogs: " + string.Join(" | ", w.Dialogs.Select(d => d.Title + ":" + d.Message)) + "\nerrors: " + string.Join("\n", w.Errors.TakeLast(8));
}
