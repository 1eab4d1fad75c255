/*
 * Starts the launcher as a separate headless process against a good, unreachable or tampered
 * server, then checks the JSON report it leaves behind. Each case prepares a release tree, serves
 * it with nginx, runs the program through RunAsync and compares exit code, outcome, state times
 * and traffic. The built release is shared with other tests, so tampering is done on a copy.
 */
using System.Diagnostics;
using System.Text.Json;
using ContentServer;

namespace Fleet.Tests;

[Collection(FleetCollection.Name)]
public sealed class HeadlessRunTests(BootReleases built)
{
    public static TheoryData<bool, string, string, string?> Cases => new()
    {
        // auto-accept, server (good, unreachable, a release whose signature is broken), outcome, detail start
        { true, "good", "handed-over", null },
        { false, "good", "dialog", "consent: user agreement" },
        { true, "unreachable", "dialog", "网络错误: 检测更新失败，请确认网络已经连接！" },
        { true, "tampered", "refused", "release index: bad release signature" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_headless_start_reports_its_outcome_states_and_traffic(bool autoAccept, string serverKind, string outcome, string? detail)
    {
        using var temp = new TempFolder();
        var tree = built.Server;
        using var tamperedTree = new TempFolder();
        if (serverKind == "tampered")
        {
            // The whole release is copied so that the shared one stays intact for other tests.
            tree = tamperedTree.Path;
            foreach (var f in Directory.EnumerateFiles(built.Server, "*", SearchOption.AllDirectories))
            {
                tamperedTree.Write(Path.GetRelativePath(built.Server, f), File.ReadAllBytes(f));
            }

            var sig = tamperedTree.PathOf("aot_zhujiemian/release.sig");
            var bytes = File.ReadAllBytes(sig);
            // Flips one bit of the signature and keeps its length, so the file is still present
            // and complete but no longer matches.
            bytes[10] ^= 1;
            File.WriteAllBytes(sig, bytes);
        }

        await using var nginx = await NginxSite.StartAsync(tree);
        var server = serverKind == "unreachable" ? "http://127.0.0.1:9/" : nginx.BaseAddress.ToString();
        var data = temp.Sub("data");
        var report = temp.PathOf("report.json");
        // The launcher's own limit of 120 s is shorter than the 180 s given to RunAsync, which
        // leaves it time to stop by itself and write the report.
        var args = new List<string> { Launchers.Program, "--headless", "--package", built.Package, "--data", data, "--server", server, "--no-video", "--report", report, "--time-limit", "120" };
        if (autoAccept)
        {
            args.Add("--auto-accept");
        }

        var code = await RunAsync(args, TimeSpan.FromSeconds(180));

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal(outcome, r.GetProperty("outcome").GetString());
        if (detail == null)
        {
            Assert.Equal(JsonValueKind.Null, r.GetProperty("detail").ValueKind);
        }
        else
        {
            Assert.StartsWith(detail, r.GetProperty("detail").GetString(), StringComparison.Ordinal);
        }
        // Only a completed hand-over exits with 0; a dialog and a refusal both exit with 1.
        Assert.Equal(outcome == "handed-over" ? 0 : 1, code);
        // A state that was not reached is null in the report and stays null here, so the list
        // keeps one place per state.
        var states = r.GetProperty("stateMs").EnumerateArray().Select(e => e.ValueKind == JsonValueKind.Number ? e.GetDouble() : (double?)null).ToList();
        Assert.Equal(15, states.Count);
        var reached = states.TakeWhile(s => s != null).Select(s => s!.Value).ToList();
        Assert.True(reached.Count >= 12, "the start reaches the consent state in every case");
        // Sorting must change nothing, so no state may have an earlier time than the one before
        // it.
        Assert.Equal(reached.Order(), reached);
        // Nothing may follow the first gap: a start that stops at one state cannot report a later
        // one.
        Assert.All(states.Skip(reached.Count), s => Assert.Null(s));
        Assert.True(r.GetProperty("peakMemoryBytes").GetInt64() > 0);
        Assert.True(r.GetProperty("cpuSeconds").GetDouble() > 0);
        if (outcome == "handed-over")
        {
            Assert.Equal(15, reached.Count);
            Assert.Equal("1.0.1", r.GetProperty("contentVersion").GetString());
            Assert.Equal(0, r.GetProperty("failedDownloads").GetInt64());
            Assert.Empty(Launchers.Mismatches(built.Server, data));

            // What the launcher counted is what the origin logged.
            var (requests, bytes) = AccessLog.CountSince(nginx.AccessLogPath, 0);
            // Counting from 0 takes in the whole log, which fits because this nginx was started
            // for this case and served one launcher.
            Assert.Equal(requests, r.GetProperty("requests").GetInt64());
            Assert.Equal(bytes, r.GetProperty("bytesReceived").GetInt64());
        }

        // Everything the launcher wrote is below its data folder (and the report).
        Assert.Equal(["data", "report.json"], Directory.EnumerateFileSystemEntries(temp.Path).Select(Path.GetFileName).Order());
    }

    private static async Task<int> RunAsync(IReadOnlyList<string> args, TimeSpan limit)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        // Both pipes are read while the process runs; if one filled up, the launcher would block
        // and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(limit);
        try
        {
            await p.WaitForExitAsync(cancel.Token);
        }
        finally
        {
            // Reached with a live process when the limit passes: the wait throws, the whole
            // process tree is killed here, and the cancellation then fails the test.
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }

        await Task.WhenAll(output, errors);
        return p.ExitCode;
    }
}
