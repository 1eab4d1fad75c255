/*
 * Both tests first install a release normally, then make the next update fail and look at what the
 * dialog offers. The theory points the launcher at an address with no server and varies the
 * packaged setting, the recorded consent and the state of the installed files; the offline button
 * may appear only when all three hold. The second test keeps the server running but corrupts a
 * newer release. Where the offline start is taken, the installed content must be mapped and still
 * be the earlier release.
 */
using AssetBundles;

namespace Update.Tests;

/// <summary>The offline start: offered beside "重试" only when the package allows it, consent is recorded and the installed content is whole.</summary>
[Collection(BuiltReleasesCollection.Name)]
public sealed class OfflineLearningTests(BuiltReleases built)
{
    private const string LessonAsset = "Lesson03/Textures/Hanzi1.png";

    /// <summary>
    /// Each of the last three rows turns off exactly one condition, so a check that is skipped
    /// shows up as one failing row.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool> Cases => new()
    {
        // packaged setting on, consent recorded, installed content whole, offline start offered
        { true, true, true, true },
        { false, true, true, false },
        { true, false, true, false },
        { true, true, false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Without_the_server_the_installed_content_starts_only_when_it_is_allowed_consented_and_whole(bool setting, bool consent, bool whole, bool offered)
    {
        using var w = new UpdateWorld(built);
        w.RunUpdate();
        w.AssertInstalledEqualsServer();
        var installed = UpdateWorld.Snapshot(w.Data);

        if (!setting)
        {
            // Deleting the packaged options file is how a row turns the setting off.
            File.Delete(Path.Combine(w.Package, LaunchOptions.RelativePath));
        }

        if (consent)
        {
            Directory.CreateDirectory(Path.Combine(w.Data, "Data"));
            File.WriteAllText(Path.Combine(w.Data, DataManager.SavedDataRelativePath), "{\"IsWatchOpenVedio\":true,\"Agreement_Protocol_yinsi\":true,\"Agreement_Protocol_yonghu\":true}");
        }

        if (!whole)
        {
            // A file the installed manifest names, changed on disk (a torn install, a bad disk).
            var victim = FaultTests.BiggestChangedFile(w);
            var bytes = File.ReadAllBytes(Path.Combine(w.Data, victim));
            // Flipping one bit keeps the length the same, so a check of file sizes alone would not
            // notice the damage.
            bytes[0] ^= 1;
            File.WriteAllBytes(Path.Combine(w.Data, victim), bytes);
        }

        // The next start finds no server at all.
        w.PointAt("http://127.0.0.1:1/");
        // DataManager is a singleton that outlives the first update, so its loaded data is dropped
        // here; otherwise the next start could go by the state from before the consent file was
        // written.
        DataManager.Instance.saveData = null;
        w.Dialogs.Clear();
        // The offline button is pressed only if it is there. In the other rows the answer is null,
        // the dialog stays unanswered, and the check must still be pending below.
        w.Answer = d => d.Buttons.Contains(AssetbundleUpdater.OfflineButton) ? AssetbundleUpdater.OfflineButton : null;
        var r = w.StartUpdate();
        Assert.True(w.Host.RunUntil(() => w.Dialogs.Count > 0, 30), "no dialog");
        var dialog = w.Dialogs[0];
        Assert.Equal(("网络错误", "检测更新失败，请确认网络已经连接！"), (dialog.Title, dialog.Message));
        Assert.Equal(offered ? new[] { "重试", AssetbundleUpdater.OfflineButton } : new[] { "重试" }, dialog.Buttons);
        if (!offered)
        {
            Assert.False(r.IsDone);
            return;
        }

        // The installed 1.0.1 starts as it is: mapped, untouched, and the next start tries the update again.
        Assert.True(w.Host.RunUntil(() => r.IsDone, 30), "the offline start did not end the check");
        Assert.True(w.Updater!.offlineStart);
        Assert.Single(w.Dialogs);
        Assert.Contains(w.Errors, e => e.StartsWith("Offline start chosen", StringComparison.Ordinal));
        Assert.True(AssetBundleManager.Instance.MapAssetPath(LessonAsset, out _, out _), "the installed lesson is not mapped");
        var after = UpdateWorld.Snapshot(w.Data);
        foreach (var (rel, hash) in installed)
        {
            // The Data folder and the engine log may change during a start, so they are left out.
            // A file that has vanished yields null and fails the comparison.
            if (!rel.StartsWith("Data/", StringComparison.Ordinal) && rel != "engine.log")
            {
                Assert.Equal(hash, after.GetValueOrDefault(rel));
            }
        }
    }

    [Fact]
    public void A_newer_release_whose_file_never_verifies_names_the_file_and_offers_the_installed_content()
    {
        using var w = new UpdateWorld(built);
        w.RunUpdate();
        Directory.CreateDirectory(Path.Combine(w.Data, "Data"));
        File.WriteAllText(Path.Combine(w.Data, DataManager.SavedDataRelativePath), "{\"IsWatchOpenVedio\":true,\"Agreement_Protocol_yinsi\":true,\"Agreement_Protocol_yonghu\":true}");
        DataManager.Instance.saveData = null;

        // The server moves on to 1.0.2, whose changed launcher bundle was altered after signing.
        built.Build("1.0.2", server: w.ServerTree);
        const string changed = "aot_zhujiemian/config_launcher.torvi3d";
        var bytes = File.ReadAllBytes(Path.Combine(w.ServerTree, changed));
        // The flip comes after the build has signed the release, so the served bytes no longer
        // match the signed hash while their length still does.
        bytes[bytes.Length / 2] ^= 1;
        File.WriteAllBytes(Path.Combine(w.ServerTree, changed), bytes);
        // Taken before the second update, so the later comparison proves that the bad bundle never
        // replaced the installed one.
        var installed = File.ReadAllBytes(Path.Combine(w.Data, changed));

        w.Dialogs.Clear();
        w.Answer = d => d.Buttons.Contains(AssetbundleUpdater.OfflineButton) ? AssetbundleUpdater.OfflineButton : null;
        w.RunUpdate();
        var dialog = Assert.Single(w.Dialogs);
        Assert.Equal((AssetbundleUpdater.BadFileTitle, AssetbundleUpdater.BadFileMessage), (dialog.Title, dialog.Message));
        Assert.Equal(new[] { "重试", AssetbundleUpdater.OfflineButton }, dialog.Buttons);
        Assert.True(w.Updater!.offlineStart);
        Assert.Equal(installed, File.ReadAllBytes(Path.Combine(w.Data, changed)));
        // The version line must still name 1.0.1; had it moved to 1.0.2, the failed release would
        // pass for installed.
        Assert.Equal("1.0.24|1.0.1|Test", File.ReadAllText(Path.Combine(w.Data, "aot_zhujiemian/app_version.bytes")));
        Assert.True(AssetBundleManager.Instance.MapAssetPath(LessonAsset, out _, out _), "the installed lesson is not mapped");
    }
}
