using System.IO.Compression;
using System.Text;
using Engine;

namespace Engine.Tests;

public sealed class BundleBadInputTests
{
    public static TheoryData<string> BrokenFiles() =>
    [
        "empty", "truncated-half", "truncated-last-byte", "header-only", "random-bytes", "text-file",
        "zip-without-index", "index-of-another-format", "wrong-hash-in-index", "unlisted-entry", "listed-but-missing",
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

        Assert.Null(fromFile.Bundle);
        Assert.Null(fromBytes.Bundle);
        Assert.NotNull(fromFile.Error);
        Assert.Equal(1f, fromFile.Progress);
        Assert.Contains(f.Errors, e => e.StartsWith("Bundle load failed: " + path + ": ", StringComparison.Ordinal));
        Assert.Contains(f.Errors, e => e.StartsWith("Bundle load failed: (bytes): ", StringComparison.Ordinal));
        Assert.Empty(Bundle.LoadedBundles);
    }

    [Fact]
    public void EveryFlippedBitFailsTheLoadOrLeavesEveryAssetIntact()
    {
        using var f = new BundleFixture();
        var original = Bundle.LoadFromBytes(f.Bytes)!;
        var expected = original.GetAllAssetNames().ToDictionary(n => n, n => Bytes(original.LoadAsset(n)));
        original.Unload(true);

        var failed = 0;
        var positions = 0;
        for (var i = 0; i < f.Bytes.Length; i += 3)
        {
            var copy = (byte[])f.Bytes.Clone();
            copy[i] ^= (byte)(1 << (i % 8));
            positions++;
            var b = Bundle.LoadFromBytes(copy);
            if (b == null)
            {
                failed++;
                continue;
            }

            // A flip in a field the archive does not protect (a time stamp, an attribute) is
            // harmless only if every asset still reads back exactly as built.
            Assert.Equal(expected.Keys.Order(), b.GetAllAssetNames().Order());
            foreach (var (name, bytes) in expected)
            {
                Assert.Equal(bytes, Bytes(b.LoadAsset(name)));
            }

            b.Unload(true);
        }

        Assert.True(failed > positions / 2, $"only {failed} of {positions} flipped bits were noticed");
        Assert.Equal(failed, f.Errors.Count(e => e.StartsWith("Bundle load failed", StringComparison.Ordinal)));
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
            void Add(string name, string text)
            {
                using var s = zip.CreateEntry(name).Open();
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
