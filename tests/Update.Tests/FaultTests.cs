/*
 * Injects server faults into the download of one chosen bundle and checks retries, back-off,
 * dialogs and what ends up installed. BiggestChangedFile picks the bundle, Served turns its name
 * into the path the server sees, and the fault is registered before the update starts. Tests that
 * expect success use RunUpdate; those that stop at a dialog use StartUpdate with an answer of null
 * and then RunUntil. The counter downloadRestarts is the common measure of failed runs.
 */
using ContentServer;
using Engine;

namespace Update.Tests;

/// <summary>Every misbehaviour of the content server during the download, and what the update makes of it.</summary>
[Collection(BuiltReleasesCollection.Name)]
public sealed class FaultTests(BuiltReleases built)
{
    /// <summary>
    /// A count of 0 means the fault is absorbed within the same run of the loop. The range faults
    /// with a partial file waiting exercise a resumed request; a wrong Content-Range is also tried
    /// on a fresh download.
    /// </summary>
    public static TheoryData<FaultKind, bool, int> Faults => new()
    {
        // fault, a partial file is waiting in the temporary area, failed runs of the download loop
        { FaultKind.Refuse, false, 1 },
        { FaultKind.NotFound, false, 1 },
        { FaultKind.ServerError, false, 1 },
        { FaultKind.Truncate, false, 1 },
        { FaultKind.SlowBody, false, 0 },
        { FaultKind.Stall, false, 1 },
        { FaultKind.EndlessBody, false, 1 },
        { FaultKind.FlipByte, false, 1 },
        { FaultKind.HtmlErrorPage, false, 1 },
        { FaultKind.LyingContentLength, false, 1 },
        { FaultKind.IgnoreRange, true, 0 },
        { FaultKind.WrongContentRange, true, 0 },
        { FaultKind.WrongContentRange, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_once_is_retried_and_the_update_still_ends_byte_for_byte(FaultKind fault, bool partial, int failedRuns)
    {
        using var w = new UpdateWorld(built);
        var target = BiggestChangedFile(w);
        if (partial)
        {
            // An earlier start was cut off halfway through this file.
            var bytes = File.ReadAllBytes(Path.Combine(w.ServerTree, w.Served(target)));
            var temp = Path.Combine(w.Data, "temp", target + ".temp");
            Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
            File.WriteAllBytes(temp, bytes[..(bytes.Length / 2)]);
        }

        w.Server!.Faults.Add(w.Served(target), fault);
        w.RunUpdate();
        // Proves the fault was met; without it, the rows that expect 0 failed runs would pass even
        // if the file had never been requested.
        Assert.Equal(1, w.Server.Faults.Fired(w.Served(target)));
        // Says what the engine logged when it fails: how a run can end without the restart its fault should cause.
        Assert.True(failedRuns == w.Updater!.downloadRestarts, $"expected {failedRuns} failed runs, saw {w.Updater.downloadRestarts}; engine log:\n" + string.Join("\n", w.LogLines));
        Assert.Empty(w.Dialogs);
        w.AssertInstalledEqualsServer();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_that_never_verifies_is_never_installed_and_the_second_failure_says_the_servers_file_failed_its_check(bool htmlPage)
    {
        using var w = new UpdateWorld(built);
        var target = BiggestChangedFile(w);
        if (htmlPage)
        {
            // A thousand repeats outlast every try made here, so the page is served each time.
            w.Server!.Faults.Add(w.Served(target), FaultKind.HtmlErrorPage, 1000);
        }
        else
        {
            var path = Path.Combine(w.ServerTree, w.Served(target));
            var bytes = File.ReadAllBytes(path);
            // Flipping one bit in the middle keeps the length, so only the hash check can notice.
            // The manifest is not signed again and still names the true hash.
            bytes[bytes.Length / 2] ^= 1;
            File.WriteAllBytes(path, bytes);
        }

        // Null leaves the dialog unanswered, which holds the update at the point where the
        // assertions look at it.
        w.Answer = _ => null;
        var r = w.StartUpdate();
        Assert.True(w.Host.RunUntil(() => w.Dialogs.Count > 0, 30), "no dialog");
        var dialog = Assert.Single(w.Dialogs);
        Assert.Equal((AssetbundleUpdater.BadFileTitle, AssetbundleUpdater.BadFileMessage), (dialog.Title, dialog.Message));
        Assert.Equal(new[] { "重试" }, dialog.Buttons);
        Assert.Equal(AssetbundleUpdater.BadFileFailuresBeforeDialog, w.Updater!.downloadRestarts);
        // The dialog comes at the second failure, so only the first one announces a retry on the
        // status line.
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, AssetbundleUpdater.BadFileRetryStatusFormat, 1), w.StatusHistory);
        Assert.False(r.IsDone);
        // A rejected file must leave neither its bytes nor a record entry, or a later start could
        // resume from or install bad data.
        Assert.False(File.Exists(Path.Combine(w.Data, "temp", target + ".temp")), "a file with the wrong hash stayed");
        Assert.DoesNotContain(target, AssetbundleUpdater.ReadRecord());
        w.AssertStillPackagedContent();
        w.AssertNothingOutside();
    }

    /// <summary>
    /// The wait is 2 to the power of n - 1 seconds, capped at 30. The fifth failure gives 16; the
    /// sixth would give 32 and is cut to 30, as is the ninth.
    /// </summary>
    [Theory]
    [InlineData(1, 1.0)]
    [InlineData(2, 2.0)]
    [InlineData(3, 4.0)]
    [InlineData(4, 8.0)]
    [InlineData(5, 16.0)]
    [InlineData(6, 30.0)]
    [InlineData(9, 30.0)]
    public void The_download_loop_backs_off_doubling_up_to_thirty_seconds(int failuresInRow, double seconds) =>
        Assert.Equal(seconds, AssetbundleUpdater.BackoffSeconds(failuresInRow));

    [Fact]
    public void Between_failed_tries_the_loop_waits_its_back_off_on_the_engine_clock()
    {
        using var w = new UpdateWorld(built);
        var target = BiggestChangedFile(w);
        // Five failures are what it takes to reach the network dialog, which gives four gaps to
        // measure.
        w.Server!.Faults.Add(w.Served(target), FaultKind.ServerError, 5);
        w.Answer = _ => null;
        var failedAt = new List<double>();
        // Notes the engine time of each failure from its log line, since the loop's waits run on
        // that clock.
        void OnLog(string text, string stack, LogKind kind)
        {
            if (text.StartsWith("Download failed (", StringComparison.Ordinal))
            {
                failedAt.Add(Clock.Time);
            }
        }

        EngineLog.MessageReceived += OnLog;
        try
        {
            w.StartUpdate();

            // Frames paced to the wall clock: a request then costs engine time only as long as it really takes.
            Assert.True(RealTime.RunUntil(w.Host, () => w.Dialogs.Count > 0, 60), "no dialog after five failures");
        }
        finally
        {
            // The log event is static and would keep this handler, and the list it captures, alive
            // into later tests.
            EngineLog.MessageReceived -= OnLog;
        }

        Assert.Equal(5, failedAt.Count);
        for (var i = 1; i < failedAt.Count; i++)
        {
            // The gap after failure i holds the back-off plus the next request: 1, 2, 4 and 8
            // seconds for i from 1 to 4. The lower bound allows for rounding and the upper one
            // leaves 0.75 s for the request.
            var gap = failedAt[i] - failedAt[i - 1];
            var wait = AssetbundleUpdater.BackoffSeconds(i);
            Assert.True(gap >= wait - 1e-6 && gap < wait + 0.75, $"after failure {i} the next try failed {gap:0.000} s later; the back-off is {wait} s");
        }
    }

    [Fact]
    public void A_file_that_keeps_failing_asks_after_five_tries_says_each_retry_and_after_retry_asks_again_at_the_next_failure()
    {
        using var w = new UpdateWorld(built);
        var target = BiggestChangedFile(w);
        // Seven faults cover tries one to seven and the eighth succeeds. Dialogs follow failures
        // five, six and seven, which makes three, because a retry by the user does not earn five
        // new tries.
        w.Server!.Faults.Add(w.Served(target), FaultKind.ServerError, 7);
        // The back-offs alone add up to 15 seconds before the first dialog, hence the longer
        // limit.
        w.RunUpdate(120);
        Assert.Equal(7, w.Server.Faults.Fired(w.Served(target)));

        // Five tries that each say so on the status line, then after each "重试" one try and, failing, the dialog again.
        Assert.Equal(3, w.Dialogs.Count);
        Assert.All(w.Dialogs, d => Assert.Equal(("网络错误", "游戏更新失败，请确认网络已经连接！", "重试"), (d.Title, d.Message, Assert.Single(d.Buttons))));
        Assert.Equal(7, w.Updater!.downloadRestarts);
        for (var n = 1; n <= 7; n++)
        {
            Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, AssetbundleUpdater.RetryStatusFormat, n), w.StatusHistory);
        }

        w.AssertInstalledEqualsServer();
    }

    [Fact]
    public void A_server_that_goes_silent_after_the_headers_is_named_after_three_stalls()
    {
        using var w = new UpdateWorld(built);
        var target = BiggestChangedFile(w);
        // Exactly as many stalls as the dialog needs, so the try after the button press goes
        // through.
        w.Server!.Faults.Add(w.Served(target), FaultKind.Stall, 3);
        w.Answer = d => d.Buttons[0];
        w.RunUpdate(120);
        var dialog = Assert.Single(w.Dialogs);
        Assert.Equal((AssetbundleUpdater.StalledTitle, AssetbundleUpdater.StalledMessage), (dialog.Title, dialog.Message));
        Assert.Equal(AssetbundleUpdater.StalledFailuresBeforeDialog, w.Updater!.downloadRestarts);
        // The third failure opens the dialog, so the second is the last retry the status line
        // counts before it.
        Assert.Contains("网络不稳定，正在重新连接…（第 2 次）", w.StatusHistory);
        w.AssertInstalledEqualsServer();
    }

    [Fact]
    public void A_body_that_trickles_for_longer_than_the_inactivity_limit_is_not_cut_while_bytes_keep_coming()
    {
        using var w = new UpdateWorld(built);
        var target = BiggestChangedFile(w);
        var size = new FileInfo(Path.Combine(w.ServerTree, target)).Length;

        // About 25 pauses of 150 ms: nearly 4 s in all, twice the limit, but never 2 s without a byte.
        w.Server!.Faults.SlowDelay = TimeSpan.FromMilliseconds(150);
        // Splits the file into about 25 chunks; Math.Max keeps the chunk at one byte or more for a
        // file smaller than 25 bytes.
        w.Server.Faults.SlowChunkBytes = (int)Math.Max(1, size / 25);
        w.Server.Faults.Add(w.Served(target), FaultKind.SlowBody);
        // Guards the test itself: 25 pauses of 0.15 s make 3.75 s. If the limit were raised above
        // that, the download would finish in time and prove nothing.
        Assert.True(25 * 0.15 > LauncherHooks.DownloadInactivitySeconds);
        w.RunUpdate();
        Assert.Equal(1, w.Server.Faults.Fired(w.Served(target)));
        Assert.Equal(0, w.Updater!.downloadRestarts);
        w.AssertInstalledEqualsServer();
    }

    [Fact]
    public void Without_any_network_a_failure_asks_at_once()
    {
        using var w = new UpdateWorld(built);
        var target = BiggestChangedFile(w);
        w.Server!.Faults.Add(w.Served(target), FaultKind.Refuse);
        // With the network reported as absent, the dialog comes after one failure instead of five.
        w.Host.Platform.ReachabilityOverride = NetworkReachability.NotReachable;
        // Restores the network before pressing the button, so the retry can succeed and no second
        // dialog appears.
        w.Answer = d =>
        {
            w.Host.Platform.ReachabilityOverride = NetworkReachability.ViaLocalArea;
            return d.Buttons[0];
        };
        w.RunUpdate();
        Assert.Equal("游戏更新失败，请确认网络已经连接！", Assert.Single(w.Dialogs).Message);
        Assert.Equal(1, w.Updater!.downloadRestarts);
        w.AssertInstalledEqualsServer();
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_not_recorded_and_counts_as_a_failure()
    {
        using var w = new UpdateWorld(built);
        var target = BiggestChangedFile(w);

        // A folder where the downloaded file should go: every write of it fails.
        Directory.CreateDirectory(Path.Combine(w.Data, "temp", target + ".temp", "blocker"));
        w.Answer = _ => null;
        var r = w.StartUpdate();
        Assert.True(w.Host.RunUntil(() => w.Dialogs.Count > 0, 30), "no dialog");
        Assert.Equal("游戏更新失败，请确认网络已经连接！", Assert.Single(w.Dialogs).Message);
        Assert.False(r.IsDone);
        Assert.DoesNotContain(target, AssetbundleUpdater.ReadRecord());
        // An unwritable file goes through the same five tries as a network failure and ends in the
        // same dialog, while the log names the file.
        Assert.Contains(w.Errors, e => e.Contains(target, StringComparison.Ordinal) && e.StartsWith("Download failed (5 in a row)", StringComparison.Ordinal));
        w.AssertStillPackagedContent();
    }

    /// <summary>The largest bundle that the update must fetch (one of the lessons the package lacks).</summary>
    internal static string BiggestChangedFile(UpdateWorld w)
    {
        // Manifest lines read path|hash|size, so field 2 is the size and field 0 the path. The
        // manifest must hold at least one line, or First throws.
        var manifest = File.ReadAllLines(Path.Combine(w.ServerTree, "lesson03/versions.bytes"));
        return manifest.Select(l => l.Split('|')).OrderByDescending(f => int.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture)).First()[0];
    }
}
