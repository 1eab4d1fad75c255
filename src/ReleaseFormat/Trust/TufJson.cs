using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ReleaseFormat.Trust;

/// <summary>
/// Bounded JSON reading for trust metadata (a depth limit, duplicate names refused; the size is
/// bounded by whoever read the bytes) and the typed field readers the role types share.
/// </summary>
public static class TufJson
{
    /// <summary>The deepest nesting metadata may have; TUF's own documents nest about eight deep.</summary>
    public const int MaxDepth = 64;

    /// <summary>Parses bytes already bounded in size into a JSON object.</summary>
    public static JsonObject ParseObject(ReadOnlySpan<byte> utf8, int maxDepth = MaxDepth)
    {
        try
        {
            var node = JsonNode.Parse(utf8, null, new JsonDocumentOptions { MaxDepth = maxDepth, AllowDuplicateProperties = false });
            return node as JsonObject ?? throw new TrustException(TrustFailure.Format, "metadata is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new TrustException(TrustFailure.Format, "not valid JSON: " + e.Message, e);
        }
        catch (ArgumentException e)
        {
            throw new TrustException(TrustFailure.Format, "not valid JSON: " + e.Message, e);
        }
    }

    /// <summary>Parses bytes already bounded in size into a document whose root is an object (same rules as <see cref="ParseObject"/>).</summary>
    public static JsonDocument ParseDocument(ReadOnlyMemory<byte> utf8, int maxDepth = MaxDepth)
    {
        try
        {
            var doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = maxDepth, AllowDuplicateProperties = false });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                doc.Dispose();
                throw new TrustException(TrustFailure.Format, "metadata is not a JSON object");
            }

            return doc;
        }
        catch (JsonException e)
        {
            throw new TrustException(TrustFailure.Format, "not valid JSON: " + e.Message, e);
        }
    }

    /// <summary>A required string field.</summary>
    public static string String(JsonObject o, string name) => TryString(o, name) ?? throw Missing(name, "a string");

    /// <summary>An optional string field: null when absent; refused when present with another type.</summary>
    public static string? TryString(JsonObject o, string name)
    {
        if (!o.TryGetPropertyValue(name, out var n) || n is null)
        {
            return null;
        }

        return n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw Missing(name, "a string");
    }

    /// <summary>A required integer field.</summary>
    public static long Integer(JsonObject o, string name) => TryInteger(o, name) ?? throw Missing(name, "an integer");

    /// <summary>An optional integer field: null when absent; refused when present with another type.</summary>
    public static long? TryInteger(JsonObject o, string name)
    {
        if (!o.TryGetPropertyValue(name, out var n) || n is null)
        {
            return null;
        }

        if (n is JsonValue v && v.GetValueKind() == JsonValueKind.Number)
        {
            if (v.TryGetValue<JsonElement>(out var e))
            {
                // Whole token or nothing: a fraction or exponent fails.
                if (e.TryGetInt64(out var l))
                {
                    return l;
                }
            }
            else if (v.TryGetValue<long>(out var l))
            {
                return l;
            }
            else if (v.TryGetValue<int>(out var i))
            {
                return i;
            }
        }

        throw Missing(name, "an integer");
    }

    /// <summary>A required boolean field.</summary>
    public static bool Bool(JsonObject o, string name) => TryBool(o, name) ?? throw Missing(name, "true or false");

    /// <summary>An optional boolean field.</summary>
    public static bool? TryBool(JsonObject o, string name)
    {
        if (!o.TryGetPropertyValue(name, out var n) || n is null)
        {
            return null;
        }

        return n is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>() : throw Missing(name, "true or false");
    }

    /// <summary>A required object field.</summary>
    public static JsonObject Object(JsonObject o, string name) => TryObject(o, name) ?? throw Missing(name, "an object");

    /// <summary>An optional object field.</summary>
    public static JsonObject? TryObject(JsonObject o, string name)
    {
        if (!o.TryGetPropertyValue(name, out var n) || n is null)
        {
            return null;
        }

        return n as JsonObject ?? throw Missing(name, "an object");
    }

    /// <summary>A required array field.</summary>
    public static JsonArray Array(JsonObject o, string name) => TryArray(o, name) ?? throw Missing(name, "a list");

    /// <summary>An optional array field.</summary>
    public static JsonArray? TryArray(JsonObject o, string name)
    {
        if (!o.TryGetPropertyValue(name, out var n) || n is null)
        {
            return null;
        }

        return n as JsonArray ?? throw Missing(name, "a list");
    }

    /// <summary>A list of strings, duplicates refused when <paramref name="unique"/>.</summary>
    public static List<string> Strings(JsonArray a, string what, bool unique)
    {
        var list = new List<string>(a.Count);
        foreach (var n in a)
        {
            if (n is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
            {
                throw new TrustException(TrustFailure.Format, what + " must hold strings");
            }

            list.Add(v.GetValue<string>());
        }

        if (unique && list.Distinct(StringComparer.Ordinal).Count() != list.Count)
        {
            throw new TrustException(TrustFailure.Format, what + " lists a name twice");
        }

        return list;
    }

    /// <summary>A dictionary of strings (hashes: algorithm to hex digest).</summary>
    public static Dictionary<string, string> StringMap(JsonObject o, string what)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in o)
        {
            map[p.Key] = p.Value is JsonValue v && v.GetValueKind() == JsonValueKind.String
                ? v.GetValue<string>()
                : throw new TrustException(TrustFailure.Format, what + " must map names to strings");
        }

        return map;
    }

    /// <summary>Parses TUF's date-time, "YYYY-MM-DDTHH:MM:SSZ", always UTC.</summary>
    public static DateTimeOffset Expiry(string text)
    {
        if (DateTimeOffset.TryParseExact(text, ["yyyy-MM-dd'T'HH:mm:ss'Z'", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'"], CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t))
        {
            return t;
        }

        throw new TrustException(TrustFailure.Format, "expires is not a UTC date-time like 2030-01-01T00:00:00Z: " + text);
    }

    /// <summary>Formats a date-time the way TUF writes it.</summary>
    public static string FormatExpiry(DateTimeOffset t) =>
        t.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>The fields of <paramref name="o"/> not in <paramref name="known"/>, copied: kept when a role is written again.</summary>
    public static JsonObject Unrecognized(JsonObject o, params string[] known)
    {
        var rest = new JsonObject();
        foreach (var p in o)
        {
            if (System.Array.IndexOf(known, p.Key) < 0)
            {
                rest[p.Key] = p.Value?.DeepClone();
            }
        }

        return rest;
    }

    /// <summary>Copies the unrecognized fields into an object being written.</summary>
    public static JsonObject With(this JsonObject o, JsonObject unrecognized)
    {
        foreach (var p in unrecognized)
        {
            if (!o.ContainsKey(p.Key))
            {
                o[p.Key] = p.Value?.DeepClone();
            }
        }

        return o;
    }

    private static TrustException Missing(string name, string what) =>
        new(TrustFailure.Format, $"\"{name}\" must be {what}");
}
