/*
 * Checks the version store directly: copying folders, keeping the temporary manifest and fetching
 * one module, along with two updater routines that read the address settings. Each test builds its
 * own `UpdateWorld`, runs the routine through it and then inspects files, recorded dialogs or
 * static settings. Dialogs are answered by the world's default policy, which is what lets the
 * failing routines reach their end.
 */
using System.Collections;
using AssetBundles;
using ContentServer;

namespace Update.Tests;

/// <summary>The version store's operations that the launcher's own flow does not reach.</summary>
[Collection(BuiltReleasesCollection.Name)]
public sealed class VersionsTests(BuiltReleases built)
{
    [Fact]
    public void CopyDirectory_copies_a_tree_and_refuses_to_copy_a_folder_into_itself()
    {
        using var w = new UpdateWorld(built);
        var v = new Versions { progressSlice = 0.5f };
        var target = Path.Combine(w.Data, "copy");
        w.Run(v.CopyDirectory(w.Package, target));
        Assert.Equal(UpdateWorld.Snapshot(w.Package), UpdateWorld.Snapshot(target));
        Assert.Equal(Directory.GetFiles(w.Package, "*", SearchOption.AllDirectories).Length, v.count);

        Exception? error = null;
        // Steps the copy by hand so that its exception can be caught here rather than inside the
        // host. An iterator's body does not run before the first `MoveNext`, so that one step is
        // enough to reach the refusal.
        IEnumerator Guarded()
        {
            var inner = v.CopyDirectory(w.Package, Path.Combine(w.Package, "inside"));
            try
            {
                inner.MoveNext();
            }
            catch (InvalidOperationException ex)
            {
                error = ex;
            }

            yield break;
        }

        w.Run(Guarded());
        Assert.Equal("父目录不能拷贝到子目录！", error?.Message);
        // The refusal has to come before any folder is created.
        Assert.False(Directory.Exists(Path.Combine(w.Package, "inside")));
    }

    [Fact]
    public void The_temporary_manifest_saves_one_fetched_bundle_at_a_time_and_reads_back()
    {
        using var w = new UpdateWorld(built);
        var v = new Versions();
        // Nothing has been saved yet, so loading reports false rather than throwing.
        Assert.False(v.LoadTempVersionHash());
        v.serverData["common/a.torvi3d"] = "ha";
        v.serverData["common/b.torvi3d"] = "hb";
        v.SaveOneTempVersion("common/a.torvi3d");
        // A path that the server data does not hold must leave no line and must not disturb the
        // saves around it.
        v.SaveOneTempVersion("common/unknown.torvi3d");
        v.SaveOneTempVersion("common/b.torvi3d");
        // A fresh instance has nothing in memory, so the entries it returns must come from the
        // file.
        var again = new Versions();
        Assert.True(again.LoadTempVersionHash());
        Assert.Equal(new Dictionary<string, string> { ["common/a.torvi3d"] = "ha", ["common/b.torvi3d"] = "hb" }, again.tempData);
        // The exact text matters: one line per save in call order, each ended by CRLF, the last
        // included.
        Assert.Equal("common/a.torvi3d|ha\r\ncommon/b.torvi3d|hb\r\n", File.ReadAllText(Path.Combine(w.Data, "Temp/aot_zhujiemian/versions.bytes")));
    }

    [Theory]
    [InlineData(null, true, false)]
    [InlineData(FaultKind.NotFound, false, true)]
    public void One_module_is_fetched_on_its_own_and_a_failure_calls_back_without_quitting(FaultKind? fault, bool parsed, bool calledBack)
    {
        using var w = new UpdateWorld(built);
        // Set by hand because the world only writes the address to the packaged file and leaves
        // this static null.
        URLSetting.RES_DOWNLOAD_URL = w.Server!.BaseAddress.ToString();
        if (fault != null)
        {
            // Registered in lower case although the module is asked for as "Common", so the fault
            // is hit only if the request uses the lower-case path.
            w.Server.Faults.Add("common/versions.bytes", fault.Value);
        }

        var v = new Versions();
        var called = false;
        w.Run(v.LoadServerVersion("Common", () => called = true));
        Assert.Equal(parsed, v.serverData.Count > 0);
        Assert.Equal(calledBack, called);
        Assert.False(w.Host.Platform.QuitRequested);
        // Success shows no dialog; the failure shows exactly one, which the default policy
        // answers.
        Assert.Equal(calledBack ? 1 : 0, w.Dialogs.Count);
    }

    [Fact]
    public void The_iOS_form_shows_a_failed_table_request_with_its_address()
    {
        using var w = new UpdateWorld(built);
        // Removing the file from this world's copy makes the server answer with a real 404.
        File.Delete(Path.Combine(w.ServerTree, "AppUpdateConst.bytes"));
        var updater = w.Status.SceneObject.Parent!.AddComponent<AssetbundleUpdater>();
        w.Run(updater.UpdateAppConstIOS());
        var dialog = Assert.Single(w.Dialogs);
        Assert.Equal(("网络错误!", "确定"), (dialog.Title, dialog.Buttons[0]));
        Assert.Equal("HTTP/1.1 404 Not Found\n" + w.Server!.BaseAddress + "AppUpdateConst.bytes", dialog.Message);
        // The download address must be set even though the table request failed.
        Assert.Equal(w.Server.BaseAddress.ToString(), URLSetting.RES_DOWNLOAD_URL);
    }

    [Fact]
    public void A_root_file_with_a_line_break_keeps_it_in_every_address()
    {
        using var w = new UpdateWorld(built);
        // Written directly because `PointAt` would append another slash: the text ends in a line
        // break, not in '/'.
        File.WriteAllText(Path.Combine(w.Package, "aot_zhujiemian/AssetBundleServerUrl.txt"), w.Server!.BaseAddress + "\n");
        var updater = w.Status.SceneObject.Parent!.AddComponent<AssetbundleUpdater>();
        w.Run(updater.UpdateAppConstAnd());
        Assert.EndsWith("/\n", URLSetting.RES_DOWNLOAD_URL, StringComparison.Ordinal);
    }
}
