namespace Update.Tests;

/// <summary>
/// A published 1.0.0 install root updated to 1.0.1: the headless launcher from its packaged folder
/// takes the desktop form against the real content server, quits and names the update tool; the
/// real tool then replaces the product and starts it again.
/// </summary>
[Collection(BuiltReleasesCollection.Name)]
public sealed class DesktopEndToEndTests(BuiltReleases built)
{
    [Fact]
    public void A_published_install_root_is_updated_through_the_launcher_and_the_real_update_tool()
    {
        using var w = new UpdateWorld(built, appFolder: "EduLauncher_Data");
        using var rigRoot = new TempFolder("desktop-rig-");
        var rig = new ToolRig(built, rigRoot.Path);

        // 1.0.0 as published, with the world's packaged folder (it names the local server).
        var published = Path.Combine(rig.Root, "install");
        rig.PublishV1(published, w.Package);
        foreach (var file in Directory.EnumerateFiles(published, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(published, file);
            var target = Path.Combine(w.Root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }

        // 1.0.1 on the server: its packaged folder names the same server; a new note in the tool.
        File.Copy(Path.Combine(w.Package, "aot_zhujiemian/AssetBundleServerUrl.txt"), Path.Combine(rig.PackageV2, "aot_zhujiemian/AssetBundleServerUrl.txt"), true);
        rig.PublishV2(w.ServerTree);
        var expected = Path.Combine(rig.Root, "expected");
        rig.PublishV2(null, expected);
        File.WriteAllText(Path.Combine(w.ServerTree, "aot_zhujiemian/app_version.bytes"), "1.0.25|1.0.1|Test");
        var before = DataFiles(w.Data);

        w.AnswerUpdateNotes = () => 1;
        w.StartUpdate();
        Assert.True(w.Host.RunUntil(() => w.Host.HasQuit, 30), string.Join("\n", w.Errors.TakeLast(10)));
        var started = Assert.Single(w.Host.Recorded!.StartedPrograms);
        Assert.Equal("the 1.0.1 tool ships a note", File.ReadAllText(Path.Combine(w.Root, "UpdateTool/notes.txt")));

        // What the launcher asked for, run for real: the tool from its own folder, no arguments.
        var (code, output) = ToolRig.RunTool(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(started.Path)))!);
        Assert.True(code == 0, output);
        Assert.Equal(ToolRig.Product(expected), ToolRig.Product(w.Root));
        Assert.Equal(File.ReadAllBytes(Path.Combine(w.ServerTree, "app/glyphwell/versions.bytes")), File.ReadAllBytes(Path.Combine(w.Root, "versions.bytes")));
        Assert.False(File.Exists(Path.Combine(w.Root, "updateDataTemp.bytes")));
        Assert.Equal(before, DataFiles(w.Data));
        var startedFile = Path.Combine(w.Root, "started.txt");
        Assert.True(SpinWait.SpinUntil(() => File.Exists(startedFile) && File.ReadAllText(startedFile).Trim() == "v2", 10_000), "the updated product was not started: " + output);
    }

    // The data folder's files, the engine's own log left out (the launcher keeps writing it).
    private static SortedDictionary<string, string> DataFiles(string data)
    {
        var map = UpdateWorld.Snapshot(data);
        map.Remove("engine.log");
        return map;
    }
}
