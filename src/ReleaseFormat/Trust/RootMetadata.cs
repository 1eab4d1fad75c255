using System.Text.Json.Nodes;

namespace ReleaseFormat.Trust;

/// <summary>root.json's "signed": the keys and thresholds of the four top-level roles, and whether the repository uses consistent snapshots.</summary>
public sealed class RootMetadata : RoleMetadata
{
    /// <summary>The role type name.</summary>
    public const string TypeName = "root";

    /// <summary>The four top-level roles every root must name.</summary>
    public static readonly IReadOnlyList<string> TopLevelRoles = ["root", "timestamp", "snapshot", "targets"];

    /// <inheritdoc />
    public override string Type => TypeName;

    /// <summary>Whether metadata is fetched as VERSION.NAME.json and targets as HASH.NAME.</summary>
    public bool ConsistentSnapshot { get; set; } = true;

    /// <summary>Whether consistent_snapshot is written (older metadata omits it: then false).</summary>
    public bool WritesConsistentSnapshot { get; set; } = true;

    /// <summary>Keys by id.</summary>
    public Dictionary<string, TufKey> Keys { get; init; } = new(StringComparer.Ordinal);

    /// <summary>Keys and threshold of each top-level role.</summary>
    public Dictionary<string, RoleKeys> Roles { get; init; } = new(StringComparer.Ordinal);

    /// <summary>Reads root's "signed".</summary>
    public static new RootMetadata FromJson(JsonObject o)
    {
        var root = new RootMetadata();
        root.ReadCommon(o, "consistent_snapshot", "keys", "roles");
        var cs = TufJson.TryBool(o, "consistent_snapshot");
        root.ConsistentSnapshot = cs ?? false;
        root.WritesConsistentSnapshot = cs is not null;
        foreach (var (id, key) in ReadKeys(TufJson.Object(o, "keys")))
        {
            root.Keys[id] = key;
        }

        foreach (var p in TufJson.Object(o, "roles"))
        {
            root.Roles[p.Key] = RoleKeys.FromJson(p.Value as JsonObject ?? throw new TrustException(TrustFailure.Format, $"role {p.Key} must be an object"));
        }

        foreach (var name in TopLevelRoles)
        {
            if (!root.Roles.ContainsKey(name))
            {
                throw new TrustException(TrustFailure.Format, "root names no keys for the " + name + " role");
            }
        }

        return root;
    }

    /// <summary>Adds a key to a role (and to the key list).</summary>
    public void AddKey(string role, TufKey key)
    {
        var id = key.ComputeKeyId();
        Keys[id] = key;
        if (!Roles.TryGetValue(role, out var keys))
        {
            Roles[role] = keys = new RoleKeys();
        }

        if (!keys.KeyIds.Contains(id))
        {
            keys.KeyIds.Add(id);
        }
    }

    /// <summary>Removes a key from a role, and from the key list once no role uses it.</summary>
    public void RemoveKey(string role, string keyId)
    {
        if (Roles.TryGetValue(role, out var keys))
        {
            keys.KeyIds.Remove(keyId);
        }

        if (!Roles.Values.Any(r => r.KeyIds.Contains(keyId)))
        {
            Keys.Remove(keyId);
        }
    }

    /// <inheritdoc />
    public override JsonObject ToJson()
    {
        var o = WriteCommon();
        if (WritesConsistentSnapshot)
        {
            o["consistent_snapshot"] = ConsistentSnapshot;
        }

        o["keys"] = WriteKeys(Keys);
        o["roles"] = new JsonObject(Roles.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value.ToJson())));
        return o.With(Unrecognized);
    }

    /// <summary>Reads a keys object (id to key).</summary>
    internal static Dictionary<string, TufKey> ReadKeys(JsonObject keys)
    {
        var map = new Dictionary<string, TufKey>(StringComparer.Ordinal);
        foreach (var p in keys)
        {
            map[p.Key] = TufKey.FromJson(p.Value as JsonObject ?? throw new TrustException(TrustFailure.Format, $"key {p.Key} must be an object"));
        }

        return map;
    }

    /// <summary>Writes a keys object.</summary>
    internal static JsonObject WriteKeys(Dictionary<string, TufKey> keys) =>
        new(keys.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value.ToJson())));
}
