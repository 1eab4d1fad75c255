/*
 * Checks the log file over three starts of a headless host that share one data folder. Each call
 * to Start builds a host, runs a logging action and disposes the host, so the file can be read
 * between starts. The first two starts write to the same file and differ in platform and content
 * version; the third overruns a lowered size limit to force a rollover. The limit and the
 * start-line callback are static members of EngineLog, so the test resets both at the end.
 */
using Engine;

/// <summary>The engine log file: a start line at every start naming when, what and where, and a bound on its size.</summary>
public sealed class EngineLogFileTests
{
    [Fact]
    public void Every_start_begins_with_one_line_naming_the_time_the_versions_and_the_platform_and_the_file_stays_bounded()
    {
        using var temp = new TempFolder();
        var data = temp.Sub("data");
        temp.Write("package/aot_zhujiemian/app_version.bytes", "1.0.0|1.0.0|Test");
        var oldMax = EngineLog.MaxFileBytes;
        EngineLog.StartLineDetails = AOT_Main.StartLineVersions;
        try
        {
            // First start on the packaged versions; the second after an update wrote the working copy.
            Start(temp, data, PlatformKind.Desktop, () => EngineLog.Info("first start"));
            // Only the second field changes, and it is the one printed as content: 1.0.1 in the
            // second start line, while application stays 1.0.0. The copy in the data folder wins
            // over the packaged one.
            temp.Write("data/aot_zhujiemian/app_version.bytes", "1.0.0|1.0.1|Test");
            Start(temp, data, PlatformKind.Android, () => EngineLog.Info("second start"));

            var lines = File.ReadAllLines(Path.Combine(data, EngineLog.FileName));
            var starts = lines.Select((l, i) => (l, i)).Where(x => x.l.StartsWith(EngineLog.StartMarker, StringComparison.Ordinal)).ToList();
            Assert.Equal(2, starts.Count);
            Assert.Equal(0, starts[0].i);
            Assert.Matches(@"^==== start \d{4}-\d\d-\d\d \d\d:\d\d:\d\dZ · platform desktop · application 1\.0\.0 \(build 1\.0\.24\) · content 1\.0\.0$", starts[0].l);
            Assert.Matches(@"· platform android · application 1\.0\.0 \(build 1\.0\.24\) · content 1\.0\.1$", starts[1].l);
            Assert.Equal("[Info] second start", lines[starts[1].i + 1]);

            // Past the bound the file rolls over to one older file; the Part's own texts are unchanged.
            EngineLog.MaxFileBytes = 8 * 1024;
            // Each line takes at least 22 bytes with its line end, so 2000 lines make roughly 48
            // KB against a limit of 8 KB. The file has to roll over several times, yet only one
            // older file may remain.
            Start(temp, data, PlatformKind.Desktop, () =>
            {
                for (var i = 0; i < 2000; i++)
                {
                    EngineLog.Info("UpdateFinish " + i);
                }
            });
            var current = new FileInfo(Path.Combine(data, EngineLog.FileName));
            var older = new FileInfo(Path.Combine(data, EngineLog.OlderFileName));
            Assert.True(current.Length <= EngineLog.MaxFileBytes + 256, "engine.log is " + current.Length + " bytes");
            Assert.True(older.Exists && older.Length <= EngineLog.MaxFileBytes + 256, "engine.log.1 is " + (older.Exists ? older.Length : -1) + " bytes");
            Assert.Equal(new[] { EngineLog.FileName, EngineLog.OlderFileName }, Directory.GetFiles(data, "engine.log*").Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.Equal("[Info] UpdateFinish 1999", File.ReadLines(current.FullName).Last());
        }
        finally
        {
            // Runs even when an assertion throws, because static values would otherwise carry over
            // into later tests.
            EngineLog.StartLineDetails = null;
            EngineLog.MaxFileBytes = oldMax;
        }
    }

    private static void Start(TempFolder temp, string data, PlatformKind kind, Action run)
    {
        using var host = new HeadlessHost(new HostOptions
        {
            WritableDataPath = data,
            PackagedDataPath = temp.PathOf("package"),
            AppDataPath = temp.Sub("app"),
            Platform = kind,
            LogToConsole = false,
        });
        run();
    }
}
