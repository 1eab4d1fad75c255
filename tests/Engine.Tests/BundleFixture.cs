/*
 * Gives bundle tests a running headless host, a valid sample bundle in memory and on disk, and a
 * record of the errors logged meanwhile. The constructor hooks the engine's static log event and
 * Dispose unhooks it, so each fixture must be disposed. Static helpers build further input:
 * well-formed bundles through BundleWriter, and freely forged ones through RawBundle, with Deflate
 * to pack their entries. The Await methods pump the host until a load is done.
 */
using System.Text;
using StbImageWriteSharp;

namespace Engine.Tests;

/// <summary>A temporary folder with a headless host and a small bundle written into it.</summary>
internal sealed class BundleFixture : IDisposable
{
    private readonly TempFolder _temp = new();

    internal const string TemplatePath = "Assets/_Project/Mod/Prefabs/Panel.prefab";
    internal const string SheetPath = "Assets/_Project/Mod/Textures/Sheet.png";
    internal const string TextPath = "Assets/_Project/Mod/Config/Notes.txt";
    internal const string FontPath = "Assets/_Project/Mod/Fonts/Main.ttf";
    internal const string BigFontPath = "Assets/_Project/Mod/Fonts/Big.ttf";

    internal BundleFixture()
    {
        // Subscribing follows the creation of the host, so Errors starts with what is logged after
        // that point. The folder already exists here, because field initialisers run before the
        // constructor body.
        Host = new HeadlessHost(new HostOptions { WritableDataPath = Path.Combine(Folder, "w"), PackagedDataPath = Path.Combine(Folder, "p"), LogToConsole = false });
        EngineLog.MessageReceived += OnLog;
        Bytes = BundleWriter.Write("mod/panel.torvi3d", SampleEntries());
        FilePath = Path.Combine(Folder, "panel.torvi3d");
        File.WriteAllBytes(FilePath, Bytes);
    }

    internal string Folder => _temp.Path;

    internal HeadlessHost Host { get; }

    internal byte[] Bytes { get; }

    internal string FilePath { get; }

    internal List<string> Errors { get; } = [];

    /// <summary>
    /// Encodes a single opaque colour as a PNG. The buffer has four bytes per pixel, so 32x16 takes
    /// 2048 bytes.
    /// </summary>
    internal static byte[] Png(int w, int h, byte r, byte g, byte b)
    {
        var pixels = new byte[w * h * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = 255;
        }

        using var ms = new MemoryStream();
        new ImageWriter().WritePng(pixels, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// One entry of each kind. The two sprites split the 32x16 sheet into halves that meet at x =
    /// 16, and tests rely on these names, sizes and counts.
    /// </summary>
    internal static IEnumerable<BundleEntrySource> SampleEntries() =>
    [
        new(TemplatePath, BundleAssetKind.Template, Encoding.UTF8.GetBytes("""{"name":"Panel","children":[{"name":"Title"}]}""")),
        new(SheetPath, BundleAssetKind.Texture, Png(32, 16, 200, 10, 10), [new SpriteFrame("left", 0, 0, 16, 16), new SpriteFrame("right", 16, 0, 16, 16)]),
        new(TextPath, BundleAssetKind.Text, Encoding.UTF8.GetBytes("你好, bundle")),
        new(FontPath, BundleAssetKind.Font, [0, 1, 0, 0, 9, 9]),
    ];

    /// <summary>A 20 KiB font, large enough to be deflated, varied enough that its compressed form is not tiny.</summary>
    internal static byte[] BigFont()
    {
        var bytes = new byte[20 * 1024];
        // The fixed seed yields the same bytes in each run. About a quarter of them are random and
        // the rest follow a repeating pattern of seven, which leaves deflate something to gain.
        var r = new Random(11);
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)(r.Next(4) == 0 ? r.Next(256) : i % 7);
        }

        return bytes;
    }

    /// <summary>The sample bundle plus <see cref="BigFontPath"/>, the one deflated entry.</summary>
    internal static byte[] WithDeflatedEntry() =>
        BundleWriter.Write("mod/panel.torvi3d", SampleEntries().Append(new BundleEntrySource(BigFontPath, BundleAssetKind.Font, BigFont())));

    /// <summary>
    /// A bundle archive laid out byte for byte as the bundle writer lays it out, from an index
    /// text and entries whose packed bytes and declared lengths the caller chooses freely.
    /// </summary>
    internal static byte[] RawBundle(string index, params (string Name, byte[] Packed, bool Deflated, long Length)[] assets)
    {
        var all = new List<(string Name, byte[] Packed, bool Deflated, long Length, uint Crc)>();
        var indexBytes = Encoding.UTF8.GetBytes(index);
        all.Add(("index.json", indexBytes, false, indexBytes.Length, ZipLayout.Crc32(indexBytes)));
        // The index gets its true CRC-32, while the caller's entries carry 0 in that field.
        all.AddRange(assets.Select(a => (a.Name, a.Packed, a.Deflated, a.Length, 0u)));
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        var offsets = new List<long>();
        // Writes the 26 bytes that local headers and directory records have in common, from the
        // version needed to the length of the extra field. With the 4-byte signature they make up
        // the 30 bytes of a local header.
        void Header((string Name, byte[] Packed, bool Deflated, long Length, uint Crc) e)
        {
            w.Write((ushort)20);
            w.Write((ushort)0);
            w.Write((ushort)(e.Deflated ? 8 : 0));
            w.Write((ushort)0);
            w.Write((ushort)0x21);
            w.Write(e.Crc);
            w.Write((uint)e.Packed.Length);
            // The declared length is written as given, with no comparison against the packed data,
            // which is what lets a test claim 1 GiB for a tiny entry.
            w.Write((uint)e.Length);
            w.Write((ushort)Encoding.UTF8.GetByteCount(e.Name));
            w.Write((ushort)0);
        }

        foreach (var e in all)
        {
            // Noted before the signature is written, since the directory must point at the start
            // of the local header.
            offsets.Add(ms.Position);
            w.Write(0x04034B50u);
            Header(e);
            w.Write(Encoding.UTF8.GetBytes(e.Name));
            w.Write(e.Packed);
        }

        var directory = ms.Position;
        for (var i = 0; i < all.Count; i++)
        {
            w.Write(0x02014B50u);
            w.Write((ushort)0x0314);
            Header(all[i]);
            // The comment length, disk number and attributes, all zero. They bring the record to
            // 46 bytes before the name: 4 + 2 + 26 + 10 + 4.
            w.Write(new byte[10]);
            w.Write((uint)offsets[i]);
            w.Write(Encoding.UTF8.GetBytes(all[i].Name));
        }

        // Taken before the end record is written, so that end - directory covers the directory
        // records alone.
        var end = ms.Position;
        w.Write(0x06054B50u);
        w.Write(0u);
        w.Write((ushort)all.Count);
        w.Write((ushort)all.Count);
        w.Write((uint)(end - directory));
        w.Write((uint)directory);
        w.Write((ushort)0);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Raw deflate of some bytes, as a ZIP entry holds them.</summary>
    internal static byte[] Deflate(byte[] bytes)
    {
        using var ms = new MemoryStream();
        using (var d = new System.IO.Compression.DeflateStream(ms, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            // Deflate writes its last block on disposal, so the result is read only after this
            // block has closed.
            d.Write(bytes);
        }

        return ms.ToArray();
    }

    /// <summary>Where the compressed bytes of an entry start in an archive, and how many there are.</summary>
    internal static (int Start, int Length) CompressedRange(byte[] archive, string entryName)
    {
        // The entry's local header: 30 fixed bytes ("PK\x03\x04" first), its name, its extra field.
        var name = Encoding.UTF8.GetBytes(entryName);
        // The name also occurs in the index text and in the central directory. A match counts only
        // if a local header signature stands 30 bytes before it; otherwise the search goes on
        // behind the match.
        var header = -1;
        for (var at = 0; header < 0; at += name.Length)
        {
            var found = archive.AsSpan(at).IndexOf(name);
            Assert.True(found >= 0, $"no local header for '{entryName}'");
            at += found;
            if (at >= 30 && archive.AsSpan(at - 30, 4).SequenceEqual("PK\x03\x04"u8))
            {
                header = at - 30;
            }
        }

        var compressed = BitConverter.ToInt32(archive, header + 18);
        // The lengths of the name and the extra field lie at 26 and 28. For the 33-byte path of
        // the big font and no extra field, the data starts at header + 63.
        var start = header + 30 + BitConverter.ToUInt16(archive, header + 26) + BitConverter.ToUInt16(archive, header + 28);
        return (start, compressed);
    }

    internal Bundle Await(BundleLoad load)
    {
        Assert.True(Host.RunUntil(() => load.IsDone, 10), "bundle load did not finish");
        Assert.NotNull(load.Bundle);
        return load.Bundle!;
    }

    /// <summary>
    /// Gives null both when the load failed and when the asset is of another type, so a test can
    /// assert on a failed asset; the bundle overload insists on success.
    /// </summary>
    internal T? Await<T>(AssetLoad load)
        where T : class
    {
        Assert.True(Host.RunUntil(() => load.IsDone, 10), "asset load did not finish");
        return load.Asset as T;
    }

    public void Dispose()
    {
        // Unhooked first, so nothing logged during the clean-up reaches Errors. Bundles go before
        // the host, and the folder last, once the host that was given paths inside it is gone.
        EngineLog.MessageReceived -= OnLog;
        Bundle.UnloadAll(true);
        Host.Dispose();
        _temp.Dispose();
    }

    private void OnLog(string condition, string stack, LogKind kind)
    {
        if (kind >= LogKind.Error)
        {
            // The lock keeps the list intact if messages arrive from more than one thread.
            lock (Errors)
            {
                Errors.Add(condition);
            }
        }
    }
}
