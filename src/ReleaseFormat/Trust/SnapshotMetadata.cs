using System.Text.Json.Nodes;

namespace ReleaseFormat.Trust;

/// <summary>snapshot.json's "signed": the version (and optionally length and hashes) of every targets role's metadata, by file name.</summary>
public sealed class SnapshotMetadata : RoleMetadata
{
    /// <summary>The role type name.</summary>
    public const string TypeName = "snapshot";

    /// <inheritdoc />
    public override string Type => TypeName;

    /// <summary>Entries by metadata file name ("targets.json", "ROLE.json").</summary>
    public Dictionary<string, MetaFile> Meta { get; init; } = new(StringComparer.Ordinal);

    /// <summary>Reads snapshot's "signed".</summary>
    public static new SnapshotMetadata FromJson(JsonObject o)
    {
        var s = new SnapshotMetadata();
        s.ReadCommon(o, "meta");
        foreach (var p in TufJson.Object(o, "meta"))
        {
            s.Meta[p.Key] = MetaFile.FromJson(p.Value as JsonObject ?? throw new TrustException(TrustFailure.Format, $"meta entry {p.Key} must be an object"));
        }

        return s;
    }

    /// <inheritdoc />
    public override JsonObject ToJson()
    {
        var o = WriteCommon();
        o["meta"] = new JsonObject(Meta.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value.ToJson())));
        return o.With(Unrecognized);
    }
}
