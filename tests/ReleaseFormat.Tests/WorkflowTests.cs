/*
 * Runs updaters against a TestRepository and checks which failure a bad answer raises and what is
 * then left on the client's disk. The Attacks table pairs a change to the repository with the
 * accepted failures and the role whose stored version must not move; one theory trusts version 2,
 * applies the change and refreshes again. The other tests build their own state for expiry, slow
 * servers, links, key rotation, downloads, delegations and combined stores. Publish leaves the
 * role objects one version ahead, so an attack starts with objects at 3 and a client at 2, while
 * root stays at 1 until a test raises it.
 */
using ReleaseFormat.Trust;

namespace ReleaseFormat.Tests;

/// <summary>The client workflow against a served repository: what it takes, and each attack it refuses with the trusted state left as it was.</summary>
public sealed class WorkflowTests
{
    // Each attack runs after the client trusted version 2 of every role (version 1 of root).
    private static readonly Dictionary<string, (Action<TestRepository> Attack, TrustFailure[] Refusal, string KeptRole)> Attacks = new()
    {
        ["timestamp rollback"] = (r =>
        {
            var old = File.ReadAllBytes(Path.Combine(r.Writer.MetadataFolder, "timestamp.json"));
            r.Publish();
            File.WriteAllBytes(Path.Combine(r.Writer.MetadataFolder, "timestamp.json"), old);
            // Signed with the current key, so only the version is wrong: 1 against the trusted 2.
            r.Timestamp.Version = 1;
            r.Writer.WriteTimestamp(r.Timestamp, r.Signers["timestamp"]);
        }, [TrustFailure.Rollback], "timestamp"),
        ["snapshot version rollback in timestamp"] = (r =>
        {
            // Writes version 3 without moving the objects on. The timestamp then goes to 4, above
            // the trusted 2, so the refusal has to come from the snapshot version it names, 1
            // against 2.
            r.Publish(bumpVersions: false);
            r.Timestamp.Version++;
            r.Timestamp.SnapshotMeta = new MetaFile { Version = 1 };
            r.Writer.WriteTimestamp(r.Timestamp, r.Signers["timestamp"]);
        }, [TrustFailure.Rollback], "timestamp"),
        ["targets rollback in snapshot"] = (r =>
        {
            // Publish signs targets 1 into snapshot 3 and records that in timestamp 3, so hashes
            // and signatures all fit. The timestamp may be stored before the client sees targets
            // fall from 2 to 1, which is why snapshot is the kept role.
            r.Targets.Version = 1;
            r.Publish();
        }, [TrustFailure.Rollback], "snapshot"),
        ["targets version not the one snapshot names"] = (r =>
        {
            // Version 2's signed bytes go under the name of version 3: the signature is genuine,
            // but the version inside is not the one asked for.
            var old = File.ReadAllBytes(Path.Combine(r.Writer.MetadataFolder, "2.targets.json"));
            File.WriteAllBytes(Path.Combine(r.Writer.MetadataFolder, "3.targets.json"), old);
            // Only a version is given, so no recorded hash or length can refuse the file before
            // its version is compared.
            r.Snapshot.Meta["targets.json"] = new MetaFile { Version = 3 };
            var snapshot = r.Writer.WriteRole("snapshot", r.Snapshot, r.Signers["snapshot"]);
            r.Timestamp.SnapshotMeta = MetaFile.Of(r.Snapshot.Version, snapshot);
            r.Writer.WriteTimestamp(r.Timestamp, r.Signers["timestamp"]);
        }, [TrustFailure.Rollback], "targets"),
        ["snapshot version not the one timestamp names"] = (r =>
        {
            var old = File.ReadAllBytes(Path.Combine(r.Writer.MetadataFolder, "2.snapshot.json"));
            File.WriteAllBytes(Path.Combine(r.Writer.MetadataFolder, "3.snapshot.json"), old);
            // The same mismatch one level up: the timestamp names snapshot 3 by version alone, and
            // the file under that name says 2.
            r.Timestamp.SnapshotMeta = new MetaFile { Version = 3 };
            r.Writer.WriteTimestamp(r.Timestamp, r.Signers["timestamp"]);
        }, [TrustFailure.Rollback], "snapshot"),
        ["mix and match: new timestamp, old snapshot"] = (r =>
        {
            var old = File.ReadAllBytes(Path.Combine(r.Writer.MetadataFolder, "2.snapshot.json"));
            r.Publish();
            // Publish recorded the real snapshot's hash and length in the timestamp, so the old
            // bytes fail on one of those. Either failure is accepted, because the two files may or
            // may not differ in length.
            File.WriteAllBytes(Path.Combine(r.Writer.MetadataFolder, "3.snapshot.json"), old);
        }, [TrustFailure.Hash, TrustFailure.Length], "snapshot"),
        ["snapshot signed by a key root does not name"] = (r =>
        {
            // Root is not published again, so it still lists the earlier key for snapshot while
            // the file is signed by this one.
            r.Signers["snapshot"][0] = TufSigner.Generate();
            r.Publish();
        }, [TrustFailure.Signature], "snapshot"),
        ["root rotation signed by the new key only"] = (r =>
        {
            var next = TufSigner.Generate();
            r.Root.RemoveKey("root", r.Signers["root"][0].KeyId);
            r.Root.AddKey("root", next.PublicKey);
            r.Root.Version++;
            // A new root must satisfy both the trusted root's keys and its own. The old key has
            // not signed, so version 2 is refused although it is consistent in itself.
            r.PublishRoot([next]);
        }, [TrustFailure.Signature], "root"),
        ["root with a skipped version"] = (r =>
        {
            r.Root.Version = 3;
            r.Writer.WriteRoot(r.Root, r.Signers["root"]);
            // The client at version 1 asks for 2.root.json and gets a properly signed version 3.
            // Root versions must rise one at a time.
            File.Move(Path.Combine(r.Writer.MetadataFolder, "3.root.json"), Path.Combine(r.Writer.MetadataFolder, "2.root.json"));
        }, [TrustFailure.Rollback], "root"),
        ["timestamp of another role's type"] = (r =>
        {
            r.Publish();
            // The name timestamp.json carries no version, so the client fetches it as usual and
            // finds a snapshot inside. The type is expected to be refused as Format, not as a bad
            // signature.
            File.Copy(Path.Combine(r.Writer.MetadataFolder, "3.snapshot.json"), Path.Combine(r.Writer.MetadataFolder, "timestamp.json"), overwrite: true);
        }, [TrustFailure.Format], "timestamp"),
        ["endless timestamp"] = (r => r.Override = async (path, context, stop) =>
        {
            if (path != "metadata/timestamp.json")
            {
                return false;
            }

            // A chunked answer has no Content-Length, so the client must count the bytes as they
            // arrive. The loop offers 64 blocks of 64 KiB, 4 MiB in all, which keeps the test
            // finite even if the client reads on.
            context.Response.SendChunked = true;
            var block = new byte[64 * 1024];
            for (var sent = 0; sent < 64 && !stop.IsCancellationRequested; sent++)
            {
                await context.Response.OutputStream.WriteAsync(block, stop);
            }

            return true;
        }, [TrustFailure.Length], "timestamp"),
        ["oversized snapshot announced"] = (r =>
        {
            r.Publish();
            r.Override = (path, context, _) =>
            {
                // The suffix also matches the versioned name, such as metadata/3.snapshot.json.
                if (!path.EndsWith("snapshot.json", StringComparison.Ordinal))
                {
                    return Task.FromResult(false);
                }

                // Announces 4 GiB but writes no body, so the expected Length failure rests on the
                // header.
                context.Response.ContentLength64 = 1L << 32;
                return Task.FromResult(true);
            };
        }, [TrustFailure.Length], "snapshot"),
    };

    public static TheoryData<string> AttackNames => [.. Attacks.Keys];

    [Theory]
    [MemberData(nameof(AttackNames))]
    public async Task Each_attack_is_refused_and_the_trusted_metadata_stays(string name)
    {
        using var repo = new TestRepository();
        // Moves the repository to version 2, which leaves version 1 as something lower to roll
        // back to.
        repo.Publish();
        await repo.NewUpdater().RefreshAsync(CancellationToken.None);
        var before = TrustedVersions(repo);
        Assert.Equal(2, before["timestamp"]);

        var (attack, refusal, kept) = Attacks[name];
        attack(repo);
        var e = await Assert.ThrowsAsync<TrustException>(() => repo.NewUpdater().RefreshAsync(CancellationToken.None));

        // Any one of the listed failures will do; a different one means the attack was stopped by
        // a check other than the one under test.
        Assert.Contains(e.Failure, refusal);
        Assert.Equal(before[kept], repo.ClientVersion(kept));
        // Roles checked before the refused one may have moved forward, such as timestamp from 2 to
        // 3, but none may fall. A missing file gives null, and a comparison with null is false, so
        // a deleted role fails here too.
        Assert.All(TrustedVersions(repo), p => Assert.True(p.Value >= before[p.Key], $"{p.Key} went back"));
    }

    [Theory]
    [InlineData("root")]
    [InlineData("timestamp")]
    [InlineData("snapshot")]
    [InlineData("targets")]
    public async Task Expired_metadata_is_a_freeze_refused_at_the_fixed_start_time(string expiring)
    {
        using var repo = new TestRepository();
        await repo.NewUpdater().RefreshAsync(CancellationToken.None);
        RoleMetadata[] roles = [repo.Root, repo.Timestamp, repo.Snapshot, repo.Targets];
        foreach (var role in roles)
        {
            // Ten days for the role under test and a hundred for the others: at day 20 just that
            // one has expired, and at day 5 none has.
            role.Expires = TestRepository.Now.AddDays(role.Type == expiring ? 10 : 100);
        }

        // Publish leaves root alone, and the client already holds version 1, so the new root
        // expiry can reach it only as version 2.
        repo.Root.Version++;
        repo.PublishRoot();
        repo.Publish();
        var later = TestRepository.Now.AddDays(20);

        var e = await Assert.ThrowsAsync<TrustException>(() => repo.NewUpdater(later).RefreshAsync(CancellationToken.None));

        Assert.Equal(TrustFailure.Expired, e.Failure);
        Assert.Contains(expiring, e.Message);
        // The same files pass with the clock at day 5, so expiry alone caused the refusal, and the
        // failed refresh left the client able to go on.
        await repo.NewUpdater(TestRepository.Now.AddDays(5)).RefreshAsync(CancellationToken.None);
    }

    [Fact]
    public async Task A_server_trickling_bytes_is_cut_off_by_the_deadline()
    {
        using var repo = new TestRepository();
        repo.Override = async (path, context, stop) =>
        {
            // One space every 100 ms is steady progress, so a timeout on idle time would not fire.
            // The 16 KiB limit used below would take about 27 minutes to reach (16384 times 0.1
            // s), so the length check cannot end the fetch in time either.
            context.Response.SendChunked = true;
            while (!stop.IsCancellationRequested)
            {
                await context.Response.OutputStream.WriteAsync(new byte[] { (byte)' ' }, stop);
                await context.Response.OutputStream.FlushAsync(stop);
                await Task.Delay(100, stop);
            }

            return true;
        };
        using var http = new HttpClient();
        // The required rate is 1 MiB per second, at which 16 KiB takes about 16 ms; the server
        // sends roughly ten bytes per second.
        var transport = new HttpTufTransport(http, repo.MetadataUrl, TimeSpan.FromMilliseconds(500), minBytesPerSecond: 1 << 20);

        var e = await Assert.ThrowsAsync<TrustException>(() => transport.FetchAsync("timestamp.json", 16 * 1024, CancellationToken.None));

        Assert.Equal(TrustFailure.Transport, e.Failure);
    }

    [Fact]
    public void A_link_inside_the_folder_is_not_written_through()
    {
        using var temp = new TempFolder();
        var outside = temp.Sub("outside");
        var inside = temp.Sub("inside");
        // Both names used below look harmless as text, so the links show up only on disk. One is a
        // directory on the way to the file, the other the file itself, pointing at a target that
        // does not exist. On Windows, creating links may need extra rights.
        Directory.CreateSymbolicLink(Path.Combine(inside, "sub"), outside);
        File.CreateSymbolicLink(Path.Combine(inside, "root.json"), Path.Combine(outside, "root.json"));

        Assert.Equal(TrustFailure.Path, Assert.Throws<TrustException>(() => TrustPaths.Confine(inside, "sub/file.txt")).Failure);
        Assert.Equal(TrustFailure.Path, Assert.Throws<TrustException>(() => new FolderTrustStore(inside).Write("root.json", "x"u8)).Failure);
        // The exceptions alone would not show that nothing was written before they were thrown.
        Assert.Empty(Directory.GetFiles(outside));
    }

    [Fact]
    public async Task A_root_rotation_signed_by_old_and_new_keys_is_taken_and_drops_a_fast_forwarded_timestamp()
    {
        using var repo = new TestRepository();
        // A timestamp this far ahead would make every later version up to 999 a rollback for as
        // long as its key stays trusted.
        repo.Timestamp.Version = 1000;
        repo.Publish();
        await repo.NewUpdater().RefreshAsync(CancellationToken.None);
        Assert.Equal(1000, repo.ClientVersion("timestamp"));

        // The repository recovers: new root and timestamp keys, timestamp versions start again.
        var oldRoot = repo.Signers["root"][0];
        var newRoot = TufSigner.Generate();
        var newTimestamp = TufSigner.Generate();
        repo.Root.RemoveKey("root", oldRoot.KeyId);
        repo.Root.AddKey("root", newRoot.PublicKey);
        repo.Root.RemoveKey("timestamp", repo.Signers["timestamp"][0].KeyId);
        repo.Root.AddKey("timestamp", newTimestamp.PublicKey);
        repo.Root.Version++;
        // The old key satisfies root 1, which the client trusts, and the new key satisfies root 2
        // itself. The signers are swapped only after this call, so later metadata is signed by the
        // new keys.
        repo.PublishRoot([oldRoot, newRoot]);
        repo.Signers["root"][0] = newRoot;
        repo.Signers["timestamp"][0] = newTimestamp;
        // Far below the stored 1000, so it is taken only if the stored timestamp no longer counts
        // once root 2 has dropped its key.
        repo.Timestamp.Version = 5;
        repo.Publish();

        await repo.NewUpdater().RefreshAsync(CancellationToken.None);

        Assert.Equal(2, repo.ClientVersion("root"));
        Assert.Equal(5, repo.ClientVersion("timestamp"));
    }

    [Fact]
    public async Task A_target_is_downloaded_checked_and_then_served_from_the_cache()
    {
        using var repo = new TestRepository();
        repo.AddTarget("dir/file.txt", "content"u8.ToArray());
        repo.Publish();
        var updater = repo.NewUpdater();

        // No RefreshAsync call is needed first: the updater loads the metadata when a target is
        // looked up.
        var target = await updater.GetTargetInfoAsync("dir/file.txt", CancellationToken.None);
        Assert.NotNull(target);
        Assert.False(await TufUpdater.IsCachedAsync(target, repo.TargetFolder, "dir/file.txt", CancellationToken.None));
        var path = await updater.DownloadTargetAsync(target, repo.TargetFolder, "dir/file.txt", CancellationToken.None);

        Assert.Equal("content", File.ReadAllText(path));
        Assert.True(await TufUpdater.IsCachedAsync(target, repo.TargetFolder, "dir/file.txt", CancellationToken.None));
        // With consistent snapshots the hash is put before the file name, not before the
        // directory.
        Assert.Contains(repo.Requests, r => r == $"targets/dir/{target.Hashes["sha256"]}.file.txt");
        Assert.Null(await updater.GetTargetInfoAsync("dir/other.txt", CancellationToken.None));
    }

    [Fact]
    public async Task A_substituted_target_is_refused_and_the_installed_file_stays()
    {
        using var repo = new TestRepository();
        repo.AddTarget("file.txt", "good"u8.ToArray());
        repo.Publish();
        var updater = repo.NewUpdater();
        var target = (await updater.GetTargetInfoAsync("file.txt", CancellationToken.None))!;
        var installed = await updater.DownloadTargetAsync(target, repo.TargetFolder, "file.txt", CancellationToken.None);
        // The replacement has four bytes like the signed content, so the length fits and only the
        // hash can refuse it.
        File.WriteAllText(Path.Combine(repo.Writer.TargetsFolder, target.Hashes["sha256"] + ".file.txt"), "evil");
        // Different from both the good and the substituted bytes, so the check below can tell that
        // the refused download did not touch the file.
        File.WriteAllText(installed, "old");

        var e = await Assert.ThrowsAsync<TrustException>(() => updater.DownloadTargetAsync(target, repo.TargetFolder, "file.txt", CancellationToken.None));

        Assert.Equal(TrustFailure.Hash, e.Failure);
        Assert.Equal("old", File.ReadAllText(installed));
        // A single file also means that no partial download was left beside it.
        Assert.Single(Directory.GetFiles(repo.TargetFolder));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../outside.txt")]
    [InlineData("a//b")]
    [InlineData("a\\..\\b")]
    [InlineData("./a")]
    [InlineData("")]
    public void Names_that_leave_their_folder_are_refused(string relative)
    {
        using var temp = new TempFolder();
        // Names such as a//b and ./a would stay inside the folder once normalised, yet they are
        // refused too, as is the empty name.
        Assert.Equal(TrustFailure.Path, Assert.Throws<TrustException>(() => TrustPaths.Confine(temp.Path, relative)).Failure);
        Assert.Equal(TrustFailure.Path, Assert.Throws<TrustException>(() => new FolderTrustStore(temp.Path).Write(relative, "x"u8)).Failure);
    }

    [Theory]
    [InlineData("../evil", "..%2Fevil.json")]
    [InlineData("/abs", "%2Fabs.json")]
    [InlineData("a?b#c", "a%3Fb%23c.json")]
    public void Role_names_become_one_escaped_file_name(string role, string fileName) =>
        Assert.Equal(fileName, TrustPaths.MetadataFileName(role));

    [Fact]
    public async Task A_signed_target_path_that_leaves_the_folder_is_not_written()
    {
        // Without consistent snapshots the target is requested under its plain path, with no hash
        // in front of the file name.
        using var repo = new TestRepository(consistentSnapshot: false);
        // Added to the role directly, because AddTarget would also have the writer store a file
        // under this path.
        repo.Targets.Add(TargetFile.Of("../escape.txt", "x"u8));
        repo.Publish();
        var updater = repo.NewUpdater();
        var target = (await updater.GetTargetInfoAsync("../escape.txt", CancellationToken.None))!;

        var e = await Assert.ThrowsAsync<TrustException>(() => updater.DownloadTargetAsync(target, repo.TargetFolder, target.Path, CancellationToken.None));

        Assert.Equal(TrustFailure.Path, e.Failure);
        Assert.False(File.Exists(Path.Combine(repo.TargetFolder, "..", "escape.txt")));
        // The path is refused before any request for the target is sent.
        Assert.DoesNotContain(repo.Requests, r => r.StartsWith("targets/", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Delegations_are_searched_in_order_and_a_terminating_one_ends_the_search()
    {
        using var repo = new TestRepository();
        var a = TufSigner.Generate();
        var b = TufSigner.Generate();
        repo.Targets.Delegations = new Delegations
        {
            Keys = { [a.KeyId] = a.PublicKey, [b.KeyId] = b.PublicKey },
            Roles =
            {
                new DelegatedRole { Name = "a", KeyIds = [a.KeyId], Paths = ["lib/*"], Terminating = true },
                new DelegatedRole { Name = "b", KeyIds = [b.KeyId], Paths = ["lib/*", "app/*"] },
            },
        };
        repo.Delegated["a"] = (new TargetsMetadata { Expires = TestRepository.Now.AddDays(9) }, [a]);
        repo.Delegated["b"] = (new TargetsMetadata { Expires = TestRepository.Now.AddDays(9) }, [b]);
        repo.AddTarget("lib/x.dll", "x"u8.ToArray(), role: "b");
        repo.AddTarget("app/y.dll", "y"u8.ToArray(), role: "b");
        repo.Publish();
        var updater = repo.NewUpdater();

        // The file exists and b has signed for it, but the search ends at a, so the result is
        // null.
        Assert.Null(await updater.GetTargetInfoAsync("lib/x.dll", CancellationToken.None));
        Assert.NotNull(await updater.GetTargetInfoAsync("app/y.dll", CancellationToken.None));
        var metadata = repo.Requests.Where(r => r.StartsWith("metadata/", StringComparison.Ordinal)).ToList();
        // The order shows the whole path: the next root is tried, the top-level roles are read at
        // version 2, and each delegated role at 1, since it was published once. One timestamp
        // request for two lookups shows that the metadata is loaded once per updater.
        Assert.Equal(["metadata/2.root.json", "metadata/timestamp.json", "metadata/2.snapshot.json", "metadata/2.targets.json", "metadata/1.a.json", "metadata/1.b.json"], metadata);
    }

    [Fact]
    public void Several_stores_read_as_the_highest_version_and_write_to_the_writable_ones()
    {
        using var temp = new TempFolder();
        var signer = TufSigner.Generate();
        byte[] Timestamp(long v) => SignedMetadata.Sign(new TimestampMetadata { Version = v, Expires = TestRepository.Now }, [signer]);
        var package = new FolderTrustStore(temp.Sub("package"));
        var data = new FolderTrustStore(temp.Sub("data"));
        var state = new FolderTrustStore(temp.Sub("state"));
        package.Write("timestamp.json", Timestamp(5));
        data.Write("timestamp.json", Timestamp(3));
        // Content that does not parse must neither win nor make the combined read fail; package's
        // version 5 is the highest that remains.
        state.Write("timestamp.json", "garbage"u8);
        // The first list is read and written, the second only read, so the write of version 7
        // below reaches data and state and leaves package at 5.
        var all = new HighestVersionTrustStore([data, state], [package]);

        Assert.Equal(5, SignedMetadata.Parse(all.Read("timestamp.json", 1 << 16)!).Role.Version);
        all.Write("timestamp.json", Timestamp(7));
        Assert.Equal(7, SignedMetadata.Parse(state.Read("timestamp.json", 1 << 16)!).Role.Version);
        Assert.Equal(5, SignedMetadata.Parse(package.Read("timestamp.json", 1 << 16)!).Role.Version);
        // The stored file is longer than the ten bytes allowed, and the store answers null instead
        // of a cut-off file.
        Assert.Null(data.Read("timestamp.json", 10));
    }

    private static Dictionary<string, long?> TrustedVersions(TestRepository repo) =>
        RootMetadata.TopLevelRoles.ToDictionary(r => r, repo.ClientVersion);
}
