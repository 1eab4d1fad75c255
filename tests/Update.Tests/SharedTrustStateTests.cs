namespace Update.Tests;

/// <summary>
/// The launcher and the desktop update tool keep one trust state (the data root's trust folder and
/// the state folder beside the data folder): after either trusted a newer signed release, the
/// server cannot replay the older one to the other. A trust state an earlier tool kept for itself
/// in the install root counts too, and the tool carries it over once.
/// </summary>
[Collection(BuiltReleasesCollection.Name)]
public sealed class SharedTrustStateTests(BuiltReleases built)
{
    public static TheoryData<string, string> Replays => new()
    {
        // who trusted the newer release, who is then offered the older one
        { "launcher", "tool" },
        { "tool", "launcher" },
        { "earlier tool", "launcher" },
        { "earlier tool", "tool" },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public void A_release_older_than_the_one_either_program_trusted_is_refused_by_the_other(string first, string replayedTo)
    {
        using var w = new UpdateWorld(built, appFolder: "EduLauncher_Data");
        using var scratch = new TempFolder("shared-trust-");
        var rig = new ToolRig(built, scratch.PathOf("rig"));
        var published = scratch.PathOf("install");
        rig.PublishV1(published, w.Package);
        UpdateWorld.CopyTree(published, w.Root);
        File.Copy(Path.Combine(w.Package, "aot_zhujiemian/AssetBundleServerUrl.txt"), Path.Combine(rig.PackageV2, "aot_zhujiemian/AssetBundleServerUrl.txt"), true);
        rig.PublishV2(w.ServerTree);

        // The older signed release, then a newer one on the server.
        var old = scratch.PathOf("old-metadata");
        UpdateWorld.CopyTree(Path.Combine(w.ServerTree, "metadata"), old);
        ServerRepository.Republish(w.ServerTree, built.KeyFolder, 1000002);
        var newest = Version(Path.Combine(w.ServerTree, "metadata/timestamp.json"));
        var legacy = Path.Combine(w.Root, "UpdateTool", "trust");

        switch (first)
        {
            case "launcher":
                w.RunUpdate();
                Assert.Empty(w.Dialogs);
                break;
            case "tool":
                var (code, said) = RunTool(w, shared: true);
                Assert.True(code == 0, said);
                break;
            case "earlier tool":
                // An earlier tool kept what it trusted beside itself; a launcher of that version named no trust state.
                var (before, output) = RunTool(w, shared: false);
                Assert.True(before == 0, output);
                Assert.Equal(newest, Version(Path.Combine(legacy, "timestamp.json")));
                break;
        }

        var product = ToolRig.Product(w.Root);
        File.Copy(Path.Combine(old, "timestamp.json"), Path.Combine(w.ServerTree, "metadata/timestamp.json"), true);
        if (replayedTo == "launcher")
        {
            w.Dialogs.Clear();
            w.RunUpdate();
            Assert.Equal(AssetbundleUpdater.RefusedTitle, Assert.Single(w.Dialogs).Title);
            Assert.Contains("Rollback", w.Updater!.refusedReason, StringComparison.Ordinal);
        }
        else
        {
            var (code, said) = RunTool(w, shared: true);
            Assert.True(code == 2, said);
            Assert.Contains("refused: Rollback", said, StringComparison.Ordinal);
            Assert.Equal(product, ToolRig.Product(w.Root));
            if (first == "earlier tool")
            {
                Assert.Contains("carried over", said, StringComparison.Ordinal);
                Assert.False(Directory.Exists(legacy), "the earlier tool's trust state was not retired after it was carried over");
            }
        }

        // The trust state still holds the newer release: both shared copies once a program of this
        // version trusted it, else the earlier tool's own, which the launcher only reads.
        var copies = new[] { Path.Combine(w.Data, "trust"), w.TrustState, legacy }.Select(f => Path.Combine(f, "timestamp.json")).Where(File.Exists).Select(Version).ToList();
        Assert.Equal(newest, copies.Max());
        Assert.All(copies, v => Assert.True(v == newest || first == "earlier tool", "a copy went back to " + v));
        if (first != "earlier tool" || replayedTo == "tool")
        {
            Assert.Equal(new[] { newest, newest }, new[] { Path.Combine(w.Data, "trust"), w.TrustState }.Select(f => Version(Path.Combine(f, "timestamp.json"))));
        }
    }

    // The tool as the launcher leaves it: the three files, and (unless an earlier launcher started it) where the trust state is.
    private static (int Code, string Output) RunTool(UpdateWorld w, bool shared)
    {
        ToolRig.WriteToolFiles(w.Root, w.Server!.BaseAddress, w.ServerTree);
        var file = Path.Combine(w.Root, "updateTrustState.bytes");
        if (shared)
        {
            File.WriteAllLines(file, [Path.Combine(w.Data, "trust"), w.TrustState]);
        }
        else
        {
            File.Delete(file);
        }

        return ToolRig.RunTool(w.Root, "--no-start");
    }

    private static long Version(string file) =>
        ReleaseFormat.Trust.SignedMetadata.Parse(File.ReadAllBytes(file)).Role.Version;
}
