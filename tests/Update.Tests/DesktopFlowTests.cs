/*
 * Runs the application update against a served tree until the host quits or the release is
 * refused, then checks the files left in the install root and the program that was started.
 * DesktopWorld prepares the installed files, signs the server's lists and starts the update, so a
 * test receives a world already under way and drives it with RunUntil. The download and delete
 * lists are static on AssetbundleUpdater, so they are read from the type and hold what the latest
 * run left there.
 */
using Engine.UI;

namespace Update.Tests;

/// <summary>
/// The desktop form of the application update in the launcher: the signed lists from the real
/// content server, the three files for the update tool in the install root, the tool's own files
/// fetched and checked, and the tool started when the application quits.
/// </summary>
[Collection(BuiltReleasesCollection.Name)]
public sealed class DesktopFlowTests(BuiltReleases built)
{
    /// <summary>
    /// Seven bytes, like "tool v1" and "tool v3", so a list line with size 7 fits all three and
    /// only the hash can tell them apart.
    /// </summary>
    private const string NewTool = "tool v2";
    private static readonly string ToolList = "/UpdateTool.exe|" + DesktopRelease.Sha("tool v1") + "|7\n";

    /// <summary>
    /// In the first case b has a new hash and c is new, so both are downloaded, but only b has an
    /// old copy to delete. With no installed list, a counts as new and the delete list stays empty.
    /// </summary>
    [Theory]
    [InlineData("a|1\nb|2\n", "a|1\nb|3\nc|4\n", "b,c", "b")]
    [InlineData("a|1\nb|2\n", "a|1\nb|2\n", "", "")]
    [InlineData(null, "a|1\n", "a", "")]
    public void The_changed_product_files_go_into_the_download_list_and_the_tool_starts_at_quit(string? installed, string server, string up, string delete)
    {
        // The tool lists are equal on both sides, so ut_uplist must stay empty and only product
        // files are in play.
        using var w = DesktopWorld(installed, server, ToolList, ToolList);
        Assert.True(w.Host.RunUntil(() => w.Host.HasQuit, 20), Seen(w));

        Assert.Equal(Split(up), AssetbundleUpdater.uplist);
        Assert.Equal(Split(delete), AssetbundleUpdater.delectlist);
        // Three header lines come before the paths: the download address, the install folder and
        // the program's file name. DirectoryInfo resolves "app/..", so the second line is the root
        // with a trailing separator.
        var expected = new[] { w.Server!.BaseAddress + "app/glyphwell", new DirectoryInfo(w.Root + "/app/../").FullName, "Vellumar" + DesktopUpdateFiles.ProgramSuffix }.Concat(Split(up));
        Assert.Equal(expected, File.ReadAllLines(Path.Combine(w.Root, "updateDataTemp.bytes")));
        Assert.Equal("{\"udateAll\":false}", File.ReadAllText(Path.Combine(w.Root, "updateConst.bytes")));
        Assert.Equal(Split(delete), File.ReadAllLines(Path.Combine(w.Root, "delectDataTemp.bytes")));
        Assert.Empty(AssetbundleUpdater.ut_uplist);
        AssertToolStarted(w);
        if (installed == null)
        {
            Assert.Contains(w.Errors, e => e.StartsWith("Local version file is nil :", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_changed_tool_file_and_the_tool_list_are_fetched_checked_and_placed_before_the_quit()
    {
        var serverTools = "/UpdateTool.exe|" + DesktopRelease.Sha(NewTool) + "|7\n";
        using var w = DesktopWorld("a|1\n", "a|1\n", ToolList, serverTools, serve: NewTool);
        Assert.True(w.Host.RunUntil(() => w.Host.HasQuit, 20), Seen(w));

        // The list is placed along with the file it describes; otherwise the next comparison would
        // find the old hash and fetch the tool again.
        Assert.Equal(new[] { "/UpdateTool.exe", "/versions.bytes" }, AssetbundleUpdater.ut_uplist);
        Assert.Equal(NewTool, File.ReadAllText(Path.Combine(w.Root, "UpdateTool/UpdateTool.exe")));
        Assert.Equal(serverTools, File.ReadAllText(Path.Combine(w.Root, "UpdateTool/versions.bytes")));
        Assert.Empty(Directory.GetFiles(Path.Combine(w.Root, "UpdateTool"), "*.download"));
        Assert.True(w.Updater!.currentProgress >= 0.99f);
        Assert.InRange(Bar(w), 0.99f, 1.01f);
        AssertToolStarted(w);
    }

    [Fact]
    public void A_tool_file_that_fails_its_hash_is_never_placed_and_the_retry_dialog_fetches_it_again()
    {
        var serverTools = "/UpdateTool.exe|" + DesktopRelease.Sha(NewTool) + "|7\n";
        // The signed list names the hash of "tool v2" while the server hands out "tool v3", so the
        // length agrees and the hash does not.
        using var w = DesktopWorld("a|1\n", "a|1\n", ToolList, serverTools, serve: "tool v3");
        var toolFile = Path.Combine(w.Root, "UpdateTool/UpdateTool.exe");
        string? seenWhileAsking = null;
        // Runs while the dialog is up: it records what is installed at that moment, then puts the
        // right file on the server so that the retry can succeed.
        w.Answer = d =>
        {
            seenWhileAsking = File.ReadAllText(toolFile);
            DesktopRelease.Write(w.ServerTree, "app/glyphwell/UpdateTool/UpdateTool.exe", NewTool);
            return "重试";
        };
        Assert.True(w.Host.RunUntil(() => w.Host.HasQuit, 20), Seen(w));

        Assert.Equal("tool v1", seenWhileAsking);
        Assert.Equal("网络错误", Assert.Single(w.Dialogs, d => d.Kind == "notice").Title);
        Assert.Equal(NewTool, File.ReadAllText(toolFile));
        Assert.Contains(w.Errors, e => e.Contains("Hash mismatch", StringComparison.Ordinal));
    }

    [Fact]
    public void A_user_who_quits_while_the_flow_waits_still_gets_the_tool_started()
    {
        var serverTools = "/UpdateTool.exe|" + DesktopRelease.Sha(NewTool) + "|7\n";
        using var w = DesktopWorld("a|1\n", "a|1\nb|2\n", ToolList, serverTools, serve: "tool v3");
        // No button is pressed, so the flow is still waiting at the dialog when the quit comes.
        w.Answer = _ => null;
        Assert.True(w.Host.RunUntil(() => w.Dialogs.Any(d => d.Title == "网络错误"), 20), Seen(w));

        w.Host.Platform.Quit();
        Assert.True(w.Host.RunUntil(() => w.Host.HasQuit, 5));
        AssertToolStarted(w);
        Assert.Equal("tool v1", File.ReadAllText(Path.Combine(w.Root, "UpdateTool/UpdateTool.exe")));
        // The product list was already written before the tool download failed, so the started
        // tool finds b as its last line.
        Assert.Equal("b", File.ReadAllLines(Path.Combine(w.Root, "updateDataTemp.bytes"))[^1]);
    }

    [Theory]
    [InlineData("tampered list")]
    [InlineData("foreign key")]
    [InlineData("other version")]
    [InlineData("no index")]
    [InlineData("escaping product path")]
    [InlineData("product path into the tool folder")]
    [InlineData("escaping tool path")]
    public void A_desktop_release_that_does_not_prove_itself_is_refused_and_the_installed_product_starts(string fault)
    {
        // The path faults are signed properly, so the refusal has to come from checking the paths
        // and not from the signature.
        var product = fault switch
        {
            "escaping product path" => "a|1\n../../escape|2\n",
            "product path into the tool folder" => "a|1\nUpdateTool/UpdateTool.exe|2\n",
            _ => "a|1\nb|3\n",
        };
        var tools = fault == "escaping tool path" ? "/../escape|1\n" : ToolList;
        using var w = DesktopWorld("a|1\n", product, ToolList, tools, appVersion: fault == "other version" ? "1.0.26" : "1.0.25", signWith: fault == "foreign key" ? Foreign() : null);
        // Written after signing, so the list no longer matches the hash in the signed metadata.
        if (fault == "tampered list")
        {
            DesktopRelease.Write(w.ServerTree, "app/glyphwell/versions.bytes", "a|1\nb|666\n");
        }
        else if (fault == "no index")
        {
            File.Delete(Path.Combine(w.ServerTree, DesktopUpdateFiles.IndexPath));
        }

        var routine = w.Updater!;
        // Waits for both the log line and the dialog, then runs 30 more frames so that a late quit
        // would still be caught.
        Assert.True(w.Host.RunUntil(() => w.Errors.Any(e => e.StartsWith("Desktop update refused", StringComparison.Ordinal)) && w.Dialogs.Count > 0, 20), Seen(w));
        w.Host.RunFrames(30);

        Assert.Equal(AssetbundleUpdater.RefusedTitle, w.Dialogs[^1].Title);
        Assert.False(routine.NeedUpdateMain);
        Assert.False(w.Host.HasQuit);
        // The tool starts at quit, so the host must really quit before an empty list of started
        // programs proves anything.
        w.Host.RunQuit();
        Assert.Empty(w.Host.Recorded!.StartedPrograms);
        Assert.False(File.Exists(Path.Combine(w.Root, "escape")));
        Assert.Equal("tool v1", File.ReadAllText(Path.Combine(w.Root, "UpdateTool/UpdateTool.exe")));
    }

    [Fact]
    public void A_path_listed_twice_keeps_its_first_hash_and_both_are_logged()
    {
        // The server has a|1. If the later a|9 had replaced the first entry, a would count as
        // changed and uplist would not be empty.
        using var w = DesktopWorld("a|1\na|9\n", "a|1\n", ToolList, ToolList);
        Assert.True(w.Host.RunUntil(() => w.Host.HasQuit, 20), Seen(w));

        Assert.Contains("map.ContainsKey:a___1", w.Errors);
        Assert.Contains("map.Current:a___9", w.Errors);
        Assert.Empty(AssetbundleUpdater.uplist);
    }

    /// <summary>
    /// Makes a second set of keys beside the built ones and returns its path, for signing the app
    /// role with a key the launcher does not know.
    /// </summary>
    private string Foreign()
    {
        var folder = Path.Combine(built.Root, "foreign-keys");
        ContentBuilder.ReleaseFiles.KeyGen(folder, out var path);
        return path;
    }

    /// <summary>
    /// Everything is on disk before StartUpdate, since the update reads it from there. The served
    /// tool file is written after signing, which lets a test serve bytes that differ from the
    /// listed hash.
    /// </summary>
    private UpdateWorld DesktopWorld(string? installed, string server, string installedTools, string serverTools, string appVersion = "1.0.25", string? signWith = null, string? serve = null)
    {
        var w = new UpdateWorld(built);
        // 1.0.25 is above the installed 1.0.24, which brings up the update notes; the answer 1
        // below then takes the package step.
        File.WriteAllText(Path.Combine(w.ServerTree, "aot_zhujiemian/app_version.bytes"), "1.0.25|1.0.1|Test");
        if (installed != null)
        {
            DesktopRelease.Write(w.Root, "versions.bytes", installed);
        }

        DesktopRelease.Write(w.Root, "UpdateTool/versions.bytes", installedTools);
        DesktopRelease.Write(w.Root, "UpdateTool/UpdateTool.exe", "tool v1");
        DesktopRelease.Sign(w.ServerTree, built.KeyPath, appVersion, server, serverTools, signWith);
        if (serve != null)
        {
            DesktopRelease.Write(w.ServerTree, "app/glyphwell/UpdateTool/UpdateTool.exe", serve);
        }

        w.AnswerUpdateNotes = () => 1;
        w.StartUpdate();
        return w;
    }

    private static void AssertToolStarted(UpdateWorld w)
    {
        var started = Assert.Single(w.Host.Recorded!.StartedPrograms);
        Assert.Equal(Path.Combine(w.Root, "UpdateTool", "UpdateTool" + DesktopUpdateFiles.ProgramSuffix), Path.GetFullPath(started.Path));
        Assert.Equal(string.Empty, started.Arguments);
    }

    private static string[] Split(string list) => list.Length == 0 ? [] : list.Split(',');

    /// <summary>
    /// The slider is looked up next to the status text, under the same parent.
    /// </summary>
    private static float Bar(UpdateWorld w) => w.Status.SceneObject.Parent!.FindChild(UILauncher.SliderChildName)!.GetComponent<Slider>()!.Value;

    /// <summary>
    /// As the second argument of Assert.True it is built after RunUntil returns, so it shows the
    /// state at the end of the wait.
    /// </summary>
    private static string Seen(UpdateWorld w) =>
        "dialogs: " + string.Join(" | ", w.Dialogs.Select(d => d.Title + ":" + d.Message)) + "\nerrors: " + string.Join("\n", w.Errors.TakeLast(8));
}
