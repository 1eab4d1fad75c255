using System.Text.Json.Nodes;

namespace ReleaseFormat.Trust;

/// <summary>A targets role's delegations: the keys it names and the delegated roles in priority order.</summary>
public sealed class Delegations
{
    /// <summary>Keys by id.</summary>
    public Dictionary<string, TufKey> Keys { get; init; } = new(StringComparer.Ordinal);

    /// <summary>Delegated roles, first trusted most; names are unique.</summary>
    public List<DelegatedRole> Roles { get; init; } = [];

    /// <summary>Fields this client does not know (succinct hash-bin delegations among them), kept for writing.</summary>
    public JsonObject Unrecognized { get; init; } = [];

    /// <summary>Reads a delegations object.</summary>
    public static Delegations FromJson(JsonObject o)
    {
        var d = new Delegations
        {
            Keys = RootMetadata.ReadKeys(TufJson.Object(o, "keys")),
            Unrecognized = TufJson.Unrecognized(o, "keys", "roles"),
        };
        if (TufJson.TryArray(o, "roles") is { } roles)
        {
            foreach (var r in roles)
            {
                d.Roles.Add(DelegatedRole.FromJson(r as JsonObject ?? throw new TrustException(TrustFailure.Format, "a delegated role must be an object")));
            }
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in d.Roles)
        {
            if (!names.Add(r.Name) || RootMetadata.TopLevelRoles.Contains(r.Name))
            {
                throw new TrustException(TrustFailure.Format, $"delegated role name {r.Name} is used twice or is a top-level role's");
            }
        }

        return d;
    }

    /// <summary>The object as metadata holds it.</summary>
    public JsonObject ToJson() => new JsonObject
    {
        ["keys"] = RootMetadata.WriteKeys(Keys),
        ["roles"] = new JsonArray(Roles.Select(r => (JsonNode?)r.ToJson()).ToArray()),
    }.With(Unrecognized);
}
