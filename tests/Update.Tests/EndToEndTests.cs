/*
 * Takes a packaged 1.0.0 through a whole update and compares the installed tree with the server's.
 * The first test uses the built-in content server and its access log; the other two start the
 * world without it and point it at nginx before running, so the same client code meets a second
 * server implementation.
 */
namespace Update.Tests;

[Collection(BuiltReleasesCollection.Name)]
public sealed class EndToEndTests(BuiltReleases built)
{
    [Fact]
    public void A_packaged_1_0_0_updates_to_the_served_1_0_1_byte_for_byte()
    {
        using var w = new UpdateWorld(built);
        w.RunUpdate();
        w.AssertInstalledEqualsServer();
        // The download list and the access log together show that bundles really were fetched, so
        // equality cannot come from the package alone.
        Assert.Contains(w.Updater!.needDownloadList, n => n.EndsWith(".torvi3d", StringComparison.Ordinal));
        Assert.Contains(w.Server!.AccessLog, l => l.Contains("lesson03/", StringComparison.Ordinal));
        Assert.Empty(w.Dialogs);
        Assert.Equal("1.0.1", InstalledVersions.resVersion);
        Assert.Contains("正在解压资源...", w.StatusHistory);
        Assert.Contains("正在释放资源...", w.StatusHistory);
        Assert.Contains(w.StatusHistory, s => s.StartsWith("download assets", StringComparison.Ordinal) && s.EndsWith(" MB", StringComparison.Ordinal));
        Assert.Equal(string.Empty, w.Status.Text);
        w.AssertNothingOutside();

        // Lesson03 is not in the package: its first manifest comes with this update, and the
        // bundle manager maps it in this start, not only in the next.
        Assert.False(Directory.Exists(Path.Combine(w.Package, "lesson03")));
        Assert.Contains("Lesson03", w.Updater.versions.AllAssetBundleCheckList);
        Assert.Contains("assetBundleManifests:add lesson03", w.LogLines);
    }

    [Fact]
    public void The_same_update_works_against_nginx_serving_the_server_tree()
    {
        // Without the built-in server the world has no address until PointAt is called, so that
        // must come before RunUpdate.
        using var w = new UpdateWorld(built, startServer: false);
        using var nginx = new NginxServer(w.ServerTree);
        w.PointAt(nginx.BaseAddress);
        w.RunUpdate();
        w.AssertInstalledEqualsServer();
        Assert.Empty(w.Dialogs);
    }

    [Fact]
    public void Against_nginx_a_half_downloaded_file_resumes_with_a_range()
    {
        using var w = new UpdateWorld(built, startServer: false);
        using var nginx = new NginxServer(w.ServerTree);
        w.PointAt(nginx.BaseAddress);
        var target = FaultTests.BiggestChangedFile(w);
        var bytes = File.ReadAllBytes(Path.Combine(w.ServerTree, target));
        // The partial file sits at the path where the downloader keeps its own, holding the first
        // half of the true bytes.
        var temp = Path.Combine(w.Data, "temp", target + ".temp");
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        File.WriteAllBytes(temp, bytes[..(bytes.Length / 2)]);
        w.RunUpdate();
        // Zero restarts means the half file was completed in the first run of the loop, not
        // rejected and fetched again after a failure.
        Assert.Equal(0, w.Updater!.downloadRestarts);
        w.AssertInstalledEqualsServer();
    }
}
