using ContentServer;
using Engine;

namespace Update.Tests;

/// <summary>
/// A server that sends a byte now and then (never silent long enough for the inactivity limit):
/// the least rate ends the transfer, so the start shows its retry dialog or tries again instead of
/// holding the loading screen.
/// </summary>
[Collection(BuiltReleasesCollection.Name)]
public sealed class SlowRetrievalTests(BuiltReleases built)
{
    public static TheoryData<string, bool> SlowFiles => new()
    {
        // the file that trickles, whether the user is asked before the next try
        { "aot_zhujiemian/release.bytes", true },
        { "aot_zhujiemian/app_version.bytes", true },
        { "content file", false },
    };

    [Theory]
    [MemberData(nameof(SlowFiles))]
    public void A_trickling_file_ends_at_the_least_rate_and_the_update_goes_on(string relative, bool asks)
    {
        var (rate, window) = (TransferPace.MinBytesPerSecond, TransferPace.WindowSeconds);
        try
        {
            // Ten bytes a second against a least rate of 4 KB/s over one second.
            TransferPace.MinBytesPerSecond = 4096;
            TransferPace.WindowSeconds = 1;
            using var w = new UpdateWorld(built);
            var target = relative == "content file" ? FaultTests.BiggestChangedFile(w) : relative;
            w.Server!.Faults.SlowDelay = TimeSpan.FromMilliseconds(100);
            w.Server.Faults.SlowChunkBytes = 1;
            w.Server.Faults.Add(target, FaultKind.SlowBody);
            w.RunUpdate();

            Assert.Equal(1, w.Server.Faults.Fired(target));
            Assert.Contains(w.Errors, e => e.Contains("Download too slow: ", StringComparison.Ordinal));
            if (asks)
            {
                var dialog = Assert.Single(w.Dialogs);
                Assert.Equal(("网络错误", "检测更新失败，请确认网络已经连接！"), (dialog.Title, dialog.Message));
            }
            else
            {
                Assert.Empty(w.Dialogs);
                Assert.Equal(1, w.Updater!.downloadRestarts);
            }

            w.AssertInstalledEqualsServer();
        }
        finally
        {
            TransferPace.MinBytesPerSecond = rate;
            TransferPace.WindowSeconds = window;
        }
    }

    [Theory]
    [InlineData(0, 30)]
    [InlineData(1024, 30.125)]
    [InlineData(4L * 1024 * 1024, 542)]
    public void The_deadline_is_one_window_plus_the_length_at_the_least_rate(long bytes, double seconds) =>
        Assert.Equal(seconds, TransferPace.DeadlineSeconds(bytes), 3);
}
