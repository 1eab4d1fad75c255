namespace Update.Tests;

/// <summary>A data folder on a disk that is full or far too small: the user is told there is no room, not that the network failed.</summary>
[Collection(BuiltReleasesCollection.Name)]
public sealed class DiskFullTests(BuiltReleases built)
{
    [SmallDiskFact]
    public void A_disk_that_fills_during_the_download_shows_the_space_dialog()
    {
        using var w = new UpdateWorld(built);
        using var disk = SmallDisk.Mount(w.Data, 4L * 1024 * 1024);

        // The packaged content is installed; then the disk fills up (after the space check passed).
        UpdateWorld.CopyTree(w.Package, w.Data);
        disk.Fill();
        w.RunUpdate();

        var dialog = Assert.Single(w.Dialogs);
        Assert.Equal("存储空间不足", dialog.Title);
        Assert.Equal(new[] { "确定" }, dialog.Buttons);
        Assert.Contains(w.Errors, e => e.StartsWith("Download stopped, the disk is full: ", StringComparison.Ordinal));
        Assert.Equal(0, w.Updater!.downloadRestarts);
        foreach (var manifest in Directory.EnumerateFiles(w.Package, "versions.bytes", SearchOption.AllDirectories))
        {
            Assert.Equal(File.ReadAllBytes(manifest), File.ReadAllBytes(Path.Combine(w.Data, Path.GetRelativePath(w.Package, manifest))));
        }
    }

    [SmallDiskFact]
    public void A_first_start_on_a_one_megabyte_disk_logs_the_file_it_cannot_extract_and_writes_no_manifest()
    {
        using var w = new UpdateWorld(built);
        using var disk = SmallDisk.Mount(w.Data, 1024 * 1024);
        w.RunUpdate();

        Assert.Contains(w.Errors, e => e.StartsWith("解包错误: ", StringComparison.Ordinal) && e.Contains("could not be written", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(w.Data, "versions.bytes", SearchOption.AllDirectories));
        Assert.Equal("存储空间不足", Assert.Single(w.Dialogs).Title);
    }
}
