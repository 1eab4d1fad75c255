namespace Update.Tests;

/// <summary>
/// What a start finds in the writable data folder besides the launcher's own files: links that
/// lead out of it are removed, not emptied or written through (the top level included), and the
/// hidden siblings of interrupted whole-file writes are cleaned up.
/// </summary>
[Collection(BuiltReleasesCollection.Name)]
public sealed class DataFolderTests(BuiltReleases built)
{
    public static TheoryData<string, bool> Links => new()
    {
        // the linked folder below the data root, whether the packaged content was extracted before
        { "common", false },
        { "common", true },
        { "temp", false },
        { "temp", true },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_folder_link_out_of_the_data_root_is_removed_not_followed(string linked, bool extracted)
    {
        using var w = new UpdateWorld(built);
        var outside = Directory.CreateTempSubdirectory("link-target-").FullName;
        try
        {
            if (extracted)
            {
                UpdateWorld.CopyTree(w.Package, w.Data);
            }

            // Whatever the folder held moves to the link's target, with a file of the user's beside it.
            var folder = Path.Combine(w.Data, linked);
            if (Directory.Exists(folder))
            {
                UpdateWorld.CopyTree(folder, outside);
                Directory.Delete(folder, true);
            }

            File.WriteAllText(Path.Combine(outside, "precious.txt"), "not the launcher's");
            Directory.CreateSymbolicLink(folder, outside);
            var before = UpdateWorld.Snapshot(outside);

            w.RunUpdate();

            Assert.Equal(before, UpdateWorld.Snapshot(outside));
            Assert.Null(new DirectoryInfo(folder).LinkTarget);
            Assert.Contains(w.Errors, e => e.StartsWith("Removed the link " + folder, StringComparison.Ordinal));
            Assert.Empty(w.Dialogs);
            w.AssertInstalledEqualsServer();
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public void Siblings_left_by_interrupted_writes_are_gone_after_the_next_start()
    {
        using var w = new UpdateWorld(built);
        UpdateWorld.CopyTree(w.Package, w.Data);
        var leftovers = new[]
        {
            "common/.versions.bytes.0123456789ab.tmp",
            "aot_zhujiemian/.app_version.bytes.fedcba987654.tmp",
            "aot_zhujiemian/release.bytes" + DesktopUpdateFiles.WritingSuffix,
        };
        foreach (var rel in leftovers)
        {
            File.WriteAllText(Path.Combine(w.Data, rel), "torn");
        }

        // Names that only look alike are the user's or the content's, and stay.
        var kept = Path.Combine(w.Data, "common", "notes.tmp");
        File.WriteAllText(kept, "kept");

        w.RunUpdate();

        foreach (var rel in leftovers)
        {
            Assert.False(File.Exists(Path.Combine(w.Data, rel)), rel + " is still there");
            Assert.Contains(w.LogLines, l => l == "Removed " + Path.Combine(w.Data, rel) + ", left by an interrupted write");
        }

        Assert.True(File.Exists(kept));
        Assert.Empty(Directory.GetFiles(w.Data, ".*.tmp", SearchOption.AllDirectories));
        w.AssertInstalledEqualsServer();
    }
}
