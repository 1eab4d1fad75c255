using Engine;

namespace ContentBuilder.Tests;

/// <summary>The update patches a build makes from an earlier release's server tree.</summary>
public sealed class ReleasePatchesTests
{
    [Fact]
    public void Each_changed_file_gets_a_signed_listed_patch_that_makes_it_from_the_old_one_and_is_smaller()
    {
        using var t = new BuildFolder();
        var key = Path.Combine(t.Root, "keys");
        SigningKeys.EnsureAll(key);
        ContentBuildResult Build(string version, string server, params string[] from) => ContentBuild.Run(new ContentBuildOptions
        {
            ContentRoot = BuildFolder.SampleContent,
            Version = version,
            ServerOut = Path.Combine(t.Root, server),
            KeysFolder = key,
            GameAssembly = BuildFolder.GameAssembly,
            PatchFrom = from.Select(f => Path.Combine(t.Root, f)).ToList(),
        });
        var first = Build("1.0.0", "old");
        Assert.True(first.Success, string.Join("\n", first.Errors));
        Assert.False(File.Exists(Path.Combine(t.Root, "old/aot_zhujiemian", PatchList.FileName)), "no earlier tree, no listing");
        var second = Build("1.0.1", "new", "old");
        Assert.True(second.Success, string.Join("\n", second.Errors));

        // The plain trees; each also holds its own TUF repository, which the listing has nothing to do with.
        static bool Plain(string p) => !p.StartsWith("metadata/", StringComparison.Ordinal) && !p.StartsWith("targets/", StringComparison.Ordinal);
        var oldTree = BuildFolder.ReadTree(Path.Combine(t.Root, "old")).Where(f => Plain(f.Key)).ToDictionary(f => f.Key, f => f.Value, StringComparer.Ordinal);
        var newTree = BuildFolder.ReadTree(Path.Combine(t.Root, "new")).Where(f => Plain(f.Key)).ToDictionary(f => f.Key, f => f.Value, StringComparer.Ordinal);
        var listing = newTree["aot_zhujiemian/" + PatchList.FileName];
        var signed = (ReleaseFormat.Trust.TargetsMetadata)ReleaseFormat.Trust.SignedMetadata.Parse(File.ReadAllBytes(Path.Combine(t.Root, "new/metadata/1000001.targets.json"))).Role;
        Assert.Equal(FileHash.Of(listing), signed.Targets["aot_zhujiemian/" + PatchList.FileName].Hashes["sha256"]);
        var patches = PatchList.Parse(listing, out var problem);
        Assert.NotNull(patches);

        // Every listed file that changed and is larger than a patch of it: the listing names each patch that was kept.
        var changed = newTree.Keys.Where(k => oldTree.TryGetValue(k, out var o) && !o.AsSpan().SequenceEqual(newTree[k]) ).ToList();
        Assert.NotEmpty(changed);
        var checkedPatches = 0;
        foreach (var name in changed)
        {
            foreach (var e in patches!.For(name, FileHash.Of(newTree[name])))
            {
                var patch = newTree[e.PatchPath];
                Assert.Equal((e.PatchLength, e.PatchSha), (patch.LongLength, FileHash.Of(patch)));
                Assert.True(e.PatchLength < e.TargetLength);
                Assert.Equal(FileHash.Of(oldTree[name]), e.BaseSha);
                var made = PatchCodec.Apply(oldTree[name], patch, e.TargetLength, out var why);
                Assert.True(made != null, why);
                Assert.True(made.AsSpan().SequenceEqual(newTree[name]));
                checkedPatches++;
            }
        }

        Assert.Equal(patches!.Count, checkedPatches);
        Assert.True(checkedPatches > 0);

        // A build without earlier trees leaves no patches of an older build behind.
        var third = Build("1.0.2", "new");
        Assert.True(third.Success, string.Join("\n", third.Errors));
        Assert.False(Directory.Exists(Path.Combine(t.Root, "new", PatchList.Folder)));
    }
}
