namespace Update.Tests;

/// <summary>
/// What the launcher trusts survives a wiped data root, and a package with newer content wins over
/// older content in the data root.
/// </summary>
[Collection(BuiltReleasesCollection.Name)]
public sealed class TrustStateTests(BuiltReleases built)
{
    [Fact]
    public void A_wiped_data_root_does_not_let_the_server_replay_an_older_signed_release()
    {
        using var w = new UpdateWorld(built);
        using var scratch = new TempFolder();
        var old = scratch.PathOf("old-metadata");
        UpdateWorld.CopyTree(Path.Combine(w.ServerTree, "metadata"), old);
        ServerRepository.Republish(w.ServerTree, built.KeyFolder, 1000002);
        w.RunUpdate();
        Assert.Empty(w.Dialogs);

        // The data root goes (an Android package update, a user clearing data); the server then
        // serves the older, properly signed release again.
        Directory.Delete(w.Data, true);
        Directory.CreateDirectory(w.Data);
        File.Copy(Path.Combine(old, "timestamp.json"), Path.Combine(w.ServerTree, "metadata/timestamp.json"), true);
        w.RunUpdate();

        Assert.Equal(AssetbundleUpdater.RefusedTitle, Assert.Single(w.Dialogs).Title);
        Assert.Contains("Rollback", w.Updater!.refusedReason, StringComparison.Ordinal);
        w.AssertStillPackagedContent();
    }

    [Fact]
    public void After_an_application_update_with_newer_content_the_package_wins_over_the_data_root()
    {
        using var w = new UpdateWorld(built);
        w.RunUpdate();
        w.AssertInstalledEqualsServer();

        // The new application's package carries content 1.0.2, newer than the installed 1.0.1.
        using var scratch = new TempFolder();
        var newer = scratch.PathOf("package");
        built.Build("1.0.2", package: newer);
        Directory.Delete(w.Package, true);
        UpdateWorld.CopyTree(newer, w.Package);
        w.PointAt(w.Server!.BaseAddress.ToString());
        w.RunUpdate();

        // The packaged content replaced the data root's, and the server's older release is a rollback.
        Assert.Contains(w.Errors, e => e.Contains("The package's content 1.0.2 is newer than the installed 1.0.1", StringComparison.Ordinal));
        Assert.Contains("rollback", w.Updater!.refusedReason, StringComparison.Ordinal);
        w.AssertStillPackagedContent();
    }
}
