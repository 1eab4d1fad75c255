using System.Text;
using System.Text.Json.Nodes;
using ContentBuilder;
using ContentServer;
using ReleaseFormat.Trust;
using Xunit.Abstractions;

namespace Update.Tests;

/// <summary>
/// The attacks TUF is built against, each applied to a served repository and run against both
/// clients: the launcher and tuf-js, an independent client. Both must refuse every one; the
/// launcher then starts what it had installed and writes nothing outside its data root and its
/// trust state folder. The table of outcomes is printed.
/// </summary>
[Collection(BuiltReleasesCollection.Name)]
public sealed class AttackTableTests(BuiltReleases built, ITestOutputHelper output)
{
    private static readonly string[] Attacks =
    [
        "arbitrary installation", "endless data", "extraneous dependencies", "fast-forward",
        "indefinite freeze", "malicious mirror", "mix-and-match: new timestamp, old snapshot",
        "mix-and-match: new index, old manifests", "rollback of timestamp", "rollback of snapshot",
        "rollback of targets", "rollback of root", "slow retrieval", "rotation with too few signatures",
        "threshold not met", "wrong software installation",
    ];

    // Why the launcher must refuse where a mended fault once let the attack through: a forged
    // version is unsigned, an old timestamp is expired, and a root takes the old keys' threshold.
    private static readonly Dictionary<string, string> Causes = new(StringComparer.Ordinal)
    {
        ["fast-forward"] = "Signature:",
        ["indefinite freeze"] = "Expired:",
        ["rotation with too few signatures"] = "Signature:",
        ["threshold not met"] = "Signature:",
    };

    [Fact]
    public async Task Both_clients_refuse_every_attack_and_the_launcher_starts_its_installed_content()
    {
        var rows = new List<string> { "| attack | launcher | tuf-js |", "|---|---|---|" };
        var failures = new List<string>();
        foreach (var attack in Attacks)
        {
            var (launcher, peer, problem) = await Run(attack);
            rows.Add($"| {attack} | {launcher} | {peer} |");
            if (problem != null)
            {
                failures.Add(attack + ": " + problem);
            }
        }

        var table = string.Join("\n", rows);
        output.WriteLine(table);
        Console.WriteLine(table);
        Assert.True(failures.Count == 0, string.Join("\n", failures) + "\n" + table);
    }

    private async Task<(string Launcher, string Peer, string? Problem)> Run(string attack)
    {
        using var w = new UpdateWorld(built);
        using var peerFolder = new TempFolder();
        var server = w.ServerTree;
        var keys = built.KeyFolder;
        var peerDir = peerFolder.Sub("client");
        var root = Path.Combine(w.Package, "aot_zhujiemian", RepositoryLayout.RootFile);
        var peerTargets = new List<string>();
        var rollback = attack.StartsWith("rollback", StringComparison.Ordinal);
        var desktop = attack == "wrong software installation";
        var oldMetadata = peerFolder.PathOf("old-metadata");

        if (rollback)
        {
            // Both clients first trust a newer state than the one the attacker replays.
            CopyFolder(Path.Combine(server, "metadata"), oldMetadata);
            if (attack == "rollback of root")
            {
                var extra = peerFolder.PathOf("root-keys");
                CopyFolder(keys, extra);
                SigningKeys.KeyGen(extra, "root", out _);
                TufRepository.Open(server, extra, BuildClock.UtcNow()).RotateRoot(1, []);
            }
            else
            {
                ServerRepository.Republish(server, keys, 1000002);
            }

            w.RunUpdate();
            var first = await TufPeer.RefreshAsync(w.Server!.BaseAddress, root, peerDir, all: false);
            if (!first.Ok || w.Dialogs.Count > 0)
            {
                return ("-", "-", "the newer state was not accepted first: " + first.Error + " " + string.Join(", ", w.Dialogs.Select(d => d.Title)));
            }

            w.Dialogs.Clear();
        }

        var installed = Installed(w.Data);
        var realTimestamp = File.ReadAllBytes(Path.Combine(server, "metadata", "timestamp.json"));
        Apply(attack, w, keys, oldMetadata, peerTargets);
        if (desktop)
        {
            File.WriteAllText(Path.Combine(server, ContentServerLayout.AppVersion), "1.0.25|1.0.1|Test");
            w.AnswerUpdateNotes = () => 1;
        }

        // The launcher: it must end on a refusal or a network dialog, with its content as it was.
        w.Answer = _ => null;
        var routine = w.StartUpdate();
        var ended = w.Host.RunUntil(() => w.Dialogs.Any(d => d.Kind == "notice") || routine.IsDone, 90);
        w.Answer = d => d.Buttons[^1];
        var seen = w.Dialogs.LastOrDefault(d => d.Kind == "notice")?.Title ?? "none";
        var reason = w.Updater!.refusedReason ?? w.Updater.desktopRefused ?? (w.Errors.LastOrDefault(e => e.Contains("Hash", StringComparison.OrdinalIgnoreCase) || e.Contains("not fetched", StringComparison.Ordinal)) ?? "?");
        var launcher = seen + ": " + Shorten(reason);
        string? problem = null;
        if (!ended || !w.Dialogs.Any(d => d.Kind == "notice"))
        {
            problem = "the launcher showed no refusal";
        }
        else if (Causes.TryGetValue(attack, out var cause) && !reason.StartsWith(cause, StringComparison.Ordinal))
        {
            problem = "refused for another cause than " + cause + " " + reason;
        }
        else if (rollback && !Installed(w.Data).SequenceEqual(installed))
        {
            problem = "the launcher changed its installed content";
        }
        else if (!rollback && Directory.EnumerateFiles(w.Data, "versions.bytes", SearchOption.AllDirectories).Any())
        {
            try
            {
                // A first start: the packaged content, extracted, and nothing from the server (or,
                // refused before extraction, nothing at all).
                w.AssertStillPackagedContent();
            }
            catch (Xunit.Sdk.XunitException ex)
            {
                problem = "the launcher installed something: " + ex.Message;
            }
        }

        try
        {
            w.AssertNothingOutside();
        }
        catch (Xunit.Sdk.XunitException ex)
        {
            problem ??= "the launcher wrote outside its folders: " + ex.Message;
        }

        // tuf-js against the same served repository, from the same packaged root.
        var peer = await TufPeer.RefreshAsync(w.Server!.BaseAddress, root, peerDir, all: !desktop, targets: peerTargets, timeoutMs: attack is "slow retrieval" or "endless data" ? 3000 : 20000);
        if (peer.Ok)
        {
            problem ??= "tuf-js accepted it";
        }

        if (problem == null && attack == "fast-forward")
        {
            problem = RealReleaseAfterFastForward(w, routine, keys, realTimestamp);
        }

        return (launcher, peer.Ok ? "ACCEPTED" : "refused: " + Shorten(peer.Error ?? "?"), problem);
    }

    /// <summary>
    /// A forged huge version must leave no trace: nothing of it is trusted, and the next real
    /// release still installs (once it was stored, and every later release was a rollback).
    /// </summary>
    private static string? RealReleaseAfterFastForward(UpdateWorld w, Engine.Routine refused, string keys, byte[] realTimestamp)
    {
        if (!w.Host.RunUntil(() => refused.IsDone, 30))
        {
            return "the refused update did not end";
        }

        foreach (var store in new[] { Path.Combine(w.Data, "trust"), w.TrustState })
        {
            var stored = Path.Combine(store, "timestamp.json");
            if (File.Exists(stored) && SignedMetadata.Parse(File.ReadAllBytes(stored)).Role.Version >= 9_000_000_000_000L)
            {
                return "the forged timestamp version was trusted in " + store;
            }
        }

        File.WriteAllBytes(Path.Combine(w.ServerTree, "metadata", "timestamp.json"), realTimestamp);
        ServerRepository.Republish(w.ServerTree, keys, 1000002);
        w.Dialogs.Clear();
        w.RunUpdate();
        try
        {
            Assert.Empty(w.Dialogs);
            w.AssertInstalledEqualsServer();
        }
        catch (Xunit.Sdk.XunitException ex)
        {
            return "the real release after the forged one did not install: " + ex.Message;
        }

        return null;
    }

    private static void Apply(string attack, UpdateWorld w, string keys, string oldMetadata, List<string> peerTargets)
    {
        var server = w.ServerTree;
        var metadata = Path.Combine(server, "metadata");
        var timestampPath = Path.Combine(metadata, "timestamp.json");
        var root = (RootMetadata)SignedMetadata.Parse(File.ReadAllBytes(Path.Combine(metadata, "1.root.json"))).Role;
        switch (attack)
        {
            case "arbitrary installation":
                // A bundle replaced at its address: the bytes are not the ones signed for.
                var target = FaultTests.BiggestChangedFile(w);
                var path = Path.Combine(server, w.Served(target));
                var bytes = File.ReadAllBytes(path);
                bytes[bytes.Length / 2] ^= 1;
                File.WriteAllBytes(path, bytes);
                break;
            case "endless data":
                w.Server!.Faults.Add("metadata/timestamp.json", FaultKind.EndlessBody, 100);
                break;
            case "extraneous dependencies":
                // The check list names a module the release never signed.
                File.AppendAllText(Path.Combine(server, w.Served(ContentServerLayout.AssetBundleCheckList)), "Lesson06\n");
                break;
            case "fast-forward":
                // A huge timestamp version without the key to sign it.
                var node = JsonNode.Parse(File.ReadAllText(timestampPath))!;
                node["signed"]!["version"] = 9_000_000_000_000L;
                File.WriteAllText(timestampPath, node.ToJsonString());
                break;
            case "indefinite freeze":
                // An old timestamp, properly signed, replayed after it expired.
                TufRepository.Open(server, keys, BuildClock.UtcNow().AddDays(-30)).Timestamp();
                break;
            case "malicious mirror":
                // A mirror serving its own repository of the same files under keys of its own.
                Directory.Delete(metadata, true);
                var foreign = Path.Combine(oldMetadata, "..", "mirror-keys");
                SigningKeys.EnsureAll(foreign);
                ServerRepository.Republish(server, foreign, 1000001);
                Directory.Delete(foreign, true);
                break;
            case "mix-and-match: new timestamp, old snapshot":
                ServerRepository.Republish(server, keys, 1000002);
                File.Copy(Path.Combine(metadata, "1.snapshot.json"), Path.Combine(metadata, "2.snapshot.json"), true);
                break;
            case "mix-and-match: new index, old manifests":
                // A new release changes a manifest; the server hands out the old one at its address.
                var manifest = Path.Combine(server, "common/versions.bytes");
                var old = File.ReadAllBytes(manifest);
                File.AppendAllText(manifest, "common/new.torvi3d|" + new string('a', 64) + "|1\n");
                ServerRepository.Republish(server, keys, 1000002);
                File.WriteAllBytes(Path.Combine(server, w.Served("common/versions.bytes")), old);
                break;
            case "rollback of timestamp":
                File.Copy(Path.Combine(oldMetadata, "timestamp.json"), timestampPath, true);
                break;
            case "rollback of snapshot":
                // The timestamp key (online, the likeliest to leak) names an older snapshot.
                ResignTimestamp(server, keys, 3, SnapshotEntry(oldMetadata, 1));
                break;
            case "rollback of targets":
                // Timestamp and snapshot keys at hand: a new snapshot naming the older release.
                var snapshot = (SnapshotMetadata)SignedMetadata.Parse(File.ReadAllBytes(Path.Combine(oldMetadata, "1.snapshot.json"))).Role;
                snapshot.Version = 3;
                var snapshotBytes = SignedMetadata.Sign(snapshot, SigningKeys.Load(keys, "snapshot"));
                File.WriteAllBytes(Path.Combine(metadata, "3.snapshot.json"), snapshotBytes);
                ResignTimestamp(server, keys, 3, MetaFile.Of(3, snapshotBytes));
                break;
            case "rollback of root":
                // An older root served as the next one.
                File.Copy(Path.Combine(metadata, "1.root.json"), Path.Combine(metadata, "3.root.json"), true);
                break;
            case "slow retrieval":
                global::TrustState.FetchDeadline = TimeSpan.FromSeconds(3);
                w.Server!.Faults.SlowDelay = TimeSpan.FromMilliseconds(500);
                w.Server.Faults.SlowChunkBytes = 16;
                w.Server.Faults.Add("metadata/timestamp.json", FaultKind.SlowBody, 100);
                break;
            case "rotation with too few signatures":
                // The next root, signed only by its own new key: the old root's threshold is not met.
                var newKey = TufSigner.Generate();
                var next = NextRoot(root, newKey, 1);
                File.WriteAllBytes(Path.Combine(metadata, "2.root.json"), SignedMetadata.Sign(next, [newKey]));
                break;
            case "threshold not met":
                // The next root wants two of its root keys and carries the old key and one new one.
                var a = TufSigner.Generate();
                var b = TufSigner.Generate();
                var wanting = NextRoot(root, a, 2);
                wanting.AddKey("root", b.PublicKey);
                wanting.RemoveKey("root", root.Roles["root"].KeyIds[0]);
                File.WriteAllBytes(Path.Combine(metadata, "2.root.json"), SignedMetadata.Sign(wanting, [.. SigningKeys.Load(keys, "root"), a]));
                break;
            case "wrong software installation":
                // The application's list is answered with a content file's bytes.
                DesktopRelease.Sign(server, keys, "1.0.25", "a|1\n", "/UpdateTool.exe|" + new string('0', 64) + "|1\n");
                File.WriteAllBytes(Path.Combine(server, w.Served(ContentServerLayout.DesktopVersions)), File.ReadAllBytes(Path.Combine(server, "common/versions.bytes")));
                peerTargets.Add(ContentServerLayout.DesktopVersions);
                break;
            default:
                throw new ArgumentException(attack);
        }
    }

    private static RootMetadata NextRoot(RootMetadata root, TufSigner newRootKey, int threshold)
    {
        var next = RootMetadata.FromJson(root.ToJson());
        next.Version = root.Version + 1;
        next.AddKey("root", newRootKey.PublicKey);
        next.Roles["root"].Threshold = threshold;
        return next;
    }

    private static MetaFile SnapshotEntry(string metadata, long version) =>
        MetaFile.Of(version, File.ReadAllBytes(Path.Combine(metadata, RepositoryLayout.VersionedName(version, "snapshot"))));

    private static void ResignTimestamp(string server, string keys, long version, MetaFile snapshot)
    {
        var timestamp = new TimestampMetadata { Version = version, Expires = BuildClock.UtcNow().AddDays(7), SnapshotMeta = snapshot };
        File.WriteAllBytes(Path.Combine(server, "metadata", "timestamp.json"), SignedMetadata.Sign(timestamp, SigningKeys.Load(keys, "timestamp")));
    }

    // The installed content: every file of the data root but the log and the trusted metadata.
    private static List<KeyValuePair<string, string>> Installed(string data) =>
        UpdateWorld.Snapshot(data).Where(f => f.Key != "engine.log" && !f.Key.StartsWith("trust/", StringComparison.Ordinal)).ToList();

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    private static string Shorten(string text)
    {
        var line = new StringBuilder();
        foreach (var c in text)
        {
            line.Append(c is '|' or '\n' or '\r' ? ' ' : c);
        }

        return line.Length > 110 ? line.ToString(0, 110) + "…" : line.ToString();
    }
}
