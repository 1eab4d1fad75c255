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

    /// <summary>Fields this client does not know, kept for writing.</summary>
    public JsonObject Unrecognized { get; init; } = [];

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
