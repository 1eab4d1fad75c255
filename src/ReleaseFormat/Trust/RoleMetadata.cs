using System.Text.Json.Nodes;

namespace ReleaseFormat.Trust;

/// <summary>The "signed" part every role shares: type, TUF version, version number and expiry.</summary>
public abstract class RoleMetadata
{
    /// <summary>The TUF format version (spec_version) written into new metadata.</summary>
    public const string CurrentSpecVersion = "1.0.31";

    /// <summary>The role type ("root", "timestamp", "snapshot", "targets").</summary>
    public abstract string Type { get; }

    /// <summary>The TUF format version (spec_version) the metadata follows; its major must be 1.</summary>
    public string SpecVersion { get; set; } = CurrentSpecVersion;

    /// <summary>The metadata's version, at least 1; never goes down.</summary>
    public long Version { get; set; } = 1;

    /// <summary>When the metadata stops being trusted.</summary>
    public DateTimeOffset Expires { get; set; }

    /// <summary>Fields this client does not know, kept for writing.</summary>
    public JsonObject Unrecognized { get; protected set; } = [];

    /// <summary>Whether the metadata has expired at <paramref name="now"/> (expiry must lie after it).</summary>
    public bool IsExpired(DateTimeOffset now) => now >= Expires;

    /// <summary>Reads a "signed" object as the role its "_type" names.</summary>
    public static RoleMetadata FromJson(JsonObject signed) => TufJson.String(signed, "_type") switch
    {
        RootMetadata.TypeName => RootMetadata.FromJson(signed),
        TimestampMetadata.TypeName => TimestampMetadata.FromJson(signed),
        SnapshotMetadata.TypeName => SnapshotMetadata.FromJson(signed),
        TargetsMetadata.TypeName => TargetsMetadata.FromJson(signed),
        var t => throw new TrustException(TrustFailure.Format, "unknown metadata type " + t),
    };

    /// <summary>The "signed" object as it is signed and written.</summary>
    public abstract JsonObject ToJson();

    /// <summary>Reads the shared fields, checking type, spec version and version.</summary>
    protected void ReadCommon(JsonObject o, params string[] ownFields)
    {
        var type = TufJson.String(o, "_type");
        if (type != Type)
        {
            throw new TrustException(TrustFailure.Format, $"metadata of type {type} where {Type} was expected");
        }

        SpecVersion = TufJson.String(o, "spec_version");
        var parts = SpecVersion.Split('.');
        if (parts.Length is < 2 or > 3 || parts.Any(p => p.Length == 0 || !p.All(char.IsAsciiDigit)) || parts[0] != "1")
        {
            throw new TrustException(TrustFailure.Format, "unsupported TUF format version (spec_version) " + SpecVersion);
        }

        Version = TufJson.Integer(o, "version");
        if (Version < 1)
        {
            throw new TrustException(TrustFailure.Format, "a version must be at least 1");
        }

        Expires = TufJson.Expiry(TufJson.String(o, "expires"));
        Unrecognized = TufJson.Unrecognized(o, [.. ownFields, "_type", "spec_version", "version", "expires"]);
    }

    /// <summary>Starts the "signed" object with the shared fields.</summary>
    protected JsonObject WriteCommon() => new()
    {
        ["_type"] = Type,
        ["spec_version"] = SpecVersion,
        ["version"] = Version,
        ["expires"] = TufJson.FormatExpiry(Expires),
    };
}
