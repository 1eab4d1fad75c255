/*
 * Kills a boot at a chosen point in a separate process, then boots again over the same folders and
 * expects a normal start. StartProbe runs BootProbe on the world's folders, and WaitFor reads its
 * output until it reports that it is holding. The probe must be dead before the second start,
 * because both work in the same data folder.
 */
using System.Diagnostics;
using Engine;

namespace Boot.Tests;

[Collection(BootCollection.Name)]
public sealed class KillDuringBootTests
{
    private readonly BootReleases _releases;

    public KillDuringBootTests(BootReleases releases) => _releases = releases;

    /// <summary>
    /// Each pair is a boot state and a count of frames, where the frame in which the state is first
    /// seen reached counts as 1. The pair 12 and 8 holds on the eighth such frame, even if the boot
    /// has moved on to a later state by then.
    /// </summary>
    public static TheoryData<int, int> Points => new()
    {
        { 0, 1 }, { 1, 1 }, { 2, 1 }, { 3, 1 }, { 4, 1 }, { 5, 1 }, { 6, 1 }, { 7, 1 }, { 10, 1 }, { 11, 2 },
        { 12, 3 }, { 12, 8 }, { 12, 14 }, { 13, 1 }, { 13, 3 },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public async Task A_kill_during_a_boot_state_is_followed_by_a_clean_start(int state, int framesIn)
    {
        await using var w = await BootWorld.CreateAsync(_releases, withVideo: false);
        using (var probe = StartProbe(w, state, framesIn))
        {
            var line = await WaitFor(probe, "holding " + state, "ended ");
            probe.Kill(entireProcessTree: true);
            // Waiting for the exit makes sure the probe has let go of its files before the next
            // start. The line is asserted only afterwards, so a wrong line does not leave the
            // probe running.
            await probe.WaitForExitAsync();
            Assert.Equal("holding " + state, line);
        }

        var boot = w.Start();
        Assert.True(w.RunToGame(), $"no clean start after a kill in state {state}: " + string.Join("\n", w.Log.Where(l => l.Kind >= LogKind.Error).Select(l => l.Text).TakeLast(12)));
        Assert.Equal(AOT_Main.StateCount - 1, boot.State);
        Assert.Equal("1.0.0|1.0.1|Test", File.ReadAllText(Path.Combine(w.Data, "aot_zhujiemian", "app_version.bytes")));
        Assert.Equal("1.0.1", w.GameValue("ContentVersion"));
    }

    private static Process StartProbe(BootWorld w, int state, int framesIn)
    {
        // The probe is taken from the same build configuration as the tests. From
        // bin/Debug/net10.0 three steps up reach the project folder, and the parent folder's name,
        // Debug, is put into the probe's own path.
        var probe = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "Probe", "bin", Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd('/', '\\'))!), "net10.0", "BootProbe.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.GetFullPath(probe), "--app", w.App, "--package", w.Package, "--data", w.Data, "--hold-at", state.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames-in", framesIn.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            psi.ArgumentList.Add(a);
        }

        return Process.Start(psi)!;
    }

    // The first line that starts with one of the texts; bounded so a stuck probe fails the test.
    private static async Task<string> WaitFor(Process p, params string[] texts)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            // A null line means that the probe closed its output. Its error text is returned in
            // place of a line, so the caller's assertion shows why it died.
            var line = await p.StandardOutput.ReadLineAsync(limit.Token) ?? "(no output: " + await p.StandardError.ReadToEndAsync(limit.Token) + ")";
            if (line.StartsWith("(no output", StringComparison.Ordinal) || texts.Any(t => line.StartsWith(t, StringComparison.Ordinal)))
            {
                return line;
            }
        }
    }
}
