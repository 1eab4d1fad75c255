using System.Text.Json;
using System.Text.Json.Nodes;

namespace ReleaseFormat.Trust;

/// <summary>A target as a targets role lists it: its path, exact length and hashes, and the application's custom data.</summary>
public sealed class TargetFile
{
    /// <summary>The target path (relative, '/'-separated), as the metadata names it.</summary>
    public required string Path { get; init; }

    /// <summary>The exact length in bytes.</summary>
    public long Length { get; set; }

    /// <summary>Hashes by algorithm (sha256, sha512, ...).</summary>
    public Dictionary<string, string> Hashes { get; init; } = new(StringComparer.Ordinal);

    /// <summary>The opaque "custom" object, when given.</summary>
    public JsonObject? Custom { get; set; }

    private JsonObject? _unrecognized;

    /// <summary>Fields this client does not know, kept for writing (made when first asked for: most targets have none).</summary>
    public JsonObject Unrecognized
    {
        get => _unrecognized ??= [];
        init => _unrecognized = value;
    }

    /// <summary>Reads a target entry.</summary>
    public static TargetFile FromJson(string path, JsonObject o)
    {
        var target = new TargetFile
        {
            Path = path,
            Length = TufJson.Integer(o, "length"),
            Hashes = TufJson.StringMap(TufJson.Object(o, "hashes"), "hashes"),
            Custom = TufJson.TryObject(o, "custom") is { } c ? (JsonObject)c.DeepClone() : null,
            Unrecognized = TufJson.Unrecognized(o, "length", "hashes", "custom"),
        };
        if (target.Length < 0 || target.Hashes.Count == 0)
        {
            throw new TrustException(TrustFailure.Format, $"target {path} needs a length not below 0 and at least one hash");
        }

        return target;
    }

    /// <summary>Reads a target entry straight from a parsed document (the same rules as <see cref="FromJson"/>, without building a node tree for it).</summary>
    internal static TargetFile FromElement(string path, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new TrustException(TrustFailure.Format, $"target {path} must be an object");
        }

        long? length = null;
        Dictionary<string, string>? hashes = null;
        JsonObject? custom = null;
        JsonObject? unrecognized = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "length":
                    length = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out var l) ? l : throw new TrustException(TrustFailure.Format, "\"length\" must be an integer");
                    break;
                case "hashes":
                    if (p.Value.ValueKind != JsonValueKind.Object)
                    {
                        throw new TrustException(TrustFailure.Format, "\"hashes\" must be an object");
                    }

                    hashes = new Dictionary<string, string>(StringComparer.Ordinal);
                    foreach (var h in p.Value.EnumerateObject())
                    {
                        hashes[h.Name] = h.Value.ValueKind == JsonValueKind.String ? h.Value.GetString()! : throw new TrustException(TrustFailure.Format, "hashes must map names to strings");
                    }

                    break;
                case "custom" when p.Value.ValueKind == JsonValueKind.Null:
                    break;
                case "custom":
                    custom = p.Value.ValueKind == JsonValueKind.Object ? JsonObject.Create(p.Value.Clone()) : throw new TrustException(TrustFailure.Format, "\"custom\" must be an object");
                    break;
                default:
                    (unrecognized ??= [])[p.Name] = JsonNode.Parse(p.Value.GetRawText());
                    break;
            }
        }

        var target = new TargetFile
        {
            Path = path,
            Length = length ?? throw new TrustException(TrustFailure.Format, "\"length\" must be an integer"),
            Hashes = hashes ?? throw new TrustException(TrustFailure.Format, "\"hashes\" must be an object"),
            Custom = custom,
        };
        target._unrecognized = unrecognized;
        if (target.Length < 0 || target.Hashes.Count == 0)
        {
            throw new TrustException(TrustFailure.Format, $"target {path} needs a length not below 0 and at least one hash");
        }

        return target;
    }

    /// <summary>Describes bytes as a target (length, sha256 and, when asked, sha512).</summary>
    public static TargetFile Of(string path, ReadOnlySpan<byte> bytes, JsonObject? custom = null, bool withSha512 = false) => new()
    {
        Path = path,
        Length = bytes.Length,
        Hashes = TufHashes.Of(bytes, withSha512),
        Custom = custom,
    };

    /// <summary>The entry as metadata holds it.</summary>
    public JsonObject ToJson()
    {
        var o = new JsonObject
        {
            ["length"] = Length,
            ["hashes"] = new JsonObject(Hashes.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        if (Custom is { } c)
        {
            o["custom"] = c.DeepClone();
        }

        return o.With(Unrecognized);
    }

    /// <summary>Whether bytes are exactly this target: its length and every hash.</summary>
    public bool Matches(ReadOnlySpan<byte> data) => data.Length == Length && TufHashes.Match(Hashes, data);

    /// <summary>Refuses bytes that are not exactly this target.</summary>
    public void Check(ReadOnlySpan<byte> data)
    {
        if (data.Length != Length)
        {
            throw new TrustException(TrustFailure.Length, $"target {Path} is {data.Length} bytes, not the {Length} signed for");
        }

        if (!TufHashes.Match(Hashes, data))
        {
            throw new TrustException(TrustFailure.Hash, $"target {Path} does not match the hash signed for");
        }
    }
}
