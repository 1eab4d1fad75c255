using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;

namespace Engine;

/*
 * Bundle file layout. A bundle is a plain ZIP archive (open it with any unzip tool):
 *
 *   index.json                      first entry, stored: the header and the asset index
 *   Assets/_Project/<Module>/...    one entry per asset, named by its full asset path, holding
 *                                   the asset's source bytes (PNG, template JSON, text, font)
 *   AssetBundleManifest             only in a module's manifest bundle: the manifest JSON
 *
 * index.json:
 *   { "format": "bundle", "version": 1, "name": "<bundle name>",
 *     "assets": [ { "path": "<entry name>", "kind": "template|texture|text|font|manifest",
 *                   "length": <bytes>, "sha256": "<lower-case hex of the entry's bytes>",
 *                   "sprites": [ { "name": "...", "x": 0, "y": 0, "w": 16, "h": 16 } ] } ] }
 *
 * Entries follow the index in ordinal order of their names, each stamped 1980-01-01 00:00, so
 * the same input always gives the same bytes. The index, PNG entries (already compressed),
 * entries under 16 KiB and entries that deflate would not shrink to 55% or less are stored;
 * the rest are deflated. Inflating costs many plain reads of the same bytes, so only an entry
 * that deflate nearly halves earns it.
 *
 * Opening checks the archive's layout strictly (ZipLayout: a flipped bit in any header fails),
 * the index's CRC-32 (the index cannot hold its own hash), that every listed entry is present
 * and nothing unlisted, every entry's length against the archive's (and, for a deflated one,
 * against what its deflated size can give), and the SHA-256 of every stored entry; any
 * difference fails the whole load. Deflated entries are only inflated and checked the same way
 * on their first use (or by Bundle.Verify): a damaged one then fails that asset alone, every
 * time it is asked for, and the bundle's other assets still load.
 */

/// <summary>Reads and writes the bundle container (layout above).</summary>
internal static class BundleFormat
{
    internal const string IndexEntryName = "index.json";
    internal const string FormatName = "bundle";
    internal const int FormatVersion = 1;
    internal const int MaxIndexBytes = 16 * 1024 * 1024;
    internal const long MaxEntryBytes = 1L << 30;
    internal const int DeflateThreshold = 16 * 1024;
    internal const double DeflateMostRatio = 0.55;
    internal static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    internal static string KindName(BundleAssetKind kind) => kind switch
    {
        BundleAssetKind.Template => "template",
        BundleAssetKind.Texture => "texture",
        BundleAssetKind.Text => "text",
        BundleAssetKind.Font => "font",
        BundleAssetKind.Manifest => "manifest",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    internal static BundleAssetKind? ParseKind(string? name) => name switch
    {
        "template" => BundleAssetKind.Template,
        "texture" => BundleAssetKind.Texture,
        "text" => BundleAssetKind.Text,
        "font" => BundleAssetKind.Font,
        "manifest" => BundleAssetKind.Manifest,
        _ => null,
    };

    internal static byte[] Write(string bundleName, IEnumerable<BundleEntrySource> sources)
    {
        var entries = sources.OrderBy(e => e.Path, StringComparer.Ordinal).ToList();
        for (var i = 1; i < entries.Count; i++)
        {
            if (string.Equals(entries[i - 1].Path, entries[i].Path, StringComparison.Ordinal))
            {
                throw new ArgumentException($"Bundle '{bundleName}': asset '{entries[i].Path}' is given twice");
            }
        }

        if (entries.Any(e => e.Path == IndexEntryName || e.Path.Length == 0))
        {
            throw new ArgumentException($"Bundle '{bundleName}': an asset may not be named '{IndexEntryName}' or nothing");
        }

        using var index = new MemoryStream();
        using (var w = new Utf8JsonWriter(index, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", FormatVersion);
            w.WriteString("name", bundleName);
            w.WriteStartArray("assets");
            foreach (var e in entries)
            {
                w.WriteStartObject();
                w.WriteString("path", e.Path);
                w.WriteString("kind", KindName(e.Kind));
                w.WriteNumber("length", e.Bytes.Length);
                w.WriteString("sha256", Convert.ToHexStringLower(SHA256.HashData(e.Bytes)));
                if (e.Sprites is { Count: > 0 })
                {
                    w.WriteStartArray("sprites");
                    foreach (var s in e.Sprites)
                    {
                        w.WriteStartObject();
                        w.WriteString("name", s.Name);
                        w.WriteNumber("x", s.X);
                        w.WriteNumber("y", s.Y);
                        w.WriteNumber("w", s.Width);
                        w.WriteNumber("h", s.Height);
                        w.WriteEndObject();
                    }

                    w.WriteEndArray();
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            AddEntry(zip, IndexEntryName, index.ToArray(), CompressionLevel.NoCompression);
            foreach (var e in entries)
            {
                // A decompressor costs more to set up than small entries save; PNG is compressed already.
                var level = e.Kind != BundleAssetKind.Texture && e.Bytes.Length >= DeflateThreshold && DeflatesWell(e.Bytes)
                    ? CompressionLevel.Optimal : CompressionLevel.NoCompression;
                AddEntry(zip, e.Path, e.Bytes, level);
            }
        }

        return output.ToArray();
    }

    private static bool DeflatesWell(byte[] bytes)
    {
        using var packed = new MemoryStream();
        using (var d = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            d.Write(bytes);
        }

        return packed.Length <= bytes.Length * DeflateMostRatio;
    }

    private static void AddEntry(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = EntryTime;
        entry.ExternalAttributes = 0;
        using var s = entry.Open();
        s.Write(bytes);
    }

    /// <summary>
    /// Parses a bundle and verifies all but its deflated entries; an error text instead of
    /// throwing. <paramref name="ownsData"/>: the caller will not touch the array again, so
    /// the entries may keep using it.
    /// </summary>
    internal static BundleContent? Read(byte[] data, bool ownsData, Action<float>? progress, out string? error)
    {
        error = null;
        try
        {
            return ReadCore(data, ownsData, progress, out error);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or JsonException or NotSupportedException
                                       or ArgumentException or InvalidOperationException or FormatException or OverflowException
                                       or KeyNotFoundException)
        {
            error = $"damaged bundle file ({ex.GetType().Name}: {ex.Message})";
            return null;
        }
    }

    private static BundleContent? ReadCore(byte[] data, bool ownsData, Action<float>? progress, out string? error)
    {
        error = null;
        if (data.Length == 0)
        {
            error = "the file is empty";
            return null;
        }

        if (data.Length < 4 || data[0] != (byte)'P' || data[1] != (byte)'K' || data[2] != 3 || data[3] != 4)
        {
            error = "not a bundle file (no archive signature)";
            return null;
        }

        var items = ZipLayout.Read(data, out error);
        if (items == null)
        {
            error = "not a sound bundle archive (" + error + ")";
            return null;
        }

        if (items.Count == 0 || !items[0].NameIs(IndexEntryName))
        {
            error = $"not a bundle file (no {IndexEntryName} entry first)";
            return null;
        }

        var indexItem = items[0];
        if (indexItem.Length > MaxIndexBytes)
        {
            error = $"{IndexEntryName} is implausibly large ({indexItem.Length} bytes)";
            return null;
        }

        ReadOnlyMemory<byte> indexBytes = indexItem.Packed;
        if (indexItem.Deflated)
        {
            var inflated = Inflate(indexItem.Packed, indexItem.Length, out error);
            if (inflated == null)
            {
                error = $"{IndexEntryName} {error}";
                return null;
            }

            indexBytes = inflated;
        }

        // The index has no hash of its own in the index: its archive CRC-32 guards it.
        if (ZipLayout.Crc32(indexBytes.Span) != indexItem.Crc)
        {
            error = $"{IndexEntryName} is damaged (its CRC-32 does not match the archive)";
            return null;
        }

        var list = BundleIndexReader.Parse(indexBytes.Span, out var name, out var byPath, out error);
        if (list == null)
        {
            return null;
        }

        // The writer puts entries in index order; any other order is matched by name.
        Dictionary<string, ZipItem>? byName = null;
        for (var i = 0; i < list.Count && byName == null; i++)
        {
            if (i + 1 >= items.Count || !items[i + 1].NameIs(list[i].Path))
            {
                byName = new Dictionary<string, ZipItem>(items.Count, StringComparer.Ordinal);
            }
        }

        if (byName != null || items.Count != list.Count + 1)
        {
            byName ??= new Dictionary<string, ZipItem>(items.Count, StringComparer.Ordinal);
            foreach (var z in items)
            {
                if (!byName.TryAdd(z.Name, z))
                {
                    error = $"archive entry '{z.Name}' occurs twice";
                    return null;
                }
            }

            var unlisted = byName.Keys.FirstOrDefault(x => x != IndexEntryName && !byPath!.ContainsKey(x));
            if (unlisted != null)
            {
                error = $"archive entry '{unlisted}' is not in the index";
                return null;
            }
        }

        long total = 0;
        foreach (var e in list)
        {
            total += e.Length;
        }

        // The caller may reuse its array once the load is done; the entries then point into a copy.
        var owned = ownsData ? data : null;
        long done = 0;
        Span<byte> hash = stackalloc byte[32];
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            ZipItem z = default;
            if (byName == null)
            {
                z = items[i + 1];
            }
            else if (!byName.TryGetValue(e.Path, out z))
            {
                error = $"asset '{e.Path}' is in the index but not in the archive";
                return null;
            }

            if (z.Length != e.Length)
            {
                error = $"asset '{e.Path}' has {z.Length} bytes, the index says {e.Length}";
                return null;
            }

            if (z.Deflated)
            {
                // No deflate stream grows more than about 1032-fold; a larger claim is a lie told
                // to make the first use reserve memory.
                if (e.Length > (z.Packed.Count * 1032L) + 1024)
                {
                    error = $"asset '{e.Path}' claims {e.Length} bytes, more than its {z.Packed.Count} deflated bytes can hold";
                    return null;
                }

                // Inflated and checked on first use (Bundle.Inflate): most opens take one small
                // asset, and inflating is most of the cost.
                e.Deflated = true;
            }
            else
            {
                SHA256.HashData(z.Packed, hash);
                if (!hash.SequenceEqual(e.Hash))
                {
                    error = $"asset '{e.Path}' is damaged (its SHA-256 does not match the index)";
                    return null;
                }
            }

            owned ??= data.ToArray();
            e.Packed = new ArraySegment<byte>(owned, z.Packed.Offset, z.Packed.Count);
            done += e.Length;
            progress?.Invoke(total == 0 ? 1f : (float)done / total);
        }

        return new BundleContent(name, list, byPath!);
    }

    /// <summary>
    /// Inflates a deflated entry and checks its length and SHA-256 against the index; the
    /// reason ("damaged" wording) instead of the bytes when anything is wrong.
    /// </summary>
    internal static byte[]? Inflate(BundleEntry e, out string? reason)
    {
        reason = null;
        try
        {
            var bytes = Inflate(e.Packed, e.Length, out var error);
            if (bytes == null)
            {
                reason = $"it inflates wrongly: {error}";
                return null;
            }

            Span<byte> hash = stackalloc byte[32];
            SHA256.HashData(bytes, hash);
            if (!hash.SequenceEqual(e.Hash))
            {
                reason = "its SHA-256 does not match the index";
                return null;
            }

            return bytes;
        }
        catch (Exception ex)
        {
            // Whatever the stored bits hold, the asset load must end; every fault means a damaged entry.
            reason = $"it cannot be inflated ({ex.GetType().Name}: {ex.Message})";
            return null;
        }
    }

    /// <summary>
    /// Inflates deflated bytes that should give exactly <paramref name="length"/> bytes, into a
    /// buffer that grows only with what the stream really produces, so a false length costs
    /// nothing; null with the reason when the stream ends early, runs long or is broken.
    /// </summary>
    private static byte[]? Inflate(ArraySegment<byte> packed, long length, out string? error)
    {
        error = null;
        if (length > Array.MaxLength)
        {
            error = $"claims {length} bytes";
            return null;
        }

        var buffer = new byte[(int)Math.Min(length, Math.Max(64 * 1024, packed.Count * 4L))];
        var produced = 0;
        using var inflater = new DeflateStream(new MemoryStream(packed.Array!, packed.Offset, packed.Count, writable: false), CompressionMode.Decompress);
        while (true)
        {
            if (produced == buffer.Length)
            {
                if (produced == length)
                {
                    Span<byte> probe = stackalloc byte[1];
                    if (inflater.Read(probe) != 0)
                    {
                        error = $"holds more than the {length} bytes it declares";
                        return null;
                    }

                    return buffer;
                }

                Array.Resize(ref buffer, (int)Math.Min(length, buffer.Length * 2L));
            }

            var r = inflater.Read(buffer, produced, buffer.Length - produced);
            if (r == 0)
            {
                error = $"ends after {produced} of {length} bytes";
                return null;
            }

            produced += r;
        }
    }
}
