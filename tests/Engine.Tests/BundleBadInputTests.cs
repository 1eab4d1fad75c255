using System.IO.Compression;
using System.Text;
using Engine;

namespace Engine.Tests;

public sealed class BundleBadInputTests
{
    public static TheoryData<string> BrokenFiles() =>
    [
        "empty", "truncated-half", "truncated-last-byte", "header-only", "random-bytes", "text-file",
        "zip-without-index", "index-of-another-format", "wrong-hash-in-index", "wrong-hash-in-index-stored", "unlisted-entry", "listed-but-missing",
        "length-lie", "png-that-is-not-a-png",
    ];

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFileEndsAsAFailedLoadWithALogLine(string kind)
    {
        using var f = new BundleFixture();
        var bytes = Make(kind, f.Bytes);
        var path = Path.Combine(f.Folder, kind + ".torvi3d");
        File.WriteAllBytes(path, bytes);

        var fromFile = Bundle.LoadFromFileAsync(path);
        var fromBytes = Bundle.LoadFromBytesAsync(bytes);
        Assert.True(f.Host.RunUntil(() => fromFile.IsDone && fromBytes.IsDone, 10), "a broken file must not hang the load");

        if (kind == "png-that-is-not-a-png")
        {
            // The container is sound; the one bad asset fails alone and the rest still loads.
            var b = fromFile.Bundle!;
            Assert.Null(b.LoadAsset<Texture>(BundleFixture.SheetPath));
            Assert.Contains(f.Errors, e => e.Contains("not a readable image", StringComparison.Ordinal));
            Assert.NotNull(b.LoadAsset<TextData>(BundleFixture.TextPath));
            return;
        }

        if (kind == "wrong-hash-in-index")
        {
            // The entry is deflated, so its hash is checked on first use: the asset fails, with a log line, every time.
            var b = fromFile.Bundle!;
            Assert.Null(b.LoadAsset(BundleFixture.TextPath));
            var all = b.LoadAllAssetsAsync();
            Assert.True(f.Host.RunUntil(() => all.IsDone, 10));
            Assert.Empty(all.AllAssets);
            Assert.Equal(2, f.Errors.Count(e => e == $"Bundle 'x': asset '{BundleFixture.TextPath}' is damaged (its SHA-256 does not match the index)"));
            return;
        }

        Assert.Null(fromFile.Bundle);
        Assert.Null(fromBytes.Bundle);
        Assert.NotNull(fromFile.Error);
        Assert.Equal(1f, fromFile.Progress);
        Assert.Contains(f.Errors, e => e.StartsWith("Bundle load failed: " + path + ": ", StringComparison.Ordinal));
        Assert.Contains(f.Errors, e => e.StartsWith("Bundle load failed: (bytes): ", StringComparison.Ordinal));
        Assert.Empty(Bundle.LoadedBundles);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryFlippedBitFailsTheLoadOrTheDeflatedAssetOrLeavesEveryAssetIntact(bool withDeflatedEntry)
    {
        using var f = new BundleFixture();
        var good = withDeflatedEntry ? BundleFixture.WithDeflatedEntry() : f.Bytes;
        var original = Bundle.LoadFromBytes(good)!;
        var expected = original.GetAllAssetNames().ToDictionary(n => n, n => Bytes(original.LoadAsset(n)));
        original.Unload(true);
        var damagedLine = $"Bundle 'mod/panel.torvi3d': asset '{BundleFixture.BigFontPath}' is damaged (";

        var failedOpens = 0;
        var failedAssets = 0;
        var positions = 0;
        for (var i = 0; i < good.Length; i += 3)
        {
            var copy = (byte[])good.Clone();
            copy[i] ^= (byte)(1 << (i % 8));
            positions++;
            var b = Bundle.LoadFromBytes(copy);
            if (b == null)
            {
                failedOpens++;
                continue;
            }

            // A flip in a field the archive does not protect (a time stamp, an attribute) is
            // harmless only if every asset still reads back exactly as built. A flip inside the
            // deflated entry is only seen when it is inflated: then that asset, and only that
            // one, fails with a log line, the same way on every try, and never yields wrong bytes.
            Assert.Equal(expected.Keys.Order(), b.GetAllAssetNames().Order());
            var errorsBefore = f.Errors.Count;
            var assetFailed = false;
            foreach (var (name, bytes) in expected)
            {
                var got = Bytes(b.LoadAsset(name));
                if (got == null && name == BundleFixture.BigFontPath)
                {
                    failedAssets++;
                    assetFailed = true;
                    Assert.Null(b.LoadAsset(name));
                    continue;
                }

                Assert.Equal(bytes, got);
            }

            Assert.Equal(assetFailed ? 2 : 0, f.Errors.Skip(errorsBefore).Count(e => e.Contains("is damaged", StringComparison.Ordinal)));
            b.Unload(true);
        }

        Assert.True(failedOpens + failedAssets > positions / 2, $"only {failedOpens + failedAssets} of {positions} flipped bits were noticed");
        Assert.Equal(failedOpens, f.Errors.Count(e => e.StartsWith("Bundle load failed", StringComparison.Ordinal)));
        Assert.Equal(2 * failedAssets, f.Errors.Count(e => e.StartsWith(damagedLine, StringComparison.Ordinal)));
        Assert.Equal(withDeflatedEntry, failedAssets > 0);
    }

    [Fact]
    public void ADamagedDeflatedEntryFailsOnlyItsOwnAsset()
    {
        using var f = new BundleFixture();
        var bytes = BundleFixture.WithDeflatedEntry();
        var (start, length) = BundleFixture.CompressedRange(bytes, BundleFixture.BigFontPath);
        bytes[start + (length / 2)] ^= 0x10;

        var bundle = f.Await(Bundle.LoadFromBytesAsync(bytes));
        Assert.Empty(f.Errors);
        Assert.Null(f.Await<FontData>(bundle.LoadAssetAsync(BundleFixture.BigFontPath)));
        var line = Assert.Single(f.Errors);
        Assert.StartsWith($"Bundle 'mod/panel.torvi3d': asset '{BundleFixture.BigFontPath}' is damaged (", line);

        // Marked failed: later loads of it fail with the same line; everything else still loads.
        Assert.Null(bundle.LoadAsset<FontData>("Big.ttf"));
        Assert.Empty(bundle.LoadAssetWithSubAssets(BundleFixture.BigFontPath));
        var all = bundle.LoadAllAssets();
        Assert.Equal(6, all.Length);
        Assert.DoesNotContain(all, a => a is FontData { Name: "Big.ttf" });
        Assert.Equal(new byte[] { 0, 1, 0, 0, 9, 9 }, bundle.LoadAsset<FontData>(BundleFixture.FontPath)!.Bytes);
        Assert.Equal("你好, bundle", bundle.LoadAsset<TextData>(BundleFixture.TextPath)!.Text);
        Assert.NotNull(bundle.LoadAsset<Texture>(BundleFixture.SheetPath));
        Assert.NotNull(bundle.LoadAsset<ObjectTemplate>(BundleFixture.TemplatePath));
        Assert.Equal(4, f.Errors.Count);
        Assert.All(f.Errors, e => Assert.Equal(line, e));
        Assert.True(bundle.IsLoaded);
    }

    [Fact]
    public void MissingFileAndFolderFailWithoutThrowing()
    {
        using var f = new BundleFixture();
        var missing = Bundle.LoadFromFileAsync(Path.Combine(f.Folder, "nope.torvi3d"));
        var folder = Bundle.LoadFromFileAsync(f.Folder);
        Assert.True(f.Host.RunUntil(() => missing.IsDone && folder.IsDone, 10));
        Assert.Equal("no such file", missing.Error);
        Assert.Null(folder.Bundle);
        Assert.Equal(2, f.Errors.Count);
        Assert.Null(Bundle.LoadFromFile(Path.Combine(f.Folder, "nope.torvi3d")));
    }

    private static byte[]? Bytes(object? asset) => asset switch
    {
        TextData t => t.Bytes,
        FontData d => d.Bytes,
        Texture t => t.Pixels,
        ObjectTemplate t => Encoding.UTF8.GetBytes(t.Name + ":" + t.Root.Children.Count),
        _ => null,
    };

    private static byte[] Make(string kind, byte[] good)
    {
        switch (kind)
        {
            case "empty":
                return [];
            case "truncated-half":
                return good[..(good.Length / 2)];
            case "truncated-last-byte":
                return good[..^1];
            case "header-only":
                return good[..30];
            case "random-bytes":
                var r = new byte[4096];
                new Random(7).NextBytes(r);
                return r;
            case "text-file":
                return Encoding.UTF8.GetBytes("aot_zhujiemian/a.torvi3d|abc|1\n");
            case "png-that-is-not-a-png":
                return BundleWriter.Write("x", [new BundleEntrySource(BundleFixture.SheetPath, BundleAssetKind.Texture, [1, 2, 3, 4]),
                    new BundleEntrySource(BundleFixture.TextPath, BundleAssetKind.Text, [65])]);
        }

        // Hand-made archives: sound ZIP files that are not sound bundles.
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string name, string text, CompressionLevel level = CompressionLevel.Optimal)
            {
                using var s = zip.CreateEntry(name, level).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }

            const string hashOfA = "559aead08264d5795d3909718cdd05abd49572e84fe55590eef31a88a08fdffd"; // SHA-256 of "A"
            var asset = BundleFixture.TextPath;
            switch (kind)
            {
                case "zip-without-index":
                    Add(asset, "A");
                    break;
                case "index-of-another-format":
                    Add("index.json", """{"format":"pictures","version":1,"assets":[]}""");
                    break;
                case "wrong-hash-in-index":
                    Add("index.json", $$"""{"format":"bundle","version":1,"name":"x","assets":[{"path":"{{asset}}","kind":"text","length":1,"sha256":"{{new string('0', 64)}}"}]}""");
                    Add(asset, "A");
                    break;
                case "wrong-hash-in-index-stored":
                    Add("index.json", $$"""{"format":"bundle","version":1,"name":"x","assets":[{"path":"{{asset}}","kind":"text","length":1,"sha256":"{{new string('0', 64)}}"}]}""");
                    Add(asset, "A", CompressionLevel.NoCompression);
                    break;
                case "unlisted-entry":
                    Add("index.json", """{"format":"bundle","version":1,"name":"x","assets":[]}""");
                    Add(asset, "A");
                    break;
                case "listed-but-missing":
                    Add("index.json", $$"""{"format":"bundle","version":1,"name":"x","assets":[{"path":"{{asset}}","kind":"text","length":1,"sha256":"{{hashOfA}}"}]}""");
                    break;
                case "length-lie":
                    Add("index.json", $$"""{"format":"bundle","version":1,"name":"x","assets":[{"path":"{{asset}}","kind":"text","length":900000000,"sha256":"{{hashOfA}}"}]}""");
                    Add(asset, "A");
                    break;
                default:
                    throw new ArgumentException(kind);
            }
        }

        return ms.ToArray();
    }
}
