/*
 * Checks the manifest that lists bundles with their hashes, variants and dependencies. Most tests
 * build one in memory with Make and query it; the others write it into a bundle and read it back,
 * or parse JSON text directly. Where a test uses BundleFixture, it is chiefly for the error list,
 * which shows how often a problem is logged.
 */
using System.Text;

namespace Engine.Tests;

public sealed class BundleManifestTests
{
    /// <summary>
    /// Each hash is "h-" plus the name, and a name starting with 'v' gets the variant "hd": "v1"
    /// has hash "h-v1" and variant "hd", while "a" has an empty variant.
    /// </summary>
    private static BundleManifest Make(params (string Name, string[] Deps)[] bundles) =>
        new(bundles.Select(b => new BundleManifestEntry(b.Name, "h-" + b.Name, b.Name.StartsWith('v') ? "hd" : string.Empty, b.Deps)));

    [Fact]
    public void QueriesAnswerForListedNamesAndEmptyForOthers()
    {
        var m = Make(("a", ["b", "c"]), ("b", ["d"]), ("c", ["d"]), ("d", []), ("v1", ["a"]));
        Assert.Equal(["a", "b", "c", "d", "v1"], m.GetAllBundleNames());
        Assert.Equal(["v1"], m.GetAllBundlesWithVariant());
        Assert.Equal(["b", "c"], m.GetDirectDependencies("a"));
        // Both b and c lead to d, yet d appears once. The order is nearest first: the direct
        // dependencies b and c, then d. Going depth first would give b, d, c.
        Assert.Equal(["b", "c", "d"], m.GetAllDependencies("a"));
        Assert.Equal(["a", "b", "c", "d"], m.GetAllDependencies("v1"));
        Assert.Equal("h-c", m.GetBundleHash("c"));
        Assert.Equal(string.Empty, m.GetBundleHash("zz"));
        Assert.Empty(m.GetAllDependencies("zz"));
        Assert.Empty(m.GetDirectDependencies("zz"));

        // every call hands out a new array, so a caller's change stays its own
        m.GetAllDependencies("a")[0] = "changed";
        Assert.Equal("b", m.GetAllDependencies("a")[0]);
    }

    [Fact]
    public void ACycleEndsAndIsReportedOnce()
    {
        using var f = new BundleFixture();
        var m = Make(("a", ["b"]), ("b", ["c"]), ("c", ["a"]), ("solo", ["solo2"]));
        // The walk a, b, c comes back to a and stops there, and the name asked about is left out
        // of its own result.
        Assert.Equal(["b", "c"], m.GetAllDependencies("a"));
        // Asking again gives the same answer but must not log again. The Single check on 'a' below
        // would fail on a second line.
        Assert.Equal(["b", "c"], m.GetAllDependencies("a"));
        Assert.Equal(["c", "a"], m.GetAllDependencies("b"));
        Assert.Single(f.Errors, e => e.Contains("'a' depends on itself", StringComparison.Ordinal));
        Assert.Single(f.Errors, e => e.Contains("'b' depends on itself", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingDependencyIsAnsweredAndItsLoadFailsInsteadOfWaiting()
    {
        using var f = new BundleFixture();
        var m = Make(("a", ["gone"]));
        Assert.Equal(["gone"], m.GetAllDependencies("a"));
        // A dependency that has no entry of its own is still returned, and the query logs nothing.
        // The failure shows only when that bundle is loaded.
        Assert.Empty(f.Errors);

        var load = Bundle.LoadFromFileAsync(Path.Combine(f.Folder, "mod", "gone"));
        Assert.True(f.Host.RunUntil(() => load.IsDone, 10));
        Assert.Null(load.Bundle);
        Assert.Single(f.Errors, e => e.Contains("no such file", StringComparison.Ordinal));
    }

    [Fact]
    public void RoundTripsThroughAManifestBundle()
    {
        using var f = new BundleFixture();
        var m = Make(("a", ["b"]), ("b", []), ("v2", []));
        var bytes = BundleWriter.WriteManifestBundle("mod/mod", m);
        // A second manifest built from the same values must give identical bytes, so the written
        // output depends on the content alone.
        Assert.Equal(bytes, BundleWriter.WriteManifestBundle("mod/mod", Make(("a", ["b"]), ("b", []), ("v2", []))));
        var bundle = Bundle.LoadFromBytes(bytes)!;
        var back = bundle.LoadAsset<BundleManifest>(BundleWriter.ManifestEntryName)!;
        // Unloading with false keeps the loaded manifest alive, so it can be queried without its
        // bundle.
        bundle.Unload(false);
        Assert.True(back != null);
        Assert.Equal(m.GetAllBundleNames(), back.GetAllBundleNames());
        Assert.Equal(["b"], back.GetAllDependencies("a"));
        Assert.Equal(["v2"], back.GetAllBundlesWithVariant());
        Assert.Equal("h-b", back.GetBundleHash("b"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("""{"format":"bundle-manifest","version":2,"bundles":[]}""")]
    [InlineData("""{"format":"bundle-manifest","version":1,"bundles":[{"name":"a"},{"name":"a"}]}""")]
    [InlineData("""{"format":"bundle-manifest","version":1,"bundles":[{"name":"m/a"}]}""")]
    [InlineData("""{"format":"bundle-manifest","version":1,"bundles":[{"name":"a","dependencies":[3]}]}""")]
    public void MalformedManifestIsNullWithALogLine(string json)
    {
        using var f = new BundleFixture();
        // The cases in order: no text, a root that is not an object, version 2, a name listed
        // twice, a name with a slash, and a dependency that is a number. Each gives null and
        // exactly one log line that names the source.
        Assert.Null(BundleManifest.Parse(Encoding.UTF8.GetBytes(json), "test"));
        Assert.Single(f.Errors, e => e.StartsWith("Bundle manifest 'test': ", StringComparison.Ordinal));
    }
}
