/*
 * Publishes the sample content as a TUF repository and checks it both on disk and through a real
 * client. The long test moves one server folder through a release, a timestamp renewal, a root
 * rotation and a further release, refreshing the client after each step, so its steps depend on
 * their order. Snapshot and Changed compare the folder before and after a step to show which files
 * it touched. The other tests cover release numbers that do not grow, and where the private keys
 * may be and how many a rotation needs.
 */
using ContentServer;
using ReleaseFormat.Trust;

namespace ContentBuilder.Tests;

/// <summary>
/// The release as a TUF repository: what the builder publishes, renews and rotates is judged by
/// tuf-js, an independent client, refreshing from the content server and downloading every target.
/// </summary>
public sealed class TufRepositoryTests
{
    // tuf-js checks expiry against the machine's clock, so metadata is signed from it too.
    private static readonly DateTimeOffset Now = BuildClock.UtcNow();

    [Fact]
    public async Task Tuf_js_accepts_every_repository_the_builder_publishes_renews_and_rotates()
    {
        using var t = new BuildFolder();
        var keys = Path.Combine(t.Root, "keys");
        // The keys are made before the first build, so both builds and the later repository calls
        // sign with the same ones.
        SigningKeys.EnsureAll(keys);
        var server = Path.Combine(t.Root, "server");
        var package = Path.Combine(t.Root, "package");
        // The package comes from 1.0.0 and the server tree from 1.0.1, as with an installed
        // application that meets a newer release.
        Assert.True(Build("1.0.0", keys, package: package).Success);
        var build = Build("1.0.1", keys, server: server);
        Assert.True(build.Success, string.Join("\n", build.Errors));

        // Every file but timestamp.json has a name that never serves two contents.
        var packagedRoot = Path.Combine(package, "aot_zhujiemian", RepositoryLayout.RootFile);
        // The client starts from the packaged root, so it has to be the same first root that the
        // server publishes.
        Assert.Equal(File.ReadAllBytes(Path.Combine(server, "metadata/1.root.json")), File.ReadAllBytes(packagedRoot));
        var plain = Directory.EnumerateFiles(server, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(server, f).Replace('\\', '/'))
            .Where(p => p.StartsWith("targets/", StringComparison.Ordinal))
            .ToList();
        // Version 1.0.1 becomes release number 1000001, which is also the version of the targets
        // metadata and so part of its file name.
        var targets = (TargetsMetadata)SignedMetadata.Parse(File.ReadAllBytes(Path.Combine(server, "metadata/1000001.targets.json"))).Role;
        // Equal counts, together with the address check in the loop, mean that the targets folder
        // holds nothing that the metadata does not list.
        Assert.Equal(targets.Targets.Count, plain.Count);
        foreach (var target in targets.Targets.Values)
        {
            // Each target exists twice: under its own path, which is read and checked here, and
            // under an address that includes its hash, which is looked up in the list above.
            var bytes = File.ReadAllBytes(Path.Combine(server, target.Path));
            Assert.True(target.Matches(bytes), target.Path);
            Assert.Contains(RepositoryLayout.TargetAddress(target.Path, target.Hashes["sha256"]), plain);
        }

        await using var served = await ContentServerApp.StartAsync(new ContentServerOptions { Root = server, Quiet = true });
        // The client keeps its state in this folder between refreshes, so the later calls act as
        // the same installation returning.
        var client = Path.Combine(t.Root, "tuf-js");
        var first = await TufPeer.RefreshAsync(served.BaseAddress, packagedRoot, client);
        Assert.True(first.Ok, first.Error);
        Assert.Equal(targets.Targets.Count, first.Targets);
        Assert.Equal(1000001, first.Versions["targets"]);

        // The daily renewal: only timestamp.json changes.
        var before = Snapshot(server);
        TufRepository.Open(server, keys, Now.AddDays(1)).Timestamp();
        Assert.Equal(["metadata/timestamp.json"], Changed(before, Snapshot(server)));
        var renewed = await TufPeer.RefreshAsync(served.BaseAddress, packagedRoot, client);
        Assert.True(renewed.Ok, renewed.Error);
        // The build wrote timestamp version 1, so one renewal gives 2.
        Assert.Equal(2, renewed.Versions["timestamp"]);

        // A second root key, both needed from now on: the old client walks the chain, a new one too.
        Assert.True(SigningKeys.KeyGen(keys, "root", out _));
        TufRepository.Open(server, keys, Now.AddDays(2)).RotateRoot(2, []);
        Assert.True(File.Exists(Path.Combine(server, "metadata/2.root.json")));
        // The first folder already knows root 1 from earlier refreshes. The second is empty and
        // starts from the packaged root, so it also has to get from root 1 to root 2.
        foreach (var dir in new[] { client, Path.Combine(t.Root, "tuf-js-new") })
        {
            var rotated = await TufPeer.RefreshAsync(served.BaseAddress, packagedRoot, dir);
            Assert.True(rotated.Ok, rotated.Error);
            Assert.Equal(2, rotated.Versions["root"]);
            Assert.True(rotated.Targets > 0);
        }

        // The next release on the same server keeps every earlier file where it was.
        var old = Snapshot(server);
        Assert.True(Build("1.0.2", keys, server: server).Success);
        var next = await TufPeer.RefreshAsync(served.BaseAddress, packagedRoot, client);
        Assert.True(next.Ok, next.Error);
        Assert.Equal(1000002, next.Versions["targets"]);
        // The single | binds tighter than &&, so a path counts when it existed before and is
        // either immutable or metadata. New files and the plain copies of targets, which a release
        // may replace, are filtered out. Only the timestamp may remain.
        Assert.Equal(["metadata/timestamp.json"], Changed(old, Snapshot(server)).Where(p => old.ContainsKey(p) && RepositoryLayout.IsImmutable(p) | p.StartsWith("metadata/", StringComparison.Ordinal)).ToList());
    }

    [Fact]
    public void A_release_number_that_does_not_grow_is_refused_and_the_same_release_again_changes_nothing()
    {
        using var t = new BuildFolder();
        var keys = Path.Combine(t.Root, "keys");
        SigningKeys.EnsureAll(keys);
        var server = Path.Combine(t.Root, "server");
        Assert.True(Build("1.0.1", keys, server: server).Success);
        var before = Snapshot(server);

        var again = Build("1.0.1", keys, server: server);
        Assert.True(again.Success, string.Join("\n", again.Errors));
        // A repeated build with the same version, keys and time must leave each file byte for byte
        // the same, not merely succeed.
        Assert.Empty(Changed(before, Snapshot(server)));

        var older = Build("1.0.0", keys, server: server);
        Assert.False(older.Success);
        Assert.Contains(older.Errors, e => e.Contains("release number 1000000 is not above the published release 1000001", StringComparison.Ordinal));
        // The refusal has to come before any write, so the published tree is compared again.
        Assert.Empty(Changed(before, Snapshot(server)));
    }

    [Fact]
    public void Role_keys_stay_in_the_key_folder_and_a_root_cannot_be_rotated_without_enough_old_keys()
    {
        using var t = new BuildFolder();
        var keys = Path.Combine(t.Root, "keys");
        SigningKeys.EnsureAll(keys);
        // EnsureAll has already made a first root key; this adds a second, so that a threshold of
        // 2 can be met.
        SigningKeys.KeyGen(keys, "root", out _);
        var server = Path.Combine(t.Root, "server");
        var package = Path.Combine(t.Root, "package");
        var result = ContentBuild.Run(new ContentBuildOptions
        {
            ContentRoot = BuildFolder.SampleContent,
            Version = "1.0.1",
            ServerOut = server,
            PackageOut = package,
            KeysFolder = keys,
            RootThreshold = 2,
            Now = Now,
        });
        Assert.True(result.Success, string.Join("\n", result.Errors));
        var root = (RootMetadata)SignedMetadata.Parse(File.ReadAllBytes(Path.Combine(server, "metadata/1.root.json"))).Role;
        // Both root keys are listed and both signatures are required, which the rotation at the
        // end of the test relies on.
        Assert.Equal((2, 2), (root.Roles["root"].KeyIds.Count, root.Roles["root"].Threshold));
        foreach (var file in Directory.GetFiles(t.Root, "*", SearchOption.AllDirectories).Where(f => !f.StartsWith(keys, StringComparison.Ordinal)))
        {
            // Searches the raw bytes for the words found in a PEM private key header; IndexOf
            // gives -1 when they are absent. The key folder itself is skipped by the filter above.
            Assert.True(File.ReadAllBytes(file).AsSpan().IndexOf("PRIVATE KEY"u8) < 0, file);
        }

        // With one of the two old root keys lost, the next root cannot be signed.
        File.Move(Path.Combine(keys, "root-1.key"), Path.Combine(t.Root, "lost.key"));
        // Asking for a threshold of 1 in the new root does not help: the old root still requires 2
        // signatures, and only one of its keys is left.
        var e = Assert.Throws<InvalidOperationException>(() => TufRepository.Open(server, keys, Now).RotateRoot(1, []));
        Assert.Contains("needs 2 of its keys", e.Message, StringComparison.Ordinal);
    }

    private static ContentBuildResult Build(string version, string keys, string? package = null, string? server = null) =>
        ContentBuild.Run(new ContentBuildOptions
        {
            ContentRoot = BuildFolder.SampleContent,
            Version = version,
            PackageOut = package,
            ServerOut = server,
            KeysFolder = keys,
            Now = Now,
        });

    private static Dictionary<string, byte[]> Snapshot(string dir) => BuildFolder.ReadTree(dir);

    /// <summary>
    /// Lists paths that were added or whose bytes differ, then those that were removed. A path can
    /// fall into only one of the two groups, so none appears twice, and ordinal order lets callers
    /// compare with a fixed list.
    /// </summary>
    private static List<string> Changed(Dictionary<string, byte[]> before, Dictionary<string, byte[]> after) =>
        after.Where(p => !before.TryGetValue(p.Key, out var b) || !b.AsSpan().SequenceEqual(p.Value)).Select(p => p.Key)
            .Concat(before.Keys.Where(k => !after.ContainsKey(k)))
            .Order(StringComparer.Ordinal).ToList();
}
