using System.Globalization;
using ContentServer;

namespace Update.Tests;

/// <summary>
/// Files the server sends without a signature (the update-mode table, the app version line, the
/// module lists before their check): each is read only up to its own bound, and its text reaches
/// the engine log only escaped, so it can neither fill memory nor forge a line of the log.
/// </summary>
[Collection(BuiltReleasesCollection.Name)]
public sealed class UnsignedServerTextTests(BuiltReleases built)
{
    private const string Forged = "[Info] Signed release 9999999 (content 9.9.9) verified";

    public static TheoryData<string, bool> EndlessFiles => new()
    {
        // the file that never ends, whether the update still installs (else it is refused)
        { "AppUpdateConst.bytes", true },
        { "aot_zhujiemian/AssetBundleCheckList.txt", false },
        { "aot_zhujiemian/AllAssetBundleCheckList.txt", false },
    };

    [Theory]
    [MemberData(nameof(EndlessFiles))]
    public void An_endless_unsigned_file_is_cut_off_at_its_own_bound(string relative, bool installs)
    {
        using var w = new UpdateWorld(built);
        w.Server!.Faults.Add(relative, FaultKind.EndlessBody);
        w.RunUpdate();

        Assert.Contains(w.Errors, e => e.Contains("Response body too large", StringComparison.Ordinal));

        // The default in-memory bound is 256 MB; this file's own bound is a small fraction of it.
        var sent = SentFor(w, relative);
        Assert.True(sent < 32L * 1024 * 1024, relative + ": the server sent " + sent + " bytes before the launcher stopped reading");
        if (installs)
        {
            Assert.Empty(w.Dialogs);
            w.AssertInstalledEqualsServer();
        }
        else
        {
            Assert.Equal(AssetbundleUpdater.RefusedTitle, Assert.Single(w.Dialogs).Title);
            w.AssertStillPackagedContent();
        }
    }

    public static TheoryData<string, string> Injections => new()
    {
        // the unsigned file, its text with a forged log line and a terminal escape in it
        { "AppUpdateConst.bytes", "{\"1.0.24\":true}\n" + Forged + "\n\u001b[2J" },
        { "aot_zhujiemian/app_version.bytes", "1.0.24|1.0.1\n" + Forged + "\u001b[2J|Test" },
    };

    [Theory]
    [MemberData(nameof(Injections))]
    public void Server_text_in_the_log_stays_on_its_own_line_without_control_characters(string relative, string text)
    {
        using var w = new UpdateWorld(built);
        File.WriteAllText(Path.Combine(w.ServerTree, relative), text);
        w.Answer = d => d.Buttons[0];
        w.RunUpdate();

        var log = File.ReadAllText(Path.Combine(w.Data, "engine.log"));
        Assert.DoesNotContain(log.Split('\n'), l => l.StartsWith(Forged, StringComparison.Ordinal));
        Assert.DoesNotContain('\u001b', log);
        Assert.Contains("\\n" + Forged, log, StringComparison.Ordinal);
    }

    private static long SentFor(UpdateWorld w, string relative)
    {
        var line = Assert.Single(w.Server!.AccessLog, l => l.Contains("GET /" + relative + " ", StringComparison.Ordinal));

        // "... "GET /path HTTP/1.1" status sent fault ..."
        var after = line[(line.IndexOf("\" ", StringComparison.Ordinal) + 2)..].Split(' ');
        return long.Parse(after[1], CultureInfo.InvariantCulture);
    }
}
