using System.Text.Json;
using System.Text.Json.Nodes;

namespace ReleaseFormat.Trust;

/// <summary>The "signed" of targets.json or a delegated targets role: targets by path, and the roles it delegates to.</summary>
public sealed class TargetsMetadata : RoleMetadata
{
    /// <summary>The role type name.</summary>
    public const string TypeName = "targets";

    /// <inheritdoc />
    public override string Type => TypeName;

    /// <summary>Targets by path.</summary>
    public Dictionary<string, TargetFile> Targets { get; init; } = new(StringComparer.Ordinal);

    /// <summary>The roles this one delegates to, or null.</summary>
    public Delegations? Delegations { get; set; }

    /// <summary>Reads a targets role's "signed".</summary>
    public static new TargetsMetadata FromJson(JsonObject o) => FromJson(o, null);

    /// <summary>Reads a targets role's "signed", its targets straight from <paramref name="signed"/> when given (the same object, parsed: large roles read faster).</summary>
    internal static TargetsMetadata FromJson(JsonObject o, JsonElement? signed)
    {
        var t = new TargetsMetadata();
        t.ReadCommon(o, "targets", "delegations");
        if (signed is { } e && e.TryGetProperty("targets", out var targets) && targets.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in targets.EnumerateObject())
            {
                t.Targets[p.Name] = TargetFile.FromElement(p.Name, p.Value);
            }
        }
        else
        {
            foreach (var p in TufJson.Object(o, "targets"))
            {
                t.Targets[p.Key] = TargetFile.FromJson(p.Key, p.Value as JsonObject ?? throw new TrustException(TrustFailure.Format, $"target {p.Key} must be an object"));
            }
        }

        t.Delegations = TufJson.TryObject(o, "delegations") is { } d ? Delegations.FromJson(d) : null;
        return t;
    }

    /// <summary>Adds or replaces a target.</summary>
    public void Add(TargetFile target) => Targets[target.Path] = target;

    /// <inheritdoc />
    public override JsonObject ToJson()
    {
        var o = WriteCommon();
        o["targets"] = new JsonObject(Targets.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value.ToJson())));
        if (Delegations is { } d)
        {
            o["delegations"] = d.ToJson();
        }

        return o.With(Unrecognized);
    }
}
