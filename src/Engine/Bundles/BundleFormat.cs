using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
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
 * the same input always gives the same bytes. The index, PNG entries (already compressed) and
 * entries under 16 KiB are stored; larger entries are deflated.
 *
 * Opening checks the archive structure, the index, that every listed entry is present and
 * nothing unlisted, every entry's length against the archive's, and the SHA-256 of every
 * stored entry; any difference fails the whole load. Deflated entries (few and large, where inflating is most of the cost) are only
 * inflated and checked the same way on their first use: a damaged one then fails that asset
 * alone, every time it is asked for, and the bundle's other assets still load.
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
                var level = e.Kind != BundleAssetKind.Texture && e.Bytes.Length >= DeflateThreshold ? CompressionLevel.Optimal : CompressionLevel.NoCompression;
                AddEntry(zip, e.Path, e.Bytes, level);
            }
        }

        return output.ToArray();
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
    /// deflated entries may keep using it.
    /// </summary>
    internal static BundleContent? Read(byte[] data, string source, bool ownsData, Action<float>? progress, out string? error)
    {
        error = null;
        try
        {
            return ReadCore(data, source, ownsData, progress, out error);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or JsonException or NotSupportedException
                                       or ArgumentException or InvalidOperationException or FormatException or OverflowException)
        {
            error = $"damaged bundle file ({ex.GetType().Name}: {ex.Message})";
            return null;
        }
    }

    private static BundleContent? ReadCore(byte[] data, string source, bool ownsData, Action<float>? progress, out string? error)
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

        var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
        var keepOpen = false;
        try
        {
            return ReadArchive(ref zip, data, ownsData, progress, out keepOpen, out error);
        }
        finally
        {
            if (!keepOpen)
            {
                zip.Dispose();
            }
        }
    }

    private static BundleContent? ReadArchive(ref ZipArchive zip, byte[] data, bool ownsData, Action<float>? progress, out bool keepOpen, out string? error)
    {
        keepOpen = false;
        error = null;
        var byName = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        foreach (var z in zip.Entries)
        {
            if (!byName.TryAdd(z.FullName, z))
            {
                error = $"archive entry '{z.FullName}' occurs twice";
                return null;
            }
        }

        if (!byName.TryGetValue(IndexEntryName, out var indexEntry))
        {
            error = $"not a bundle file (no {IndexEntryName} entry)";
            return null;
        }

        if (indexEntry.Length > MaxIndexBytes)
        {
            error = $"{IndexEntryName} is implausibly large ({indexEntry.Length} bytes)";
            return null;
        }

        var indexBytes = ReadExactly(indexEntry, (int)indexEntry.Length, out error);
        if (indexBytes == null)
        {
            return null;
        }

        using var doc = JsonDocument.Parse(indexBytes, new JsonDocumentOptions { MaxDepth = 16 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("format", out var fmt) || fmt.ValueKind != JsonValueKind.String || fmt.GetString() != FormatName)
        {
            error = "not a bundle file (the index names no bundle format)";
            return null;
        }

        if (!root.TryGetProperty("version", out var ver) || !ver.TryGetInt32(out var version) || version != FormatVersion)
        {
            error = $"unsupported bundle format version (this engine reads {FormatVersion})";
            return null;
        }

        var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : string.Empty;
        if (!root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
        {
            error = "the index has no asset list";
            return null;
        }

        var list = new List<BundleEntry>(assets.GetArrayLength());
        var seen = new HashSet<string>(StringComparer.Ordinal);
        long total = 0;
        foreach (var a in assets.EnumerateArray())
        {
            var path = a.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : string.Empty;
            var kind = ParseKind(a.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : null);
            if (path.Length == 0 || kind == null || !a.TryGetProperty("length", out var len) || !len.TryGetInt64(out var length)
                || length < 0 || length > MaxEntryBytes || !a.TryGetProperty("sha256", out var sha) || sha.ValueKind != JsonValueKind.String)
            {
                error = $"index entry '{path}' is incomplete or malformed";
                return null;
            }

            if (!seen.Add(path) || path == IndexEntryName)
            {
                error = $"index lists '{path}' twice";
                return null;
            }

            total += length;
            var sprites = new List<SpriteFrame>();
            if (a.TryGetProperty("sprites", out var sp) && sp.ValueKind == JsonValueKind.Array)
            {
                foreach (var s in sp.EnumerateArray())
                {
                    sprites.Add(new SpriteFrame(
                        s.TryGetProperty("name", out var sn) && sn.ValueKind == JsonValueKind.String ? sn.GetString()! : string.Empty,
                        s.GetProperty("x").GetInt32(), s.GetProperty("y").GetInt32(), s.GetProperty("w").GetInt32(), s.GetProperty("h").GetInt32()));
                }
            }

            list.Add(new BundleEntry(path, kind.Value, length, sha.GetString()!, sprites));
        }

        if (total > MaxEntryBytes * 2)
        {
            error = $"the index declares {total} bytes of assets, more than a bundle may hold";
            return null;
        }

        if (byName.Count != list.Count + 1)
        {
            var unlisted = byName.Keys.FirstOrDefault(x => x != IndexEntryName && !seen.Contains(x));
            error = $"archive entry '{unlisted}' is not in the index";
            return null;
        }

        long done = 0;
        var hash = new byte[32];
        var deflated = new List<BundleEntry>();
        var deflatedNames = DeflatedEntryNames(data);
        foreach (var e in list)
        {
            if (!byName.TryGetValue(e.Path, out var z))
            {
                error = $"asset '{e.Path}' is in the index but not in the archive";
                return null;
            }

            if (z.Length != e.Length)
            {
                error = $"asset '{e.Path}' has {z.Length} bytes, the index says {e.Length}";
                return null;
            }

            if (z.CompressedLength != z.Length && deflatedNames.Contains(e.Path))
            {
                // Compressed: inflated and checked on first use (Inflate); most opens take one small
                // asset, and inflating is most of the cost.
                deflated.Add(e);
            }
            else
            {
                var bytes = ReadExactly(z, (int)e.Length, out error);
                if (bytes == null)
                {
                    error = $"asset '{e.Path}': {error}";
                    return null;
                }

                if (!HashMatches(bytes, e.Sha256, hash))
                {
                    error = $"asset '{e.Path}' is damaged (its SHA-256 does not match the index)";
                    return null;
                }

                e.Bytes = bytes;
            }

            done += e.Length;
            progress?.Invoke(total == 0 ? 1f : (float)done / total);
        }

        if (deflated.Count > 0)
        {
            if (!ownsData)
            {
                // The caller may reuse its array once the load is done; the entries read a copy.
                zip.Dispose();
                zip = new ZipArchive(new MemoryStream(data.ToArray(), writable: false), ZipArchiveMode.Read);
            }

            var archive = new BundleArchive(zip, deflated.Count);
            foreach (var e in deflated)
            {
                e.Archive = archive;
            }

            keepOpen = true;
        }

        return new BundleContent(name, list);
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
            var z = e.Archive?.Zip?.GetEntry(e.Path);
            if (z == null || z.Length != e.Length)
            {
                reason = "its archive entry cannot be found again";
                return null;
            }

            var bytes = ReadExactly(z, (int)e.Length, out var error);
            if (bytes == null)
            {
                reason = $"it inflates wrongly: {error}";
                return null;
            }

            if (!HashMatches(bytes, e.Sha256, new byte[32]))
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
    /// Names of the entries the central directory marks as deflated (the framework does not
    /// tell). Anything unexpected gives none, so every entry is then read and checked at once.
    /// </summary>
    private static HashSet<string> DeflatedEntryNames(byte[] data)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var span = data.AsSpan();
        var end = span[Math.Max(0, span.Length - (0xFFFF + 22))..].LastIndexOf("PK\x05\x06"u8);
        if (end < 0)
        {
            return names;
        }

        end += Math.Max(0, span.Length - (0xFFFF + 22));
        if (end + 22 > span.Length)
        {
            return names;
        }

        var count = BinaryPrimitives.ReadUInt16LittleEndian(span[(end + 10)..]);
        long at = BinaryPrimitives.ReadUInt32LittleEndian(span[(end + 16)..]);
        for (var i = 0; i < count; i++)
        {
            if (at + 46 > end || !span.Slice((int)at, 4).SequenceEqual("PK\x01\x02"u8))
            {
                return [];
            }

            var record = span[(int)at..];
            var method = BinaryPrimitives.ReadUInt16LittleEndian(record[10..]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(record[28..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(record[30..]);
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(record[32..]);
            if (at + 46 + nameLength > end)
            {
                return [];
            }

            if (method == 8)
            {
                names.Add(Encoding.UTF8.GetString(record.Slice(46, nameLength)));
            }

            at += 46L + nameLength + extraLength + commentLength;
        }

        return names;
    }

    private static bool HashMatches(byte[] bytes, string sha256, byte[] hash)
    {
        SHA256.HashData(bytes, hash);
        return string.Equals(Convert.ToHexStringLower(hash), sha256, StringComparison.Ordinal);
    }

    private static byte[]? ReadExactly(ZipArchiveEntry entry, int length, out string? error)
    {
        error = null;
        var buffer = new byte[length];
        using var s = entry.Open();
        var read = 0;
        while (read < length)
        {
            var r = s.Read(buffer, read, length - read);
            if (r == 0)
            {
                error = $"ends after {read} of {length} bytes";
                return null;
            }

            read += r;
        }

        if (s.ReadByte() != -1)
        {
            error = $"holds more than the {length} bytes it declares";
            return null;
        }

        return buffer;
    }
}
