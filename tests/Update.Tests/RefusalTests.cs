/*
 * Spoils the server's copy of a release in a named way, runs the launcher's update against it and
 * checks that the installed content is untouched. Tamperings lists the names and Tamper turns a
 * name into changes in the server tree; a name it does not know throws, so the two must stay in
 * step. Two further tests serve files past their size bounds: an oversized index ends in the
 * refusal dialog, an oversized list in the network error dialog. Each test builds its own
 * UpdateWorld, and the signing keys come from the shared BuiltReleases.
 */
using ContentBuilder;

namespace Update.Tests;

/// <summary>Server releases the launcher must not trust: each is refused, and the installed content starts as before.</summary>
[Collection(BuiltReleasesCollection.Name)]
public sealed class RefusalTests(BuiltReleases built)
{
    public static TheoryData<string> Tamperings => new()
    {
        "bad signature",
        "missing signature",
        "missing index",
        "foreign key",
        "rollback",
        "manifest changed after signing",
        "check list changed after signing",
        "path escapes with ..",
        "rooted path",
        "backslash path",
        "path in another module",
        "oversized index",
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_release_that_cannot_be_trusted_is_refused_with_nothing_installed(string tampering)
    {
        using var w = new UpdateWorld(built);
        Tamper(w, tampering);
        w.RunUpdate();

        // Exactly one dialog with a single button: the player is told and gets no choice to go on
        // with the refused release.
        var refusal = Assert.Single(w.Dialogs);
        Assert.Equal(AssetbundleUpdater.RefusedTitle, refusal.Title);
        Assert.Equal(new[] { "确定" }, refusal.Buttons);
        Assert.NotNull(w.Updater!.refusedReason);
        Assert.Contains(w.Errors, e => e.StartsWith("Update refused: ", StringComparison.Ordinal));
        // No bundle was even requested, so the refusal came before the download stage.
        Assert.DoesNotContain(w.Server!.AccessLog, l => l.Contains(".torvi3d", StringComparison.Ordinal));
        w.AssertStillPackagedContent();
        w.AssertNothingOutside();

        // The installed content still starts: the manager was initialised on the installed modules.
        Assert.Contains("Common", w.Updater.versions.AllAssetBundleCheckList);
    }

    [Fact]
    public void An_index_past_its_bound_is_refused_at_its_announced_length_not_read_into_memory()
    {
        using var w = new UpdateWorld(built);
        // Zero bytes would fail as JSON too; the check for an error starting with "Length" shows
        // that the size stopped it first.
        File.WriteAllBytes(Path.Combine(w.ServerTree, "metadata/timestamp.json"), new byte[64 * (int)new ReleaseFormat.Trust.TufLimits().TimestampMaxLength]);
        w.RunUpdate();

        Assert.Equal(AssetbundleUpdater.RefusedTitle, Assert.Single(w.Dialogs).Title);
        Assert.Contains(w.Errors, e => e.Contains("Update refused: Length", StringComparison.Ordinal));
        w.AssertStillPackagedContent();
    }

    /// <summary>
    /// Both sizes are one byte over their bound, the smallest that must fail.
    /// </summary>
    [Theory]
    [InlineData(ContentServerLayout.AppVersion, AOT_Main.MaxAppVersionBytes + 1)]
    [InlineData("common/versions.bytes", AssetBundles.Versions.MaxListBytes + 1)]
    public void A_server_list_past_its_bound_ends_its_download_at_the_announced_length(string relative, int size)
    {
        using var w = new UpdateWorld(built);
        File.WriteAllBytes(Path.Combine(w.ServerTree, relative), new byte[size]);
        // PublishedFile gives null when the release has no hash-named copy of the file; then the
        // oversized plain file is the one that counts.
        if (ServerRepository.PublishedFile(w.ServerTree, relative) is { } published)
        {
            // A signed file is read at its hash-named address: that is where the server sends too much.
            File.WriteAllBytes(published, new byte[size]);
        }

        // The dialog gets no answer, so the update is started and pumped only until the first
        // dialog shows, not run to its end.
        w.Answer = _ => null;
        w.StartUpdate();

        Assert.True(w.Host.RunUntil(() => w.Dialogs.Count > 0, 60));
        Assert.Equal("网络错误", w.Dialogs[0].Title);
        Assert.Contains(w.Errors, e => e.Contains("Response body too large", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases fall into two groups. Those that call Resign with the usual keys carry a valid
    /// signature, so only the release number or a listed path can get them refused. The others
    /// damage the signature, the signing key, the index or a file that was already signed.
    /// </summary>
    private void Tamper(UpdateWorld w, string tampering)
    {
        var server = w.ServerTree;
        string PathOf(string rel) => Path.Combine(server, rel);
        void AppendLine(string rel, string line) => File.AppendAllText(PathOf(rel), line + "\n");
        switch (tampering)
        {
            case "bad signature":
                var ts = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(PathOf("metadata/timestamp.json")))!;
                var sig = ts["signatures"]![0]!["sig"]!.GetValue<string>();
                // Swaps the last digit for one that surely differs and keeps the length: "…0"
                // becomes "…1", and "…7" becomes "…0".
                ts["signatures"]![0]!["sig"] = sig[^1] == '0' ? sig[..^1] + "1" : sig[..^1] + "0";
                File.WriteAllText(PathOf("metadata/timestamp.json"), ts.ToJsonString());
                break;
            case "missing signature":
                var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(PathOf("metadata/timestamp.json")))!;
                // An empty array keeps the JSON well formed, so the lack of a signature is what
                // has to be noticed.
                node["signatures"] = new System.Text.Json.Nodes.JsonArray();
                File.WriteAllText(PathOf("metadata/timestamp.json"), node.ToJsonString());
                break;
            case "missing index":
                File.Delete(PathOf("metadata/timestamp.json"));
                break;
            case "foreign key":
                // The foreign keys are needed only for signing, so their folder under w.Root is
                // removed before the update runs.
                var other = Path.Combine(w.Root, "otherkeys");
                SigningKeys.EnsureAll(other);
                built.Resign(server, keys: other);
                Directory.Delete(other, true);
                break;
            case "rollback":
                // The signature is valid; only the release number, lower than the one already
                // trusted, speaks against it.
                built.Resign(server, release: 999_999);
                break;
            case "manifest changed after signing":
                // The change goes into the hash-named copy because that is the one the launcher
                // fetches.
                File.AppendAllText(ServerRepository.PublishedFile(server, "common/versions.bytes")!, "common/extra.torvi3d|" + new string('a', 64) + "|1\n");
                break;
            case "check list changed after signing":
                File.AppendAllText(ServerRepository.PublishedFile(server, ContentServerLayout.AssetBundleCheckList)!, "Lesson06\n");
                break;
            case "path escapes with ..":
                // From common this climbs two levels and would land beside the root, not in it.
                // Signing afterwards makes the manifest's hash right, so the path check alone must
                // catch it.
                AppendLine("common/versions.bytes", "common/../../escape.txt|" + new string('a', 64) + "|1");
                built.Resign(server);
                break;
            case "rooted path":
                AppendLine("common/versions.bytes", "/tmp/escape.txt|" + new string('a', 64) + "|1");
                built.Resign(server);
                break;
            case "backslash path":
                // Backslashes separate folders on Windows only, yet the path has to be refused on
                // every platform.
                AppendLine("common/versions.bytes", "common\\..\\..\\escape.txt|" + new string('a', 64) + "|1");
                built.Resign(server);
                break;
            case "path in another module":
                // A plain relative path without any trick; what is wrong is that common's manifest
                // claims a file of another module.
                AppendLine("common/versions.bytes", "aot_zhujiemian/app_version.bytes|" + new string('a', 64) + "|1");
                built.Resign(server);
                break;
            case "oversized index":
                // One byte over the limit, where the separate index test uses 64 times the limit.
                File.WriteAllBytes(PathOf("metadata/timestamp.json"), new byte[new ReleaseFormat.Trust.TufLimits().TimestampMaxLength + 1]);
                break;
            default:
                throw new ArgumentException(tampering);
        }
    }
}
