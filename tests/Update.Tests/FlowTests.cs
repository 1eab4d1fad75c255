/*
 * Covers the decisions the update makes around the download: whether to update at all, which
 * version counts, what to ask the user and what can be reused from an earlier start. A test edits
 * the served tree, the package or a static hook first and then calls RunUpdate, because the driver
 * reads them during the run. Results are read from the dialogs, the logs and the server's access
 * log, and the installed tree is compared with either the server's or the package's.
 */
using ContentServer;
using LuaFramework;

namespace Update.Tests;

/// <summary>The roads through the update driver: mode off, a newer application, the size prompt, free space, resuming.</summary>
[Collection(BuiltReleasesCollection.Name)]
public sealed class FlowTests(BuiltReleases built)
{
    /// <summary>
    /// Searches whole log lines for a substring, so the part must be specific enough not to match
    /// another request. It needs the built-in server, as nginx keeps no such log here.
    /// </summary>
    private static bool Fetched(UpdateWorld w, string part) => w.Server!.AccessLog.Any(l => l.Contains(part, StringComparison.Ordinal));

    [Fact]
    public void With_the_mode_off_for_this_version_nothing_is_read_from_the_server_after_the_table()
    {
        using var w = new UpdateWorld(built);
        // The installed application is 1.0.24, so its false applies and the true for 1.0.23 is
        // ignored.
        File.WriteAllText(Path.Combine(w.ServerTree, "AppUpdateConst.bytes"), "{\"1.0.23\": true, \"1.0.24\": false}");
        w.RunUpdate();
        Assert.False(AppConst.UpdateMode);
        Assert.False(Fetched(w, "app_version.bytes"));
        Assert.False(Fetched(w, "versions.bytes"));
        Assert.Contains("No resources to update...", w.Errors);
        w.AssertStillPackagedContent();
    }

    [Theory]
    [InlineData("1.0.9")]
    [InlineData("1.0.0")]
    public void A_plain_app_version_line_that_disagrees_with_the_signed_release_gives_way_to_it(string plainContent)
    {
        // A cache may hold the plain line of one release and timestamp.json of another: newer or older.
        using var w = new UpdateWorld(built);
        // The plain line is changed without signing again, so it contradicts the signed release in
        // one direction or the other.
        File.WriteAllText(Path.Combine(w.ServerTree, ContentServerLayout.AppVersion), "1.0.24|" + plainContent + "|Test");
        w.RunUpdate();

        Assert.Empty(w.Dialogs);
        Assert.Null(w.Updater!.refusedReason);
        Assert.Contains(w.LogLines, l => l.Contains("names content " + plainContent + " but the signed release is 1.0.1", StringComparison.Ordinal));
        // The installed version line takes its content number from the signed release, not from
        // the plain line.
        w.AssertInstalledEqualsServer("1.0.24|1.0.1|Test");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_builders_update_switch_applies_to_the_launcher_whatever_the_version_line_says(bool updateMode)
    {
        using var w = new UpdateWorld(built);

        // The content's switch, built as the run command builds the server: with the version line's application 1.0.0.
        var content = Path.Combine(w.Root, "content");
        UpdateWorld.CopyTree(Path.Combine(BuiltReleases.RepoRoot, "content"), content);
        var settings = Path.Combine(content, "content.json");
        // The replacement is textual: if content.json spelled the switch differently, nothing
        // would change and the false case would fail below.
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"updateMode\": true", "\"updateMode\": " + (updateMode ? "true" : "false"), StringComparison.Ordinal));
        var result = ContentBuilder.ContentBuild.Run(new ContentBuilder.ContentBuildOptions
        {
            ContentRoot = content,
            Version = "1.0.1",
            ServerOut = w.ServerTree,
            KeysFolder = built.KeyFolder,

            // The tree already holds release 1000001 with the switch on; this build is the next release.
            Release = 1000002,
            AppVersion = "1.0.0",
        });
        // Checked before the update runs, so a failed build shows its own errors rather than a
        // confusing update result.
        Assert.True(result.Success, string.Join("\n", result.Errors));

        w.RunUpdate();
        Assert.Equal(updateMode, AppConst.UpdateMode);
        // A server manifest is requested only while the mode is on, so the access log confirms the
        // switch from the server's side.
        Assert.Equal(updateMode, Fetched(w, "versions.bytes"));
        if (updateMode)
        {
            // The installed application stays the packaged one; only the content advances.
            w.AssertInstalledEqualsServer("1.0.24|1.0.1|Test");
        }
        else
        {
            w.AssertStillPackagedContent();
        }
    }

    /// <summary>
    /// Each row fails to give a boolean for 1.0.24: the version is missing, the text is not JSON,
    /// the root is an array, the value is a string, or the file is absent. A missing version is
    /// normal and logs nothing, so its error is null.
    /// </summary>
    [Theory]
    [InlineData("{\"1.0.23\": false}", null)]
    [InlineData("not json", "AppUpdateConst.bytes is not a JSON object; AppConst.UpdateMode is kept")]
    [InlineData("[true]", "AppUpdateConst.bytes is not a JSON object; AppConst.UpdateMode is kept")]
    [InlineData("{\"1.0.24\": \"false\"}", "AppUpdateConst.bytes: the value for 1.0.24 is not a boolean; AppConst.UpdateMode is kept")]
    [InlineData(null, "AppUpdateConst.bytes not fetched (HTTP/1.1 404 Not Found); AppConst.UpdateMode stays True")]
    public void A_table_without_a_usable_member_keeps_the_mode_and_the_update_goes_on(string? table, string? error)
    {
        using var w = new UpdateWorld(built);
        var path = Path.Combine(w.ServerTree, "AppUpdateConst.bytes");
        if (table == null)
        {
            File.Delete(path);
        }
        else
        {
            File.WriteAllText(path, table);
        }

        // UpdateMode starts as true here and must survive the unusable table, otherwise the
        // content update would be skipped.
        w.RunUpdate();
        Assert.True(AppConst.UpdateMode);
        if (error != null)
        {
            Assert.Contains(error, w.Errors);
        }

        w.AssertInstalledEqualsServer();
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_newer_application_offers_the_notes_and_either_continues_or_takes_the_package_step(int button, bool packageStep)
    {
        using var w = new UpdateWorld(built);
        // The trailing line break must not become part of the last field or spoil the parsing of
        // the versions.
        File.WriteAllText(Path.Combine(w.ServerTree, "aot_zhujiemian/app_version.bytes"), "1.0.25|1.0.1|Test\r\n");
        // The number is the button of the notes dialog: 0 continues without the new application, 1
        // takes the package step.
        w.AnswerUpdateNotes = () => button;
        w.RunUpdate();
        Assert.True(w.Updater!.needDownloadGame);
        Assert.Equal(("1.0.25", "1.0.1"), (w.Updater.serverAppVersion, w.Updater.serverResVersion));

        // The package step is the desktop form here: it looks the desktop lists up in the
        // application's signed role, which on this server names none, and says that the new version is refused.
        Assert.Equal(packageStep ? ["update-notes", "notice"] : new[] { "update-notes" }, w.Dialogs.Select(d => d.Kind));
        // The signed app role is read only on the package step, so its request shows which way the
        // flow went.
        Assert.Equal(packageStep, Fetched(w, "." + RepositoryLayout.AppRole + ".json"));
        if (packageStep)
        {
            Assert.Equal(AssetbundleUpdater.RefusedTitle, w.Dialogs[1].Title);
        }

        // Neither button leads to the content manifests in this run, so no content is downloaded
        // alongside an offered application.
        Assert.False(Fetched(w, w.Served("common/versions.bytes")));
        if (!packageStep)
        {
            w.AssertStillPackagedContent();
        }
    }

    [Fact]
    public void An_application_update_the_server_cannot_prove_keeps_the_installed_content()
    {
        using var w = new UpdateWorld(built);
        File.WriteAllText(Path.Combine(w.ServerTree, "aot_zhujiemian/app_version.bytes"), "1.0.25|1.0.1|Test");
        w.AnswerUpdateNotes = () => 1;
        w.RunUpdate();
        Assert.Contains(w.Errors, e => e.StartsWith("Desktop update refused", StringComparison.Ordinal));
        w.AssertStillPackagedContent();
        // A refusal must still leave the installed bundles registered, or the launcher would have
        // no content to start with.
        Assert.Contains("Common", w.Updater!.versions.AllAssetBundleCheckList);
    }

    /// <summary>
    /// 1.0.9 is below 1.0.24 when compared as numbers, though a text comparison would put it above.
    /// An equal version is not newer, and on Google Play even 1.0.25 is not offered.
    /// </summary>
    [Theory]
    [InlineData("1.0.9|1.0.1", false, false)]
    [InlineData("1.0.24|1.0.1", false, false)]
    [InlineData("1.0.25|1.0.1", true, false)]
    public void Only_a_strictly_newer_application_off_Google_Play_is_offered(string line, bool googlePlay, bool offered)
    {
        using var w = new UpdateWorld(built);
        File.WriteAllText(Path.Combine(w.ServerTree, "aot_zhujiemian/app_version.bytes"), line);
        // Set after the world is built and before the run, because the driver asks this hook
        // during the update.
        InstalledVersions.IsGooglePlay = () => googlePlay;
        w.RunUpdate();
        Assert.Equal(offered, w.Updater!.needDownloadGame);
        // Turning down the application does not hold back the content, which is updated in all
        // three cases.
        Assert.True(w.Updater.needUpdateGame);
        Assert.Equal(googlePlay, w.Errors.Contains("No support for local server download game for GooglePlay now !!!"));
        w.AssertInstalledEqualsServer(appVersionLine: "1.0.24|1.0.1|Test");
    }

    [Theory]
    [InlineData("暂不更新", false)]
    [InlineData("确定", true)]
    public void A_large_update_asks_first_and_a_no_downloads_nothing(string press, bool updates)
    {
        using var w = new UpdateWorld(built);
        // Lowers the static limit so that the small test update counts as large and brings up the
        // prompt.
        AssetbundleUpdater.UPDATE_SIZE_LIMIT = 1;
        var playerData = AppConst.DataPath + "/Data/" + "PlayerData.json";
        Directory.CreateDirectory(Path.GetDirectoryName(playerData)!);
        File.WriteAllText(playerData, "{}");
        w.Answer = _ => press;
        w.RunUpdate();
        var prompt = Assert.Single(w.Dialogs);
        Assert.Equal("更新提示", prompt.Title);
        Assert.Equal("本次更新需要消耗" + AssetbundleUpdater.KBSizeToString(w.Updater!.downloadSize) + "流量！", prompt.Message);
        Assert.Equal(new[] { "暂不更新", "确定" }, prompt.Buttons);
        Assert.Equal(updates, Fetched(w, ".torvi3d"));
        Assert.Equal(updates, !File.Exists(playerData));
        if (updates)
        {
            Assert.Contains("删除本地数据", w.LogLines);
            w.AssertInstalledEqualsServer();
        }
        else
        {
            Assert.Contains("暂不更新", w.Errors);
            w.AssertStillPackagedContent();
        }
    }

    [Fact]
    public void Too_little_free_space_names_both_figures_and_downloads_nothing()
    {
        using var w = new UpdateWorld(built);
        // Reports 10 × 1024 bytes free whatever the path, which the message shows as 10K.
        LauncherHooks.FreeSpaceProbe = _ => 10 * 1024;
        var playerData = AppConst.DataPath + "/Data/" + "PlayerData.json";
        Directory.CreateDirectory(Path.GetDirectoryName(playerData)!);
        File.WriteAllText(playerData, "{}");
        w.RunUpdate();
        var dialog = Assert.Single(w.Dialogs);
        Assert.Equal("存储空间不足", dialog.Title);
        // downloadSize is in kilobytes, so it is multiplied by 1024 before the margin in bytes is
        // added. The long literal keeps the product from overflowing an int.
        var need = 1024L * w.Updater!.downloadSize + AssetbundleUpdater.SpaceMargin;
        Assert.Equal("本次更新需要" + AssetbundleUpdater.BytesToString(need) + "可用空间，当前只有10K，请清理后重试。", dialog.Message);
        Assert.False(Fetched(w, ".torvi3d"));
        // The space check comes before the deletion of local data, so a failed check costs the
        // user nothing.
        Assert.True(File.Exists(playerData));
        w.AssertStillPackagedContent();
    }

    [Fact]
    public void A_recorded_download_is_not_fetched_again_and_a_recorded_file_with_the_wrong_hash_is_fetched_again()
    {
        using var w = new UpdateWorld(built);
        var manifest = File.ReadAllLines(Path.Combine(w.ServerTree, "lesson03/versions.bytes")).Select(l => l.Split('|')[0]).ToList();
        // Takes two files of the same manifest: one gets its true bytes in the temporary area, the
        // other gets text that cannot match its hash.
        var (good, bad) = (manifest[0], manifest[1]);
        Directory.CreateDirectory(Path.Combine(w.Data, "temp/lesson03"));
        File.Copy(Path.Combine(w.ServerTree, good), Path.Combine(w.Data, "temp", good + ".temp"));
        File.WriteAllText(Path.Combine(w.Data, "temp", bad + ".temp"), "not the file");
        // The record claims both files are finished and also names one that no manifest lists,
        // which must not disturb the run.
        File.WriteAllText(AssetbundleUpdater.RecordPath, good + "\n" + bad + "\nsomething/else\n");
        w.RunUpdate();
        // The space ends the path within the log line, so a longer name that begins the same way
        // does not count as a match.
        Assert.False(Fetched(w, w.Served(good) + " "));
        Assert.True(Fetched(w, w.Served(bad)));
        Assert.Contains(w.Errors, e => e.StartsWith("Not installed: " + bad + " (hash ", StringComparison.Ordinal));
        w.AssertInstalledEqualsServer();
    }

    [Fact]
    public void An_unreachable_app_version_line_asks_to_retry_and_then_goes_on()
    {
        using var w = new UpdateWorld(built);
        // Two failures give two dialogs, one for each failed request; the third request gets the
        // line. Unlike the bundle download, this step asks at the first failure.
        w.Server!.Faults.Add("aot_zhujiemian/app_version.bytes", FaultKind.ServerError, 2);
        w.RunUpdate();
        Assert.Equal(2, w.Dialogs.Count);
        Assert.All(w.Dialogs, d => Assert.Equal(("网络错误", "检测更新失败，请确认网络已经连接！", "重试"), (d.Title, d.Message, d.Buttons[0])));
        w.AssertInstalledEqualsServer();
    }

    [Fact]
    public void An_unreachable_server_manifest_asks_and_quits_with_nothing_installed()
    {
        using var w = new UpdateWorld(built);
        w.Server!.Faults.Add(w.Served("common/versions.bytes"), FaultKind.NotFound);
        var r = w.StartUpdate();
        // Stops at either a quit or a finished routine, so a wrong outcome fails at the assertions
        // below rather than by timeout.
        Assert.True(w.Host.RunUntil(() => w.Host.HasQuit || r.IsDone, 30));
        Assert.Equal(("网络错误", "退出"), (Assert.Single(w.Dialogs).Title, w.Dialogs[0].Buttons[0]));
        Assert.True(w.Host.Platform.QuitRequested);
        w.AssertStillPackagedContent();
    }

    [Fact]
    public void Sizes_of_zero_kilobytes_do_not_break_the_progress()
    {
        using var w = new UpdateWorld(built);
        foreach (var manifest in Directory.EnumerateFiles(w.ServerTree, "versions.bytes", SearchOption.AllDirectories))
        {
            // Keeps path and hash and sets the size field to 0, so the files still verify while
            // the total becomes zero and a progress division has nothing to divide by.
            File.WriteAllLines(manifest, File.ReadAllLines(manifest).Select(l => string.Join('|', l.Split('|').Take(2)) + "|0"));
        }

        // The manifests have changed, so they must be signed again or the update would refuse them
        // before reaching the progress code.
        built.Resign(w.ServerTree);
        w.RunUpdate();
        Assert.Equal(0, w.Updater!.downloadSize);
        Assert.EndsWith(" MB / 0.00 MB", w.Updater.porgressStr, StringComparison.Ordinal);
        w.AssertInstalledEqualsServer();
    }

    [Fact]
    public void A_second_start_finds_nothing_to_do_and_an_older_release_after_it_is_a_rollback()
    {
        using var w = new UpdateWorld(built);
        w.RunUpdate();
        w.AssertInstalledEqualsServer();

        w.RunUpdate();
        Assert.Contains("No resources to update...", w.Errors);
        // The status history runs on across both starts, so one entry is the first start's
        // extraction and a second would mean it was repeated.
        Assert.False(w.StatusHistory.Count(s => s == "正在解压资源...") > 1);
        w.AssertInstalledEqualsServer();

        // The package's own release is older than the installed 1.0.1 one.
        built.Resign(w.ServerTree, release: 1000000);
        // Refusing the older release must leave the newer installed content as it was.
        w.RunUpdate();
        Assert.Contains(w.Errors, e => e.Contains("rollback", StringComparison.OrdinalIgnoreCase));
        w.AssertInstalledEqualsServer();
    }

    [Fact]
    public void An_interrupted_extraction_is_repeated_and_an_empty_extract_list_extracts_nothing()
    {
        using var w = new UpdateWorld(built);
        w.RunUpdate();
        // A missing manifest is what marks the extraction as incomplete, so deleting one stands
        // for a start that was cut off.
        File.Delete(Path.Combine(w.Data, "common/versions.bytes"));
        // Cleared so that the status lines below can only come from the second run.
        w.StatusHistory.Clear();
        w.RunUpdate();
        Assert.Contains("正在解压资源...", w.StatusHistory);
        w.AssertInstalledEqualsServer();

        // With nothing listed to extract, the missing manifest has to come from the server, and
        // the tree still ends up equal to it.
        File.WriteAllText(Path.Combine(w.Package, "aot_zhujiemian/ResourceExtractPackage.txt"), string.Empty);
        File.Delete(Path.Combine(w.Data, "common/versions.bytes"));
        w.StatusHistory.Clear();
        w.RunUpdate();
        Assert.DoesNotContain("正在解压资源...", w.StatusHistory);
        w.AssertInstalledEqualsServer();
    }

    /// <summary>
    /// The rows are a missing file, an empty one, an address that is not a web address and text
    /// that is no address at all. All must end the same way, without a request or a dialog.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("file:///etc/")]
    [InlineData("not an address/")]
    public void Without_a_web_root_the_installed_content_starts_and_nothing_is_fetched(string? root)
    {
        using var w = new UpdateWorld(built);
        var file = Path.Combine(w.Package, "aot_zhujiemian/AssetBundleServerUrl.txt");
        if (root == null)
        {
            File.Delete(file);
        }
        else
        {
            File.WriteAllText(file, root);
        }

        w.RunUpdate();
        // The server is running, so an empty log means the client sent nothing rather than failed
        // to connect.
        Assert.Empty(w.Server!.AccessLog);
        Assert.Empty(w.Dialogs);
        Assert.Contains(w.Errors, e => e.StartsWith("No content server root in the package", StringComparison.Ordinal));
        w.AssertStillPackagedContent();
    }
}
