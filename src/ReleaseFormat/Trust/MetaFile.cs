using System.Text.Json.Nodes;

namespace ReleaseFormat.Trust;

/// <summary>What timestamp says of snapshot, or snapshot of a targets role: its version, and optionally its length and hashes.</summary>
public sealed class MetaFile
{
    /// <summary>The version the file must have.</summary>
    public long Version { get; set; }

    /// <summary>The file's exact length, when given.</summary>
    public long? Length { get; set; }

    /// <summary>The file's hashes, when given.</summary>
    public Dictionary<string, string>? Hashes { get; set; }

    /// <summary>Fields this client does not know, kept for writing.</summary>
    public JsonObject Unrecognized { get; init; } = [];

    /// <summary>Reads a meta entry.</summary>
    public static MetaFile FromJson(JsonObject o)
    {
        var file = new MetaFile
        {
            Version = TufJson.Integer(o, "version"),
            Length = TufJson.TryInteger(o, "length"),
            Hashes = TufJson.TryObject(o, "hashes") is { } h ? TufJson.StringMap(h, "hashes") : null,
            Unrecognized = TufJson.Unrecognized(o, "version", "length", "hashes"),
        };
        if (file.Version < 1 || file.Length < 0 || file.Hashes is { Count: 0 })
        {
            throw new TrustException(TrustFailure.Format, "a meta entry needs a version of at least 1, a length not below 0, and hashes if any");
        }

        return file;
    }

    /// <summary>Describes bytes: version, and their length and sha256 when <paramref name="withLengthAndHashes"/>.</summary>
    public static MetaFile Of(long version, ReadOnlySpan<byte> bytes, bool withLengthAndHashes = true) => new()
    {
        Version = version,
        Length = withLengthAndHashes ? bytes.Length : null,
        Hashes = withLengthAndHashes ? TufHashes.Of(bytes) : null,
    };

    /// <summary>The entry as metadata holds it.</summary>
    public JsonObject ToJson()
    {
        var o = new JsonObject { ["version"] = Version };
        if (Length is { } l)
        {
            o["length"] = l;
        }

        if (Hashes is { } h)
        {
            o["hashes"] = new JsonObject(h.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value)));
        }

        return o.With(Unrecognized);
    }

    /// <summary>Refuses bytes whose length or hashes differ from the ones given here.</summary>
    public void CheckLengthAndHashes(ReadOnlySpan<byte> data, string what)
    {
        if (Length is { } l && data.Length != l)
        {
            throw new TrustException(TrustFailure.Length, $"{what} is {data.Length} bytes, not the {l} signed for");
        }

        if (Hashes is { } h && !TufHashes.Match(h, data))
        {
            throw new TrustException(TrustFailure.Hash, $"{what} does not match the hash signed for");
        }
    }
}
