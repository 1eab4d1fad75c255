/*
 * Compares the load one launcher puts on an nginx origin with the load of twenty. Both runs use
 * the same server and release but separate work folders, so the twenty cannot reuse what the first
 * installed. Each launcher of the large run must also end with the server's files in its own data
 * folder.
 */
using ContentServer;

namespace Fleet.Tests;

[Collection(FleetCollection.Name)]
public sealed class FleetTests(BootReleases built)
{
    [Fact]
    public async Task Twenty_launchers_against_nginx_all_hand_over_and_cost_the_origin_twenty_times_one()
    {
        using var temp = new TempFolder();
        await using var nginx = await NginxSite.StartAsync(built.Server);
        FleetOptions Options(int count, string work) => new()
        {
            Launcher = Launchers.Program,
            Package = built.Package,
            Work = temp.PathOf(work),
            Count = count,
            StaggerMs = 50,
            Server = nginx.BaseAddress.ToString(),
            AccessLog = nginx.AccessLogPath,
            NoVideo = true,
            TimeLimitSeconds = 240,
        };

        var one = await FleetRun.RunAsync(Options(1, "one"), _ => { }, CancellationToken.None);
        Assert.True(one.AllDone(false), one.Table());
        Assert.True(one.OriginRequests > 0 && one.OriginBytes > 0);

        var options = Options(20, "twenty");
        var fleet = await FleetRun.RunAsync(options, _ => { }, CancellationToken.None);

        Assert.True(fleet.AllDone(false), fleet.Table());
        Assert.Equal(0, fleet.Killed);
        Assert.All(fleet.Reports, r => Assert.Equal(0, r.FailedDownloads));
        Assert.All(fleet.Reports, r => Assert.Equal("1.0.1", r.ContentVersion));
        for (var i = 0; i < options.Count; i++)
        {
            Assert.Empty(Launchers.Mismatches(built.Server, FleetRun.DataOf(options, i)));
        }

        // Exact equality means that every launcher costs the same with no retries. Both runs share
        // one access log, so the second count must leave out the first run's entries.
        Assert.Equal(20 * one.OriginRequests, fleet.OriginRequests);
        Assert.Equal(20 * one.OriginBytes, fleet.OriginBytes);
        Assert.Contains("fleet: 20/20 handed over (all done)", fleet.SummaryLine(false), StringComparison.Ordinal);
    }
}
