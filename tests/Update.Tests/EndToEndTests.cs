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
        Assert.Contains(w.Updater!.needDownloadList, n => n.EndsWith(".torvi3d", StringComparison.Ordinal));
        Assert.Contains(w.Server!.AccessLog, l => l.Contains("lesson03/", StringComparison.Ordinal));
        Assert.Empty(w.Dialogs);
        Assert.Equal("1.0.1", UpdateChannel.resVersion);
        Assert.Contains("正在解压资源...", w.StatusHistory);
        Assert.Contains("正在释放资源...", w.StatusHistory);
        Assert.Contains(w.StatusHistory, s => s.StartsWith("download assets", StringComparison.Ordinal) && s.EndsWith(" MB", StringComparison.Ordinal));
        Assert.Equal(string.Empty, w.Status.Text);
        w.AssertNothingOutside();
    }
}
