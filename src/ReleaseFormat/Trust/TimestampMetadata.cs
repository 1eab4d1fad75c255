using System.Text.Json.Nodes;

namespace ReleaseFormat.Trust;

/// <summary>timestamp.json's "signed": the version (and optionally length and hashes) of the current snapshot.</summary>
public sealed class TimestampMetadata : RoleMetadata
{
    /// <summary>The role type name.</summary>
    public const string TypeName = "timestamp";

    /// <inheritdoc />
    public override string Type => TypeName;

    /// <summary>What timestamp says of snapshot.json.</summary>
    public MetaFile SnapshotMeta { get; set; } = new() { Version = 1 };

    /// <summary>Reads timestamp's "signed"; its meta must name snapshot.json alone.</summary>
    public static new TimestampMetadata FromJson(JsonObject o)
    {
        var t = new TimestampMetadata();
        t.ReadCommon(o, "meta");
        var meta = TufJson.Object(o, "meta");
        if (meta.Count != 1 || TufJson.TryObject(meta, "snapshot.json") is not { } snapshot)
        {
            throw new TrustException(TrustFailure.Format, "timestamp's meta must name snapshot.json alone");
        }

        t.SnapshotMeta = MetaFile.FromJson(snapshot);
        return t;
    }

    /// <inheritdoc />
    public override JsonObject ToJson()
    {
        var o = WriteCommon();
        o["meta"] = new JsonObject { ["snapshot.json"] = SnapshotMeta.ToJson() };
        return o.With(Unrecognized);
    }
}
