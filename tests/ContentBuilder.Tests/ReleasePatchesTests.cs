/*
 * Three builds of the sample content run against one temporary folder: 1.0.0 without patches,
 * 1.0.1 with patches from the first tree, and 1.0.2 into the second tree's folder, again without
 * patches. After the second build the test checks the listing against the signed index, then
 * applies each listed patch to the old file and compares the result with the new one. The builds
 * must run in this order, because each works on what the one before left on disk.
 */
using Engine;

namespace ContentBuilder.Tests;

/// <summary>The update patches a build makes from an earlier release's server tree.</summary>
public sealed class ReleasePatchesTests
{
    [Fact]
    public void Each_changed_file_gets_a_signed_listed_patch_that_makes_it_from_the_old_one_and_is_smaller()
    {
        using var t = new BuildFolder();
        Assert.True(ReleaseFiles.KeyGen(Path.Combine(t.Root, "keys"), out var key));
        // The names in from are folders under the temporary root; with none given, PatchFrom is an
        // empty list.
        ContentBuildResult Build(string version, string server, params string[] from) => ContentBuild.Run(new ContentBuildOptions
        {
            ContentRoot = BuildFolder.SampleContent,
            Version = version,
            ServerOut = Path.Combine(t.Root, server),
            SigningKeyPath = key,
            GameAssembly = BuildFolder.GameAssembly,
            PatchFrom = from.Select(f => Path.Combine(t.Root, f)).ToList(),
        });
        var first = Build("1.0.0", "old");
        Assert.True(first.Success, string.Join("\n", first.Errors));
        Assert.False(File.Exists(Path.Combine(t.Root, "old/aot_zhujiemian", PatchList.FileName)), "no earlier tree, no listing");
        var second = Build("1.0.1", "new", "old");
        Assert.True(second.Success, string.Join("\n", second.Errors));

        var oldTree = BuildFolder.ReadTree(Path.Combine(t.Root, "old"));
        var newTree = BuildFolder.ReadTree(Path.Combine(t.Root, "new"));
        var listing = newTree["aot_zhujiemian/" + PatchList.FileName];
        // The listing's own hash must stand in the release index, so a changed listing no longer
        // matches what the index records.
        Assert.Contains("file|aot_zhujiemian/" + PatchList.FileName + "|" + ReleaseIndex.HashOf(listing), System.Text.Encoding.UTF8.GetString(newTree["aot_zhujiemian/release.bytes"]), StringComparison.Ordinal);
        var patches = PatchList.Parse(listing, out var problem);
        Assert.NotNull(patches);

        // Every listed file that changed and is larger than a patch of it: the listing names each patch that was kept.
        var changed = newTree.Keys.Where(k => oldTree.TryGetValue(k, out var o) && !o.AsSpan().SequenceEqual(newTree[k]) && !k.StartsWith("aot_zhujiemian/release.", StringComparison.Ordinal)).ToList();
        // Files new in 1.0.1 have no old bytes to patch, and the release index files are left out.
        // An empty list would let the loop below pass without checking anything.
        Assert.NotEmpty(changed);
        var checkedPatches = 0;
        foreach (var name in changed)
        {
            foreach (var e in patches!.For(name, ReleaseIndex.HashOf(newTree[name])))
            {
                var patch = newTree[e.PatchPath];
                Assert.Equal((e.PatchLength, e.PatchSha), (patch.LongLength, ReleaseIndex.HashOf(patch)));
                Assert.True(e.PatchLength < e.TargetLength);
                Assert.Equal(ReleaseIndex.HashOf(oldTree[name]), e.BaseSha);
                var made = PatchCodec.Apply(oldTree[name], patch, e.TargetLength, out var why);
                Assert.True(made != null, why);
                Assert.True(made.AsSpan().SequenceEqual(newTree[name]));
                checkedPatches++;
            }
        }

        // Equal counts show that no listed patch belongs to an unchanged or new file, since the
        // loop visits only changed ones.
        Assert.Equal(patches!.Count, checkedPatches);
        Assert.True(checkedPatches > 0);

        // A build without earlier trees leaves no patches of an older build behind.
        var third = Build("1.0.2", "new");
        Assert.True(third.Success, string.Join("\n", third.Errors));
        Assert.False(Directory.Exists(Path.Combine(t.Root, "new", PatchList.Folder)));
    }
}
