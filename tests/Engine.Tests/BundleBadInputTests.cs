/*
 * Feeds damaged, forged and missing bundles to the loader and pins down how each failure shows: a
 * null bundle or a null asset, plus an error line, without a throw or a hang. Each test builds its
 * own BundleFixture, which runs a headless host, supplies a good bundle and gathers error lines in
 * Errors. Make turns the name of a fault into bytes, and Bytes reduces a loaded asset to something
 * comparable. The checks count log lines exactly, so an additional load or a second message for
 * one fault changes the result.
 */
using System.IO.Compression;
using System.Text;

namespace Engine.Tests;

public sealed class BundleBadInputTests
{
    /// <summary>
    /// These names are the keys of the two switches in Make and also the file names used on disk. A
    /// new name needs a case there, or Make ends in its ArgumentException.
    /// </summary>
    public static TheoryData<string> BrokenFiles() =>
    [
        "empty", "truncated-half", "truncated-last-byte", "header-only", "random-bytes", "text-file",
        "zip-without-index", "index-of-another-format", "wrong-hash-in-index", "wrong-hash-in-index-stored", "unlisted-entry", "listed-but-missing",
        "length-lie", "png-that-is-not-a-png", "sprite-without-x", "index-bit-flipped",
    ];

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFileEndsAsAFailedLoadWithALogLine(string kind)
    {
        // The fixture has to exist before any load, since it creates the host that RunUntil drives
        // and hooks the log that the assertions read.
        using var f = new BundleFixture();
        var bytes = Make(kind, f.Bytes);
        var path = Path.Combine(f.Folder, kind + ".torvi3d");
        File.WriteAllBytes(path, bytes);

        // The same bytes go in by both entry points. Both loads start before the host is pumped,
        // and their failures are told apart later by what follows the prefix in the log: the path
        // or "(bytes)".
        var fromFile = Bundle.LoadFromFileAsync(path);
        var fromBytes = Bundle.LoadFromBytesAsync(bytes);
        Assert.True(f.Host.RunUntil(() => fromFile.IsDone && fromBytes.IsDone, 10), "a broken file must not hang the load");

        if (kind == "png-that-is-not-a-png")
        {
            // The container is sound; the one bad asset fails alone and the rest still loads.
            var b = fromFile.Bundle!;
            // Opening succeeded, so the fault shows only when the texture is asked for. The text
            // asset beside it proves that the bundle stays usable.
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
            // The bundle lists a single asset and that one is bad, so loading everything gives an
            // empty result instead of a failed request.
            Assert.Empty(all.AllAssets);
            // Two lines, one from LoadAsset and one from LoadAllAssetsAsync: a failed asset is
            // reported again on each request, not just the first time.
            Assert.Equal(2, f.Errors.Count(e => e == $"Bundle 'x': asset '{BundleFixture.TextPath}' is damaged (its SHA-256 does not match the index)"));
            return;
        }

        Assert.Null(fromFile.Bundle);
        Assert.Null(fromBytes.Bundle);
        Assert.NotNull(fromFile.Error);
        // The refusal has to come from a check that names its reason. A message that speaks of an
        // unexpected fault does not count as one.
        Assert.DoesNotContain("unexpected fault", fromFile.Error);
        // A failed load still reports full progress, so a caller that waits for 1 does not wait
        // for ever.
        Assert.Equal(1f, fromFile.Progress);
        Assert.Contains(f.Errors, e => e.StartsWith("Bundle load failed: " + path + ": ", StringComparison.Ordinal));
        Assert.Contains(f.Errors, e => e.StartsWith("Bundle load failed: (bytes): ", StringComparison.Ordinal));
        // LoadedBundles is static state shared by the whole test run, so a refused bundle left in
        // it would leak into other tests.
        Assert.Empty(Bundle.LoadedBundles);
    }

    /// <summary>
    /// Flips one bit at a time and allows three outcomes: the open fails, the deflated font alone
    /// fails, or each asset reads back unchanged. Without the deflated entry only the first outcome
    /// is accepted, at each position.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryFlippedBitFailsTheLoadOrTheDeflatedAssetOrLeavesEveryAssetIntact(bool withDeflatedEntry)
    {
        using var f = new BundleFixture();
        var good = withDeflatedEntry ? BundleFixture.WithDeflatedEntry() : f.Bytes;
        var original = Bundle.LoadFromBytes(good)!;
        // The reference content comes from the undamaged bytes through the same loader and the
        // same Bytes reduction, so later comparisons differ only by the flip.
        var expected = original.GetAllAssetNames().ToDictionary(n => n, n => Bytes(original.LoadAsset(n)));
        original.Unload(true);
        var damagedLine = $"Bundle 'mod/panel.torvi3d': asset '{BundleFixture.BigFontPath}' is damaged (";

        var failedOpens = 0;
        var failedAssets = 0;
        var positions = 0;
        // Every byte of the stored bundle; every third of the larger one with a deflated entry.
        for (var i = 0; i < good.Length; i += withDeflatedEntry ? 3 : 1)
        {
            var copy = (byte[])good.Clone();
            // One bit per byte, chosen by position: byte 0 gets mask 0x01, byte 9 gets 0x02. With
            // a step of 3 the bit still runs through all eight places (0, 3, 6, 1, 4, 7, 2, 5),
            // because 3 and 8 share no factor.
            copy[i] ^= (byte)(1 << (i % 8));
            positions++;
            var b = Bundle.LoadFromBytes(copy);
            if (b == null)
            {
                // A refused open leaves nothing to unload. The count is matched against the
                // "Bundle load failed" lines after the loop.
                failedOpens++;
                continue;
            }

            // A flip in a field the archive does not protect (a time stamp, an attribute) is
            // harmless only if every asset still reads back exactly as built. A flip inside the
            // deflated entry is only seen when it is inflated: then that asset, and only that
            // one, fails with a log line, the same way on every try, and never yields wrong bytes.
            Assert.Equal(expected.Keys.Order(), b.GetAllAssetNames().Order());
            // Errors grows over the whole loop, so its size is noted here to look only at the
            // lines this one copy causes.
            var errorsBefore = f.Errors.Count;
            var assetFailed = false;
            foreach (var (name, bytes) in expected)
            {
                // A null result is tolerated for the big font alone. For any other name it falls
                // through to the comparison below and fails there.
                var got = Bytes(b.LoadAsset(name));
                if (got == null && name == BundleFixture.BigFontPath)
                {
                    failedAssets++;
                    assetFailed = true;
                    // The second request proves that the failure is lasting and logs a second
                    // line, which is why the counts below expect two per failed asset.
                    Assert.Null(b.LoadAsset(name));
                    continue;
                }

                Assert.Equal(bytes, got);
            }

            // Two lines when the font failed (the first try and the repeat), none otherwise, so
            // damage reported for an asset that read back correctly is caught too.
            Assert.Equal(assetFailed ? 2 : 0, f.Errors.Skip(errorsBefore).Count(e => e.Contains("is damaged", StringComparison.Ordinal)));
            b.Unload(true);
        }

        // Guards against a loop that passes because nothing was noticed: of 1000 positions, at
        // least 501 must end in a failed open or a failed asset.
        Assert.True(failedOpens + failedAssets > positions / 2, $"only {failedOpens + failedAssets} of {positions} flipped bits were noticed");
        Assert.Equal(failedOpens, f.Errors.Count(e => e.StartsWith("Bundle load failed", StringComparison.Ordinal)));
        Assert.Equal(2 * failedAssets, f.Errors.Count(e => e.StartsWith(damagedLine, StringComparison.Ordinal)));
        // Without the deflated entry the font is not among the expected names, so the count stays
        // 0. With it, at least one flip must get past the open and be caught on use.
        Assert.Equal(withDeflatedEntry, failedAssets > 0);

        // Every byte outside deflated data is covered: by the index's CRC-32, the stored
        // entries' SHA-256, or the strict archive layout.
        if (!withDeflatedEntry)
        {
            Assert.Equal(positions, failedOpens);
        }
    }

    /// <summary>
    /// Pairs of a case name and the start of the single log line it must cause. The comparison is
    /// by prefix, so the first text can stop before the limit, which depends on the packed size.
    /// </summary>
    public static TheoryData<string, string> HostileClaims => new()
    {
        // Some 500 bytes that claim a 1 GiB entry: refused at open, nothing reserved.
        { "claims-1-GiB", "Bundle load failed: (bytes): asset 'Assets/_Project/Mod/Config/Notes.txt' claims 1073741824 bytes, more than its" },

        // A claim deflate could reach, of which the stream delivers little: the buffer grew only with it.
        { "claims-64-MiB", "Bundle 'x': asset 'Assets/_Project/Mod/Config/Notes.txt' is damaged (it inflates wrongly: ends after 300000 of 67108864 bytes)" },

        // A small grey PNG whose header claims 32768 x 32768 pixels (4 GiB as RGBA).
        { "huge-png", "Bundle 'x': texture 'Assets/_Project/Mod/Textures/Sheet.png' is not a readable image (size 32768x32768 is outside 1-16384)" },
    };

    [Theory]
    [MemberData(nameof(HostileClaims))]
    public void ClaimedSizesCostOnlyWhatTheBytesHold(string kind, string expectedLine)
    {
        using var f = new BundleFixture();
        byte[] bytes;
        string asset;
        if (kind == "huge-png")
        {
            // Starts from a real 2x2 image and overwrites header fields in place. After the 8-byte
            // signature and the 8 bytes of chunk length and type, the width lies at 16, the height
            // at 20 and the colour type at 25.
            var png = BundleFixture.Png(2, 2, 1, 2, 3);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 32768);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 32768);
            png[25] = 0; // grey: one byte a pixel passes the decoder's own check, and it decodes to RGBA
            bytes = BundleWriter.Write("x", [new BundleEntrySource(BundleFixture.SheetPath, BundleAssetKind.Texture, png)]);
            asset = BundleFixture.SheetPath;
        }
        else
        {
            // 1 << 30 is 1073741824 and 64 << 20 is 67108864, the numbers the expected lines
            // quote. Deflate expands at most about 1032 to 1, so an archive under 600 bytes cannot
            // reach the first, while some 300,000 packed bytes could reach the second, which needs
            // about 65,000.
            var claim = kind == "claims-1-GiB" ? 1L << 30 : 64L << 20;
            var body = new byte[kind == "claims-1-GiB" ? 20 * 1024 : 300_000];
            if (kind != "claims-1-GiB")
            {
                // Random bytes hardly compress, which keeps the packed entry near 300,000 bytes
                // and the larger claim possible. The other body stays zero and shrinks to almost
                // nothing.
                new Random(5).NextBytes(body);
            }

            var packed = BundleFixture.Deflate(body);
            var index = $$"""{"format":"bundle","version":1,"name":"x","assets":[{"path":"{{BundleFixture.TextPath}}","kind":"text","length":{{claim}},"sha256":"{{new string('0', 64)}}"}]}""";
            // The archive headers repeat the claim made in the index, so the two agree and a
            // mismatch between them cannot be the reason for the refusal.
            bytes = BundleFixture.RawBundle(index, (BundleFixture.TextPath, packed, true, claim));
            asset = BundleFixture.TextPath;
            if (kind == "claims-1-GiB")
            {
                Assert.True(bytes.Length < 600);
            }
        }

        // The counter covers this thread only and includes memory already collected, so the load
        // and the asset request below are the synchronous ones and a short-lived buffer is counted
        // as well.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var bundle = Bundle.LoadFromBytes(bytes);
        // Covers both stages: a refused open gives a null bundle, an accepted one must give a null
        // asset. The log line checked below tells which of them happened.
        Assert.Null(bundle?.LoadAsset(asset));
        // The limit is 8 MiB (8388608 bytes): ample room for the 300,000 bytes delivered, far
        // below the 64 MiB claimed.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8 << 20, "memory went to a claim, not to bytes");
        var line = Assert.Single(f.Errors);
        Assert.True(line.StartsWith(expectedLine, StringComparison.Ordinal), line);
        bundle?.Unload(true);
    }

    [Fact]
    public void SpritesAreCheckedWithoutOverflow()
    {
        // In 32-bit arithmetic 1 + int.MaxValue wraps to -2147483648, which would pass a plain
        // "right edge <= 32" test, and "tall" does the same with its y of 2. The frame "fits" ends
        // at 16 + 16 = 32, exactly on the edge, and must be kept.
        using var f = new BundleFixture();
        var bytes = BundleWriter.Write("x", [new BundleEntrySource(BundleFixture.SheetPath, BundleAssetKind.Texture, BundleFixture.Png(32, 16, 1, 2, 3),
            [new SpriteFrame("wide", 1, 0, int.MaxValue, 16), new SpriteFrame("tall", 0, 2, 16, int.MaxValue), new SpriteFrame("fits", 16, 0, 16, 16)])]);
        var bundle = Bundle.LoadFromBytes(bytes)!;

        var sprites = bundle.LoadAssetWithSubAssets(BundleFixture.SheetPath, typeof(Sprite)).Cast<Sprite>().Select(s => s.Name);
        Assert.Equal(["fits"], sprites);
        // One line for each rejected frame. They are dropped singly, and the texture and its good
        // frame still load.
        Assert.Equal(2, f.Errors.Count(e => e.Contains("lies outside the 32x16 texture", StringComparison.Ordinal)));
        bundle.Unload(true);
    }

    [Fact]
    public void ADamagedDeflatedEntryFailsOnlyItsOwnAsset()
    {
        using var f = new BundleFixture();
        var bytes = BundleFixture.WithDeflatedEntry();
        var (start, length) = BundleFixture.CompressedRange(bytes, BundleFixture.BigFontPath);
        // Flips one bit in the middle of the compressed data, clear of the headers and the index,
        // so the archive layout stays sound.
        bytes[start + (length / 2)] ^= 0x10;

        var bundle = f.Await(Bundle.LoadFromBytesAsync(bytes));
        // Opening does not inflate the entry, so there is nothing to report until the font is
        // first requested.
        Assert.Empty(f.Errors);
        Assert.Null(f.Await<FontData>(bundle.LoadAssetAsync(BundleFixture.BigFontPath)));
        var line = Assert.Single(f.Errors);
        Assert.StartsWith($"Bundle 'mod/panel.torvi3d': asset '{BundleFixture.BigFontPath}' is damaged (", line);

        // Marked failed: later loads of it fail with the same line; everything else still loads.
        Assert.Null(bundle.LoadAsset<FontData>("Big.ttf"));
        // The font is asked for in several ways, here by full path and above by bare file name.
        // Each one has to meet the same recorded failure.
        Assert.Empty(bundle.LoadAssetWithSubAssets(BundleFixture.BigFontPath));
        var all = bundle.LoadAllAssets();
        // Six are the four sample entries plus the two sprites of the sheet. The damaged font is
        // left out, not returned as a null element.
        Assert.Equal(6, all.Length);
        Assert.DoesNotContain(all, a => a is FontData { Name: "Big.ttf" });
        Assert.Equal(new byte[] { 0, 1, 0, 0, 9, 9 }, bundle.LoadAsset<FontData>(BundleFixture.FontPath)!.Bytes);
        Assert.Equal("你好, bundle", bundle.LoadAsset<TextData>(BundleFixture.TextPath)!.Text);
        Assert.NotNull(bundle.LoadAsset<Texture>(BundleFixture.SheetPath));
        Assert.NotNull(bundle.LoadAsset<ObjectTemplate>(BundleFixture.TemplatePath));
        // Four requests touched the font: the asynchronous load, the load by short name, the load
        // with sub-assets and the load of everything. Each added one line with identical text.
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
        // Counted before the synchronous load below, so the two lines belong to the two
        // asynchronous failures.
        Assert.Equal(2, f.Errors.Count);
        Assert.Null(Bundle.LoadFromFile(Path.Combine(f.Folder, "nope.torvi3d")));
    }

    /// <summary>
    /// Gives a form in which assets can be compared: raw bytes for text and fonts, decoded pixels
    /// for textures, and for a template its name and number of root children, "Panel:1" for the
    /// sample. A failed load arrives as null and stays null.
    /// </summary>
    private static byte[]? Bytes(object? asset) => asset switch
    {
        TextData t => t.Bytes,
        FontData d => d.Bytes,
        Texture t => t.Pixels,
        ObjectTemplate t => Encoding.UTF8.GetBytes(t.Name + ":" + t.Root.Children.Count),
        _ => null,
    };

    /// <summary>
    /// Builds the bytes for one named fault. The first switch returns for faults cut from or
    /// patched into good bytes; names it does not know fall through to the archives built by hand
    /// below. The input array is not changed, since ranges and Clone both copy.
    /// </summary>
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
                // 30 bytes are the fixed part of a ZIP local header, so the data stops just before
                // the first entry's name.
                return good[..30];
            case "random-bytes":
                var r = new byte[4096];
                new Random(7).NextBytes(r);
                return r;
            case "text-file":
                return Encoding.UTF8.GetBytes("aot_zhujiemian/a.torvi3d|abc|1\n");
            case "index-bit-flipped":
            {
                // A sprite moved by one bit: the index's CRC-32 no longer matches.
                var copy = (byte[])good.Clone();
                // The index is stored uncompressed, so its JSON can be searched as plain text. The
                // match is the "right" sprite, as "left" has x 0.
                var at = copy.AsSpan().IndexOf("\"x\": 16"u8);
                Assert.True(at > 0);
                // Offset 6 is the second digit: '6' (0x36) becomes '7' (0x37), so x reads 17 and
                // the JSON stays well formed.
                copy[at + 6] ^= 0x01;
                return copy;
            }

            case "png-that-is-not-a-png":
                return BundleWriter.Write("x", [new BundleEntrySource(BundleFixture.SheetPath, BundleAssetKind.Texture, [1, 2, 3, 4]),
                    new BundleEntrySource(BundleFixture.TextPath, BundleAssetKind.Text, [65])]);
        }

        // Hand-made archives: sound ZIP files that are not sound bundles.
        using var ms = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must end before
        // the stream is read. leaveOpen keeps the stream usable after that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string name, string text, CompressionLevel level = CompressionLevel.Optimal)
            {
                // Headers as the bundle writer writes them, so only the named fault differs.
                var entry = zip.CreateEntry(name, level);
                entry.ExternalAttributes = 0;
                // Disposed when Add returns, which matters because an archive in create mode
                // allows just one open entry at a time.
                using var s = entry.Open();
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
                // The same index as in the case before, but the entry is stored. Its hash is then
                // checked at open, so the whole load fails instead of the one asset.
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
                // The length and hash match the entry, and the sprite has y, w and h, which leaves
                // the absent x as the fault in the index.
                case "sprite-without-x":
                    Add("index.json", $$"""{"format":"bundle","version":1,"name":"x","assets":[{"path":"{{asset}}","kind":"texture","length":1,"sha256":"{{hashOfA}}","sprites":[{"name":"s","y":0,"w":1,"h":1}]}]}""", CompressionLevel.NoCompression);
                    Add(asset, "A", CompressionLevel.NoCompression);
                    break;
                case "length-lie":
                    // The hash is right and the entry holds one byte; only the length in the index
                    // is false. The archive's own header still says 1, unlike the forged claims
                    // made with RawBundle.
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
