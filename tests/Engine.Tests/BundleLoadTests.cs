/*
 * Loads bundles through the blocking and the awaited calls and checks the names, assets and
 * sub-assets that come back. Each test builds its own BundleFixture, which supplies the bundle as
 * a file and as bytes, a host whose frames drive the asynchronous loads, and the list of logged
 * errors. An asynchronous load advances only while the host runs, so a test polls it, or yields it
 * from a routine, before reading the result. The later tests cover what remains of a bundle and
 * its objects after Unload, and when a deflated entry is read.
 */
using System.Collections;

namespace Engine.Tests;

public sealed class BundleLoadTests
{
    [Fact]
    public void FileLoadPolledByFramesGivesEveryAssetType()
    {
        using var f = new BundleFixture();
        var load = Bundle.LoadFromFileAsync(f.FilePath);
        var bundle = f.Await(load);
        Assert.Equal(1f, load.Progress);
        Assert.Null(load.Error);
        Assert.Equal("mod/panel.torvi3d", bundle.Name);
        Assert.Equal(4, bundle.GetAllAssetNames().Length);

        var template = f.Await<ObjectTemplate>(bundle.LoadAssetAsync(BundleFixture.TemplatePath, typeof(ObjectTemplate)));
        Assert.NotNull(template);
        Assert.Equal("Panel", template!.Name);
        // Loading by file name alone must give the very object already loaded by full path, so a
        // second lookup makes no second copy.
        Assert.Same(template, bundle.LoadAsset<ObjectTemplate>("Panel.prefab"));

        var texture = bundle.LoadAsset<Texture>(BundleFixture.SheetPath);
        Assert.Equal((32, 16), (texture!.Width, texture.Height));
        // Pixel x = 20 lies in the right half of the 32 wide sheet, the area that the sprite
        // "right" covers from x = 16 to 31.
        Assert.Equal(new Color(200, 10, 10, 255), texture.GetPixel(20, 5));

        var sprites = bundle.LoadAssetWithSubAssets("Sheet.png", typeof(Sprite)).Cast<Sprite>().ToArray();
        Assert.Equal(["left", "right"], sprites.Select(s => s.Name));
        Assert.Equal(new Rect(16, 0, 16, 16), sprites[1].Rect);
        // Sprites refer to the texture already handed out and do not carry one of their own.
        Assert.Same(texture, sprites[1].Texture);

        Assert.Equal("你好, bundle", bundle.LoadAsset<TextData>(BundleFixture.TextPath)!.Text);
        Assert.Equal(new byte[] { 0, 1, 0, 0, 9, 9 }, bundle.LoadAsset<FontData>("Main")!.Bytes);
        // The path exists but holds text, so asking for a Texture gives null. Like the unknown
        // path on the next line, this logs nothing, as the empty error list at the end shows.
        Assert.Null(bundle.LoadAsset<Texture>(BundleFixture.TextPath));
        Assert.Null(bundle.LoadAsset("Assets/_Project/Mod/Nothing.txt"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void BytesLoadYieldedFromARoutineAndAsyncAssetLoads()
    {
        using var f = new BundleFixture();
        Bundle? loaded = null;
        object[] all = [];
        // Runs as a host routine: each yielded load suspends it until that load is done, so
        // load.Bundle and AllAssets are read only afterwards. The results go to captured locals
        // because the assertions run outside the routine.
        IEnumerator Flow()
        {
            var load = Bundle.LoadFromBytesAsync(f.Bytes);
            yield return load;
            loaded = load.Bundle;
            var everything = loaded!.LoadAllAssetsAsync();
            yield return everything;
            all = everything.AllAssets;
        }

        var routine = f.Host.StartRoutine(Flow());
        Assert.True(f.Host.RunUntil(() => routine.IsDone, 10));
        Assert.NotNull(loaded);
        Assert.Equal("(bytes)", loaded!.Source);

        // template, texture, its two sprites, text, font: sub-assets come with their texture
        Assert.Equal(6, all.Length);
        Assert.Equal(2, all.OfType<Sprite>().Count());
        Assert.Same(all.OfType<Texture>().Single(), loaded.LoadAsset<Texture>("Sheet"));
        // The name is the texture's, but the requested type is Sprite, so the first sub-asset,
        // "left", is the answer.
        Assert.Equal("left", loaded.LoadAsset<Sprite>("Sheet.png")!.Name);
        var subs = loaded.LoadAssetWithSubAssetsAsync(BundleFixture.SheetPath, typeof(Sprite));
        Assert.True(f.Host.RunUntil(() => subs.IsDone, 10));
        Assert.Equal(["left", "right"], subs.AllAssets.Cast<Sprite>().Select(s => s.Name));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void ProgressRisesToOneAndTheBundleIsListedUntilUnloaded()
    {
        using var f = new BundleFixture();
        var load = Bundle.LoadFromFileAsync(f.FilePath);
        var seen = new List<float>();
        // The condition doubles as the sampler: each time the host evaluates it, the current
        // progress is recorded before IsDone is checked, so the last sample belongs to the
        // finished load.
        Assert.True(f.Host.RunUntil(() =>
        {
            seen.Add(load.Progress);
            return load.IsDone;
        }, 10));
        Assert.Equal(1f, load.Progress);
        Assert.All(seen, p => Assert.InRange(p, 0f, 1f));
        // Equal to its own sorted copy means the progress never fell. Repeated values such as 0,
        // 0.5, 0.5, 1 still pass.
        Assert.True(seen.SequenceEqual(seen.Order()), string.Join(",", seen));
        var bundle = load.Bundle!;
        Assert.Contains(bundle, Bundle.LoadedBundles);

        bundle.Unload(false);
        Assert.DoesNotContain(bundle, Bundle.LoadedBundles);
        // The reference itself is still set, as the member access on the next line needs it. It is
        // the engine's == that reports an unloaded bundle as null.
        Assert.True(bundle == null);
        Assert.False(bundle!.IsLoaded);
        bundle.Unload(true); // a second unload does nothing
    }

    [Fact]
    public void UnloadKeepsOrDestroysLoadedObjects()
    {
        using var f = new BundleFixture();
        var keep = Bundle.LoadFromBytes(f.Bytes)!;
        var text = keep.LoadAsset<TextData>(BundleFixture.TextPath)!;
        var template = keep.LoadAsset<ObjectTemplate>(BundleFixture.TemplatePath)!;
        // With false, the objects already loaded outlive the bundle: the text stays readable and
        // the template can still be instantiated. Only new lookups and the name list come back
        // empty.
        keep.Unload(false);
        Assert.True(text != null);
        Assert.Equal("你好, bundle", text.Text);
        Assert.NotNull(template.Instantiate());
        Assert.Null(keep.LoadAsset(BundleFixture.TextPath));
        Assert.Empty(keep.GetAllAssetNames());

        var drop = Bundle.LoadFromBytes(f.Bytes)!;
        var text2 = drop.LoadAsset<TextData>(BundleFixture.TextPath)!;
        var sprite = drop.LoadAsset<Sprite>(BundleFixture.SheetPath)!;
        Assert.NotSame(text, text2); // a new load of the file decodes afresh
        // With true, the loaded objects are destroyed along with the bundle, so == null holds for
        // references the test still keeps.
        drop.Unload(true);
        Assert.True(text2 == null);
        Assert.True(sprite == null);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void AssetLoadOnAnUnloadedBundleEndsEmpty()
    {
        using var f = new BundleFixture();
        var bundle = Bundle.LoadFromBytes(f.Bytes)!;
        // Requested while the bundle is loaded but not finished before Unload, since no frame runs
        // in between. Both this request and the later one must still reach IsDone, or a routine
        // waiting on them would hang.
        var early = bundle.LoadAssetAsync(BundleFixture.SheetPath);
        bundle.Unload(true);
        var late = bundle.LoadAssetAsync(BundleFixture.SheetPath);
        Assert.True(f.Host.RunUntil(() => early.IsDone && late.IsDone, 10));
        Assert.Null(early.Asset);
        Assert.Null(late.Asset);
        Assert.Contains(f.Errors, e => e.Contains("is unloaded", StringComparison.Ordinal));
    }

    [Fact]
    public void DeflatedEntryInflatesOnFirstUseFromTheBundlesOwnCopy()
    {
        using var f = new BundleFixture();
        var bytes = BundleFixture.WithDeflatedEntry();
        // Finds where the compressed bytes of the big font sit in the array, so that exactly those
        // can be wiped later while the rest stays intact.
        var (start, length) = BundleFixture.CompressedRange(bytes, BundleFixture.BigFontPath);
        Assert.True(length < BundleFixture.BigFont().Length, "the big font must be stored deflated");

        // The caller may reuse its array once the load is done; the bundle must not read it later.
        var bundle = Bundle.LoadFromBytes(bytes)!;
        var asyncBundle = f.Await(Bundle.LoadFromBytesAsync(bytes));
        // Both bundles are loaded but neither has inflated the font yet. If one still read from
        // the caller's array, it would now meet zeros and the comparisons below would fail.
        bytes.AsSpan(start, length).Clear();

        var font = f.Await<FontData>(bundle.LoadAssetAsync(BundleFixture.BigFontPath));
        Assert.Equal(BundleFixture.BigFont(), font!.Bytes);
        Assert.Same(font, bundle.LoadAsset<FontData>("Big"));
        Assert.Equal(BundleFixture.BigFont(), asyncBundle.LoadAsset<FontData>("Big.ttf")!.Bytes);
        Assert.Equal(7, bundle.LoadAllAssets().Length);

        var file = Path.Combine(f.Folder, "big.torvi3d");
        // Written from a newly built array, because the one above has had its font data cleared.
        File.WriteAllBytes(file, BundleFixture.WithDeflatedEntry());
        var fromFile = Bundle.LoadFromFile(file)!;
        // The font is searched for by content, so the test does not depend on the order in which
        // assets are returned.
        Assert.Contains(fromFile.LoadAllAssets(typeof(FontData)), a => ((FontData)a).Bytes.AsSpan().SequenceEqual(BundleFixture.BigFont()));

        // Unloaded before first use: nothing is left to inflate, and nothing fails loudly.
        var untouched = Bundle.LoadFromFile(file)!;
        untouched.Unload(true);
        Assert.Null(untouched.LoadAsset(BundleFixture.BigFontPath));
        Assert.Empty(f.Errors);
    }
}
