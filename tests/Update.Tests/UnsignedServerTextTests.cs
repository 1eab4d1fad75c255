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

    public static TheoryData<string, int, bool> EndlessFiles => new()
    {
        // the file that never ends, its own bound, whether the update still installs (else it is refused)
        { "AppUpdateConst.bytes", AssetbundleUpdater.MaxConfigBytes, true },
        { "aot_zhujiemian/AssetBundleCheckList.txt", AssetBundles.Versions.MaxCheckListBytes, false },
        { "aot_zhujiemian/AllAssetBundleCheckList.txt", AssetBundles.Versions.MaxCheckListBytes, false },
    };

    [Theory]
    [MemberData(nameof(EndlessFiles))]
    public void An_endless_unsigned_file_is_cut_off_at_its_own_bound(string relative, int bound, bool installs)
    {
        using var w = new UpdateWorld(built);
        w.Server!.Faults.Add(relative, FaultKind.EndlessBody);
        w.RunUpdate();

        // Stopped as soon as the file's own bound was passed, not at the 256 MB in-memory default.
        Assert.Contains(w.Errors, e => e.Contains("Response body too large: more than " + bound + " bytes arrived", StringComparison.Ordinal));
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
}
