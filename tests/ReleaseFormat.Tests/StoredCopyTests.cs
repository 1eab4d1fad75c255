using System.Text.Json.Nodes;
using ReleaseFormat.Trust;

namespace ReleaseFormat.Tests;

/// <summary>
/// The rollback baseline when the trust state holds several copies of a role: the data root's,
/// the state folder's and an earlier tool's folder (read as it is, or carried over once). A
/// higher copy that does not verify must never stand in for the valid one below it.
/// </summary>
public sealed class StoredCopyTests
{
    public enum Where
    {
        DataRoot,
        StateFolder,
        EarlierToolFolderRead,
        EarlierToolFolderCarriedOver,
    }

    public enum Copy
    {
        // timestamp and snapshot version 99, signed by the keys root version 2 rotated away.
        RotatedAwayKeys,

        // timestamp and snapshot of release 3 with their version raised to 99 (signatures no longer match).
        AlteredVersion,

        // the first half of release 3's timestamp and snapshot.
        Truncated,

        // root version 99 whose signatures do not match; the replay also withholds every newer root.
        AlteredRoot,

        // release 3's valid copies here only; the other places hold release 2's.
        AllValid,
    }

    public static TheoryData<Copy, Where> Rows()
    {
        var rows = new TheoryData<Copy, Where>();
        foreach (var copy in Enum.GetValues<Copy>())
        {
            foreach (var where in Enum.GetValues<Where>())
            {
                rows.Add(copy, where);
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task The_highest_copy_that_verifies_is_the_baseline_and_an_older_release_replayed_is_refused(Copy copy, Where where)
    {
        using var repo = new TestRepository();
        var data = Path.Combine(repo.TempPath, "install", "data", TrustStateStore.DataRootFolderName);
        var state = TrustStateStore.StateFolderOf(Path.Combine(repo.TempPath, "install", "data"));
        var legacy = Path.Combine(repo.TempPath, "install", "UpdateTool", TrustStateStore.LegacyToolFolderName);
        var shipped = File.ReadAllBytes(Path.Combine(repo.Writer.MetadataFolder, "1.root.json"));
        var log = new List<string>();
        var metadata = repo.Writer.MetadataFolder;
        async Task RefreshAsync(ITrustStore store) =>
            await repo.NewUpdater(store: store, shippedRoot: shipped, report: log.Add).RefreshAsync(CancellationToken.None);

        // Release 1, then root version 2 rotates the timestamp and snapshot keys (release 2), then release 3.
        await RefreshAsync(TrustStateStore.Open(data, state));
        var release1 = File.ReadAllBytes(Path.Combine(metadata, "timestamp.json"));
        var oldTimestamp = repo.Signers["timestamp"][0];
        var oldSnapshot = repo.Signers["snapshot"][0];
        foreach (var role in new[] { "timestamp", "snapshot" })
        {
            var next = TufSigner.Generate();
            repo.Root.RemoveKey(role, repo.Signers[role][0].KeyId);
            repo.Root.AddKey(role, next.PublicKey);
            repo.Signers[role][0] = next;
        }

        repo.Root.Version++;
        repo.PublishRoot();
        repo.Publish();
        await RefreshAsync(TrustStateStore.Open(data, state));
        var release2 = File.ReadAllBytes(Path.Combine(metadata, "timestamp.json"));
        var trusted2 = Directory.GetFiles(data).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        repo.Publish();
        await RefreshAsync(TrustStateStore.Open(data, state));
        var trusted3 = Directory.GetFiles(data).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        Assert.Equal(3, TrustStateStore.VersionOf(trusted3["timestamp.json"]));

        var folder = where switch
        {
            Where.DataRoot => data,
            Where.StateFolder => state,
            _ => Directory.CreateDirectory(legacy).FullName,
        };
        var planted = copy switch
        {
            Copy.RotatedAwayKeys => new Dictionary<string, byte[]>
            {
                ["timestamp.json"] = SignedMetadata.Sign(new TimestampMetadata { Version = 99, Expires = TestRepository.Now.AddDays(1), SnapshotMeta = new MetaFile { Version = 99 } }, [oldTimestamp]),
                ["snapshot.json"] = SignedMetadata.Sign(new SnapshotMetadata { Version = 99, Expires = TestRepository.Now.AddDays(30), Meta = { ["targets.json"] = new MetaFile { Version = 99 } } }, [oldSnapshot]),
            },
            Copy.AlteredVersion => new() { ["timestamp.json"] = WithVersion99(trusted3["timestamp.json"]), ["snapshot.json"] = WithVersion99(trusted3["snapshot.json"]) },
            Copy.Truncated => new() { ["timestamp.json"] = trusted3["timestamp.json"][..(trusted3["timestamp.json"].Length / 2)], ["snapshot.json"] = trusted3["snapshot.json"][..(trusted3["snapshot.json"].Length / 2)] },
            Copy.AlteredRoot => new() { ["root.json"] = WithVersion99(trusted3["root.json"]) },
            _ => trusted3,
        };
        if (copy == Copy.AllValid)
        {
            foreach (var other in new[] { data, state }.Where(f => f != folder))
            {
                foreach (var (name, bytes) in trusted2)
                {
                    File.WriteAllBytes(Path.Combine(other, name), bytes);
                }
            }
        }

        foreach (var (name, bytes) in planted)
        {
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
        }

        // The replay: release 2 (signed by the keys trusted now), or for the root row release 1
        // (signed by the keys rotated away) with every root above version 1 withheld.
        if (copy == Copy.AlteredRoot)
        {
            File.WriteAllBytes(Path.Combine(metadata, "timestamp.json"), release1);
            repo.Override = (path, context, _) =>
            {
                if (!path.EndsWith(".root.json", StringComparison.Ordinal) || path == "metadata/1.root.json")
                {
                    return Task.FromResult(false);
                }

                context.Response.StatusCode = 404;
                return Task.FromResult(true);
            };
        }
        else
        {
            File.WriteAllBytes(Path.Combine(metadata, "timestamp.json"), release2);
        }

        log.Clear();
        ITrustStore store;
        if (where == Where.EarlierToolFolderCarriedOver)
        {
            // As the desktop update tool does it: carried over once, then what stayed is still read.
            TrustStateStore.RetireLegacy(legacy, TrustStateStore.Open(data, state), log.Add);
            store = TrustStateStore.Open(data, state, [legacy], log.Add);
        }
        else
        {
            store = TrustStateStore.Open(data, state, where == Where.EarlierToolFolderRead ? [legacy] : null, log.Add);
        }

        // Read outside an update too (the launcher's installed-release floor), the valid copies count.
        Assert.Equal(2, TrustStateStore.VersionOf(TrustStateStore.VerifiedCopy(store, "root", shipped)));
        Assert.Equal(3, TrustStateStore.VersionOf(TrustStateStore.VerifiedCopy(store, "timestamp", shipped)));
        Assert.Equal(3, TrustStateStore.VersionOf(TrustStateStore.VerifiedCopy(store, "snapshot", shipped)));

        var e = await Assert.ThrowsAsync<TrustException>(() => RefreshAsync(store));

        Assert.Equal(copy == Copy.AlteredRoot ? TrustFailure.Signature : TrustFailure.Rollback, e.Failure);
        if (copy is not (Copy.Truncated or Copy.AllValid))
        {
            var said = where == Where.EarlierToolFolderCarriedOver ? "and is dropped" : "does not verify and is passed over";
            Assert.Contains(log, line => line.Contains(said, StringComparison.Ordinal) && line.Contains(planted.Keys.First(), StringComparison.Ordinal));
        }

        if (where == Where.EarlierToolFolderCarriedOver)
        {
            Assert.False(Directory.Exists(legacy), "the earlier tool's folder stays");
        }

        // Nothing of release 3 was lost: a valid copy of each role is still stored.
        foreach (var name in new[] { "root.json", "timestamp.json", "snapshot.json" })
        {
            Assert.Contains(store.ReadCopies(name, 1 << 20), c => c.AsSpan().SequenceEqual(trusted3[name]));
        }
    }

    // The same file with signed.version 99: it still parses, but no signature matches any more.
    private static byte[] WithVersion99(byte[] file)
    {
        var json = JsonNode.Parse(file)!;
        json["signed"]!["version"] = 99;
        return System.Text.Encoding.UTF8.GetBytes(json.ToJsonString());
    }
}
