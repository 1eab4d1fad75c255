/*
 * Turns the UTF-8 index of a bundle into entries that carry path, kind, length, hash and sprites,
 * but not yet their packed bytes. BundleFormat.ReadCore calls Parse once the index has passed its
 * CRC-32, then pairs the result with the archive's items. Parse walks the top-level object and
 * hands the asset array to ReadAssets, which hands sprite arrays to ReadSprites. All of them
 * advance one reader passed by ref, and each leaves it on the last token of the value it consumed,
 * so the caller's next Read meets the next property or the closing token. Mistyped fields become
 * defaults that later checks judge.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads a bundle's index.json in one forward pass (no document tree: the index is read on
/// every open). Unknown properties are skipped; anything missing, mistyped or repeated gives
/// an error text instead of entries. Malformed JSON throws <see cref="JsonException"/>.
/// </summary>
internal static class BundleIndexReader
{
    /// <summary>
    /// Shared by two cases: a root that is not an object, and a "format" value that is missing,
    /// mistyped or different.
    /// </summary>
    private const string NoFormat = "not a bundle file (the index names no bundle format)";

    /// <summary>The entries in index order with the same entries by path, or null with the reason.</summary>
    internal static List<BundleEntry>? Parse(ReadOnlySpan<byte> json, out string name, out Dictionary<string, BundleEntry>? byPath, out string? error)
    {
        name = string.Empty;
        byPath = null;
        error = null;
        // The known layout nests five deep (root, assets, asset, sprites, sprite), which leaves
        // room for unknown properties; nesting beyond 16 throws JsonException.
        var r = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 16 });
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject)
        {
            error = NoFormat;
            return null;
        }

        var formatOk = false;
        // Stands for a missing or mistyped version and can never equal FormatVersion, so both
        // cases end in the version error below.
        var version = -1;
        List<BundleEntry>? list = null;
        Dictionary<string, BundleEntry>? seen = null;
        string? entryError = null;
        long total = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            if (r.ValueTextEquals("format"u8))
            {
                Value(ref r);
                formatOk = r.TokenType == JsonTokenType.String && r.ValueTextEquals(BundleFormat.FormatName);
            }
            else if (r.ValueTextEquals("version"u8))
            {
                Value(ref r);
                version = r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var v) ? v : -1;
            }
            else if (r.ValueTextEquals("name"u8))
            {
                Value(ref r);
                // A missing or mistyped bundle name is no error here; it comes out as an empty
                // string.
                name = r.TokenType == JsonTokenType.String ? r.GetString()! : string.Empty;
            }
            else if (r.ValueTextEquals("assets"u8))
            {
                r.Read();
                if (r.TokenType != JsonTokenType.StartArray)
                {
                    // Skip passes over a whole object and does nothing on a plain value, so the
                    // loop can go on; the null list gives the "no asset list" error later.
                    r.Skip();
                    list = null;
                    continue;
                }

                list = [];
                seen = new Dictionary<string, BundleEntry>(StringComparer.Ordinal);
                ReadAssets(ref r, list, seen, ref entryError, ref total);
            }
            else
            {
                // Called on a property name, Skip moves to the value and past everything nested in
                // it.
                r.Skip();
            }
        }

        // The loop must have stopped on the root's closing brace, and one more Read must find
        // nothing after it.
        if (r.TokenType != JsonTokenType.EndObject || r.Read())
        {
            throw new JsonException("the index holds more than one object");
        }

        if (!formatOk)
        {
            error = NoFormat;
            return null;
        }

        // Checked before entryError, so an index of another version is reported as such and not as
        // a list of malformed entries.
        if (version != BundleFormat.FormatVersion)
        {
            error = $"unsupported bundle format version (this engine reads {BundleFormat.FormatVersion})";
            return null;
        }

        if (list == null)
        {
            error = "the index has no asset list";
            return null;
        }

        if (entryError != null)
        {
            error = entryError;
            return null;
        }

        // The limit is 2 * 2^30 = 2,147,483,648 bytes: two entries of the largest size still pass,
        // one byte more fails.
        if (total > BundleFormat.MaxEntryBytes * 2)
        {
            error = $"the index declares {total} bytes of assets, more than a bundle may hold";
            return null;
        }

        byPath = seen;
        return list;
    }

    // Moves to a property's value; an object or array there is skipped whole (it fits no field).
    private static void Value(ref Utf8JsonReader r)
    {
        // Expects the reader on a property name. After a skipped object or array the token is its
        // closing one, so the caller's String or Number test fails and its default applies.
        r.Read();
        if (r.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
        {
            r.Skip();
        }
    }

    /// <summary>
    /// Expects the reader on the array's opening token and returns on its closing one. A faulty
    /// entry does not end the loop, because the rest of the index must still be read through; only
    /// the first error is kept.
    /// </summary>
    private static void ReadAssets(ref Utf8JsonReader r, List<BundleEntry> list, Dictionary<string, BundleEntry> seen, ref string? entryError, ref long total)
    {
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (r.TokenType != JsonTokenType.StartObject)
            {
                r.Skip();
                entryError ??= "index entry '' is incomplete or malformed";
                continue;
            }

            // Declared afresh for each entry so nothing carries over from the one before; except
            // for sprites, each default fails the completeness check below.
            var path = string.Empty;
            BundleAssetKind? kind = null;
            long length = -1;
            byte[]? sha = null;
            List<SpriteFrame>? sprites = null;
            var spritesBad = false;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                if (r.ValueTextEquals("path"u8))
                {
                    Value(ref r);
                    path = r.TokenType == JsonTokenType.String ? r.GetString()! : string.Empty;
                }
                else if (r.ValueTextEquals("kind"u8))
                {
                    Value(ref r);
                    kind = r.TokenType == JsonTokenType.String ? BundleFormat.ParseKind(r.GetString()) : null;
                }
                else if (r.ValueTextEquals("length"u8))
                {
                    Value(ref r);
                    length = r.TokenType == JsonTokenType.Number && r.TryGetInt64(out var l) ? l : -1;
                }
                else if (r.ValueTextEquals("sha256"u8))
                {
                    Value(ref r);
                    sha = r.TokenType == JsonTokenType.String ? Hash(ref r) : null;
                }
                else if (r.ValueTextEquals("sprites"u8))
                {
                    // Value is not used here because it would skip the very array that is wanted.
                    r.Read();
                    if (r.TokenType == JsonTokenType.StartArray)
                    {
                        sprites = ReadSprites(ref r, out spritesBad);
                    }
                    else
                    {
                        r.Skip();
                    }
                }
                else
                {
                    r.Skip();
                }
            }

            // After the first error the remaining entries are parsed only to move the reader on,
            // not checked or added.
            if (entryError != null)
            {
                continue;
            }

            // A length of 0 is valid, as is exactly 2^30; an unknown kind or a hash that is not 64
            // hex digits arrives here as null.
            if (path.Length == 0 || kind == null || length < 0 || length > BundleFormat.MaxEntryBytes || sha == null)
            {
                entryError = $"index entry '{path}' is incomplete or malformed";
            }
            else if (spritesBad)
            {
                entryError = $"index entry '{path}' has a malformed sprite (each needs whole numbers x, y, w and h)";
            }
            else if (path == BundleFormat.IndexEntryName || seen.ContainsKey(path))
            {
                // The index's own entry name counts as already taken, so an asset using it gets
                // this error too.
                entryError = $"index lists '{path}' twice";
            }
            else
            {
                // Packed and Deflated are filled in by BundleFormat.ReadCore, which also compares
                // Hash with the stored bytes.
                var entry = new BundleEntry(path, kind.Value, length, (IReadOnlyList<SpriteFrame>?)sprites ?? []) { Hash = sha };
                seen.Add(path, entry);
                list.Add(entry);
                total += length;
            }
        }
    }

    /// <summary>
    /// A malformed sprite sets bad but reading goes on to the closing bracket, so the caller
    /// resumes at the right token; it then rejects the whole entry.
    /// </summary>
    private static List<SpriteFrame> ReadSprites(ref Utf8JsonReader r, out bool bad)
    {
        bad = false;
        var sprites = new List<SpriteFrame>();
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (r.TokenType != JsonTokenType.StartObject)
            {
                r.Skip();
                bad = true;
                continue;
            }

            var name = string.Empty;
            int? x = null, y = null, w = null, h = null;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                if (r.ValueTextEquals("name"u8))
                {
                    Value(ref r);
                    name = r.TokenType == JsonTokenType.String ? r.GetString()! : string.Empty;
                }
                else if (r.ValueTextEquals("x"u8))
                {
                    x = Int(ref r);
                }
                else if (r.ValueTextEquals("y"u8))
                {
                    y = Int(ref r);
                }
                else if (r.ValueTextEquals("w"u8))
                {
                    w = Int(ref r);
                }
                else if (r.ValueTextEquals("h"u8))
                {
                    h = Int(ref r);
                }
                else
                {
                    r.Skip();
                }
            }

            // Only the four numbers are required: a sprite without a name gets an empty one, and
            // zero or negative numbers count as present.
            if (x == null || y == null || w == null || h == null)
            {
                bad = true;
                continue;
            }

            sprites.Add(new SpriteFrame(name, x.Value, y.Value, w.Value, h.Value));
        }

        return sprites;
    }

    private static int? Int(ref Utf8JsonReader r)
    {
        Value(ref r);
        // The token test comes first because TryGetInt32 throws on anything but a number; a
        // fraction such as 1.5 or a value beyond 32 bits gives null.
        return r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var v) ? v : null;
    }

    // 64 hex digits to 32 bytes, straight from the UTF-8 text when it holds no escapes.
    private static byte[]? Hash(ref Utf8JsonReader r)
    {
        if (r.ValueIsEscaped)
        {
            var text = r.GetString()!;
            return text.Length == 64 && text.All(char.IsAsciiHexDigit) ? Convert.FromHexString(text) : null;
        }

        var span = r.ValueSpan;
        if (span.Length != 64)
        {
            return null;
        }

        var bytes = new byte[32];
        for (var i = 0; i < 32; i++)
        {
            var hi = HexValue(span[2 * i]);
            var lo = HexValue(span[(2 * i) + 1]);
            // HexValue gives 0 to 15 or -1, and OR keeps the sign bit, so one test catches a bad
            // digit in either half.
            if ((hi | lo) < 0)
            {
                return null;
            }

            // The first digit is the high half: "a7" gives (10 << 4) | 7 = 167.
            bytes[i] = (byte)((hi << 4) | lo);
        }

        return bytes;
    }

    /// <summary>
    /// Upper-case digits are accepted as well, although BundleFormat.Write emits lower case.
    /// </summary>
    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };
}
