using Engine;
using System.Diagnostics;
using ContentServer;
using ReleaseFormat.Trust;

namespace Update.Tests;

/// <summary>
/// The launcher killed with SIGKILL while refreshing the signed metadata, while downloading and
/// while installing, then started again, from an empty trust state and from one that already
/// trusts a release newer than the package's: what it trusts never goes back, in either store,
/// below what it trusted before or at the kill, and the installed tree is the one the trusted
/// targets name.
/// </summary>
[Collection(BuiltReleasesCollection.Name)]
public sealed class KillTests(BuiltReleases built)
{
    // Two server trees built once for the rows that start from a trusted release newer than the
    // package's: content 1.0.0 (one clip read otherwise) as release 1000001, then the same tree
    // with 1.0.1 as 1000002.
    private static readonly Dictionary<string, (string Older, string Newer)> Trees = new(StringComparer.Ordinal);

    public static TheoryData<string, bool> Moments => new()
    {
        // the moment of the kill, whether the launcher already trusts a release newer than its package's
        { "metadata refresh", false },
        { "download", false },
        { "install", false },
        { "installed, not yet recorded", false },
        { "metadata refresh", true },
        { "download", true },
        { "install", true },
        { "installed, not yet recorded", true },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_kill_at_any_moment_ends_after_a_restart_with_the_tree_of_an_uninterrupted_update(string moment, bool trustsNewer)
    {
        var trees = trustsNewer ? ReleaseTrees(built) : default;
        SortedDictionary<string, string> interrupted;
        using (var w = new UpdateWorld(built))
        {
            Dictionary<string, long>[] before = [];
            if (trustsNewer)
            {
                // An update to 1000001 went through; then the server publishes 1000002.
                Serve(w, trees.Older);
                w.RunUpdate();
                Assert.Empty(w.Dialogs);
                before = [TrustedVersions(w.Data + "/trust"), TrustedVersions(w.TrustState)];
                Assert.All(before, b => Assert.Equal(1000001, b.GetValueOrDefault("targets")));
                UpdateWorld.CopyTree(trees.Newer, w.ServerTree);
            }

            interrupted = KillAndRestart(w, moment, before);
        }

        // The same tree an uninterrupted update leaves.
        using var clean = new UpdateWorld(built);
        if (trustsNewer)
        {
            Serve(clean, trees.Newer);
        }

        clean.RunUpdate();
        Assert.Equal(Content(clean.Data), interrupted);
    }

    private static (string Older, string Newer) ReleaseTrees(BuiltReleases built)
    {
        lock (Trees)
        {
            if (!Trees.TryGetValue(built.Root, out var trees))
            {
                trees = (Path.Combine(built.Root, "kill-older"), Path.Combine(built.Root, "kill-newer"));

                // The older release reads one clip otherwise, so its biggest lesson 3 bundle (the
                // sounds) changes in the newer one and the download row has a long file to cut.
                var content = Path.Combine(built.Root, "kill-content");
                UpdateWorld.CopyTree(Path.Combine(BuiltReleases.RepoRoot, "content"), content);
                var recipe = Path.Combine(content, "Lesson03/Sounds/Readings.speech.json");
                File.WriteAllText(recipe, File.ReadAllText(recipe).Replace("\"手\"", "\"足\"", StringComparison.Ordinal));
                var older = ContentBuilder.ContentBuild.Run(new ContentBuilder.ContentBuildOptions
                {
                    ContentRoot = content,
                    Version = "1.0.0",
                    ServerOut = trees.Older,
                    KeysFolder = built.KeyFolder,
                    Release = 1000001,
                });
                Assert.True(older.Success, string.Join("\n", older.Errors));
                UpdateWorld.CopyTree(trees.Older, trees.Newer);
                built.Build("1.0.1", server: trees.Newer, release: 1000002);
                Trees[built.Root] = trees;
            }

            return trees;
        }
    }

    // The world's server serves another tree from now on (the server reads files as they are asked for).
    private static void Serve(UpdateWorld w, string tree)
    {
        Directory.Delete(w.ServerTree, true);
        UpdateWorld.CopyTree(tree, w.ServerTree);
    }

    private static SortedDictionary<string, string> KillAndRestart(UpdateWorld w, string moment, Dictionary<string, long>[] before)
    {
        var target = FaultTests.BiggestChangedFile(w);
        if (moment == "download")
        {
            // The last file trickles in, so the kill lands while it is half written.
            w.Server!.Faults.SlowDelay = TimeSpan.FromMilliseconds(100);
            w.Server.Faults.SlowChunkBytes = 512;
            w.Server.Faults.Add(w.Served(target), FaultKind.SlowBody);
        }

        string? heldMetadata = null;
        if (moment == "metadata refresh")
        {
            // The targets metadata is held open, so the kill lands after timestamp and snapshot are trusted.
            heldMetadata = RepositoryLayout.MetadataAddress(RepositoryLayout.VersionedName(ServerTargetsVersion(w), "targets"));
            w.Server!.Faults.Add(heldMetadata, FaultKind.Stall);
        }

        var bundles = w.ServerListed().Where(f => !f.Key.EndsWith("/versions.bytes", StringComparison.Ordinal)).ToList();
        // The install moments are held by the child itself (its install worker stops after the first or
        // the last file), so the kill lands there however loaded the machine is.
        var hold = moment switch { "install" => "hold-first", "installed, not yet recorded" => "hold-last", _ => string.Empty };
        using (var child = Child(w, moment == "download" ? 0 : 40, hold))
        {
            var temp = Path.Combine(w.Data, "temp", target + ".temp");
            Func<bool> due = moment switch
            {
                "metadata refresh" => () => w.Server!.Faults.Fired(heldMetadata!) > 0,
                "download" => () => File.Exists(temp) && new FileInfo(temp).Length > 0,
                "install" => () => child.Lines.Any(l => l == "held"),

                // Every bundle is in place, the manifests and the app version line are not written yet.
                _ => () => child.Lines.Any(l => l == "held") && bundles.All(f => File.Exists(Path.Combine(w.Data, f.Key)) && FileHash.Of(File.ReadAllBytes(Path.Combine(w.Data, f.Key))) == f.Value),
            };
            var watch = Stopwatch.StartNew();
            while (!due())
            {
                Assert.False(child.Process.HasExited, "the child ended before the kill: " + string.Join(" | ", child.Lines));
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the moment never came");
                Thread.Sleep(5);
            }

            child.Process.Kill(entireProcessTree: true);
            child.Process.WaitForExit();
            Assert.NotEqual(0, child.Process.ExitCode);
        }

        if (moment == "metadata refresh")
        {
            var line = Path.Combine(w.Data, "aot_zhujiemian/app_version.bytes");
            Assert.False(File.Exists(line) && File.ReadAllText(line).Contains("|1.0.1|", StringComparison.Ordinal), "the kill came after the refresh");
        }
        else
        {
            Assert.True(Directory.Exists(Path.Combine(w.Data, "temp")), "the kill came too late to interrupt anything");
        }

        // What was trusted before the update began, and what either store held at the kill.
        Dictionary<string, long>[] killed = [.. before, TrustedVersions(w.Data + "/trust"), TrustedVersions(w.TrustState)];
        w.Server!.Faults.Clear();
        using (var again = Child(w, 0))
        {
            Assert.True(again.Process.WaitForExit(60_000), "the restarted child did not end");
            Assert.True(again.Process.ExitCode == 0, string.Join(" | ", again.Lines));
        }

        w.AssertInstalledEqualsServer();
        AssertTrustNeverWentBack(w, killed);
        AssertInstalledMatchesTrustedTargets(w);
        return Content(w.Data);
    }

    /// <summary>Role name to version of every metadata file in a trust store folder (empty when there is none).</summary>
    private static Dictionary<string, long> TrustedVersions(string folder)
    {
        var map = new Dictionary<string, long>(StringComparer.Ordinal);
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
            {
                map[Path.GetFileNameWithoutExtension(file)] = SignedMetadata.Parse(File.ReadAllBytes(file)).Role.Version;
            }
        }

        return map;
    }

    private static void AssertTrustNeverWentBack(UpdateWorld w, Dictionary<string, long>[] killed)
    {
        var after = new[] { ("the data root", TrustedVersions(w.Data + "/trust")), ("the state folder", TrustedVersions(w.TrustState)) };
        foreach (var (store, versions) in after)
        {
            foreach (var role in killed.SelectMany(k => k.Keys).Distinct())
            {
                var before = killed.Max(k => k.GetValueOrDefault(role));
                Assert.True(versions.TryGetValue(role, out var now) && now >= before, $"{store}: {role} went from {before} to {(versions.TryGetValue(role, out var v) ? v : "absent")}");
            }

            // Both stores end on the server's release, not merely on something no older.
            Assert.Equal(ServerTargetsVersion(w), versions.GetValueOrDefault("targets"));
        }
    }

    /// <summary>Every content file the trusted targets name is installed with their length and hash.</summary>
    private static void AssertInstalledMatchesTrustedTargets(UpdateWorld w)
    {
        var targets = (TargetsMetadata)SignedMetadata.Parse(File.ReadAllBytes(Path.Combine(w.TrustState, "targets.json")), TargetsMetadata.TypeName).Role;
        var listed = w.ServerListed().Keys.Where(k => !k.EndsWith("/versions.bytes", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(listed);
        foreach (var rel in listed)
        {
            Assert.True(targets.Targets.TryGetValue(rel, out var target), rel + " is not a trusted target");
            var bytes = File.ReadAllBytes(Path.Combine(w.Data, rel));
            Assert.Equal((target.Length, target.Hashes["sha256"]), ((long)bytes.Length, FileHash.Of(bytes)));
        }
    }

    /// <summary>The targets version the server's current snapshot names.</summary>
    private static long ServerTargetsVersion(UpdateWorld w)
    {
        var metadata = Path.Combine(w.ServerTree, RepositoryLayout.MetadataFolder);
        var timestamp = (TimestampMetadata)SignedMetadata.Parse(File.ReadAllBytes(Path.Combine(metadata, RepositoryLayout.TimestampFile))).Role;
        var snapshot = (SnapshotMetadata)SignedMetadata.Parse(File.ReadAllBytes(Path.Combine(metadata, RepositoryLayout.VersionedName(timestamp.SnapshotMeta.Version, "snapshot")))).Role;
        return snapshot.Meta["targets.json"].Version;
    }

    private static SortedDictionary<string, string> Content(string data)
    {
        var map = UpdateWorld.Snapshot(data);
        foreach (var key in map.Keys.Where(k => k.EndsWith(".log", StringComparison.Ordinal)).ToList())
        {
            map.Remove(key);
        }

        return map;
    }

    private static ChildRun Child(UpdateWorld w, int slowMs, string hold = "") => new(w.App, w.Data, slowMs, hold);

    private sealed class ChildRun : IDisposable
    {
        private readonly List<string> _lines = new();

        public ChildRun(string app, string data, int slowMs, string hold)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "UpdateChild.dll");
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { dll, app, data, slowMs.ToString(System.Globalization.CultureInfo.InvariantCulture), hold })
            {
                info.ArgumentList.Add(a);
            }

            Process = Process.Start(info)!;
            Process.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null)
                {
                    lock (_lines)
                    {
                        _lines.Add(e.Data);
                    }
                }
            };
            Process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null)
                {
                    lock (_lines)
                    {
                        _lines.Add("stderr:" + e.Data);
                    }
                }
            };
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public List<string> Lines
        {
            get
            {
                lock (_lines)
                {
                    return _lines.ToList();
                }
            }
        }

        public void Dispose()
        {
            if (!Process.HasExited)
            {
                Process.Kill(entireProcessTree: true);
                Process.WaitForExit();
            }

            Process.Dispose();
        }
    }
}
