using System.Text.RegularExpressions;
using ContentServer;

namespace Update.Tests;

/// <summary>Several transfers in flight at once, and the download loop's order, record and status kept as with one.</summary>
[Collection(BuiltReleasesCollection.Name)]
public sealed partial class TransferOverlapTests(BuiltReleases built)
{
    [Theory]
    [InlineData(null)]
    [InlineData(FaultKind.ServerError)]
    [InlineData(FaultKind.Refuse)]
    public void Later_files_arrive_while_a_slow_first_one_runs_and_still_enter_the_record_after_it(FaultKind? thirdFails)
    {
        using var w = new UpdateWorld(built);
        var updater = w.Status.SceneObject.Parent!.AddComponent<AssetbundleUpdater>();
        updater.InitLocalVersion();
        w.Run(updater.UpdateAppConstAnd());
        w.Run(updater.GetUrlListAndCheckUpdate());
        w.Run(updater.CheckIfNeededUpdate());
        var list = updater.needDownloadList;

        // The biggest file first, trickling out: the files after it arrive whole while it still runs.
        var slow = FaultTests.BiggestChangedFile(w);
        list.Remove(slow);
        list.Insert(0, slow);
        w.Server!.Faults.SlowChunkBytes = 1024;
        w.Server.Faults.SlowDelay = TimeSpan.FromMilliseconds(10);
        w.Server.Faults.Add(slow, FaultKind.SlowBody);
        if (thirdFails != null)
        {
            w.Server.Faults.Add(list[2], thirdFails.Value);
        }

        var expected = list.ToList();
        string Temp(string name) => Path.Combine(w.Data, "temp", name + ".temp");
        var second = new FileInfo(Path.Combine(w.ServerTree, list[1])).Length;
        var overlapped = false;
        var owner = new Engine.SceneObject("Owner").AddComponent<RoutineOwner>();
        var run = owner.StartRoutine(updater.StartUpdate2());
        Assert.True(
            w.Host.RunUntil(
                () =>
                {
                    overlapped |= AssetbundleUpdater.ReadRecord().Count == 0 && File.Exists(Temp(list[1])) && new FileInfo(Temp(list[1])).Length == second;
                    return run.IsDone;
                },
                120),
            "the download loop did not end");

        Assert.True(overlapped, "the second file was not complete before the first was recorded");
        var record = AssetbundleUpdater.ReadRecord();
        Assert.Equal(expected.Order(StringComparer.Ordinal), record.Order(StringComparer.Ordinal));
        Assert.Equal(expected[..2], record[..2]);
        if (thirdFails == null)
        {
            Assert.Equal(expected, record);
            Assert.Equal(0, updater.downloadRestarts);
        }
        else
        {
            // The failure stopped neither file before it: each was fetched once, and one pass more fetched the rest.
            Assert.Equal(1, updater.downloadRestarts);
            Assert.Equal(1, w.Server.Requests(expected[0]));
            Assert.Equal(1, w.Server.Requests(expected[1]));
            Assert.Equal(2, w.Server.Requests(expected[2]));
        }

        foreach (var name in expected)
        {
            Assert.True(File.ReadAllBytes(Path.Combine(w.ServerTree, name)).AsSpan().SequenceEqual(File.ReadAllBytes(Temp(name))), "differs: " + name);
        }

        // The status ends on the whole size, as with one transfer at a time.
        var last = Progress().Match(w.Status.Text);
        Assert.True(last.Success, w.Status.Text);
        Assert.Equal(last.Groups[2].Value, last.Groups[1].Value);
        w.AssertNothingOutside();
    }

    [GeneratedRegex(@"([0-9.]+) MB / ([0-9.]+) MB$")]
    private static partial Regex Progress();
}
