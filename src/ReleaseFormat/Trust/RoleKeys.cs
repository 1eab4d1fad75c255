using System.Text.Json.Nodes;

namespace ReleaseFormat.Trust;

/// <summary>The keys a role is signed with and how many of them must sign (root's roles, and the base of a delegation).</summary>
public class RoleKeys
{
    /// <summary>The ids of the keys allowed to sign, each once.</summary>
    public List<string> KeyIds { get; init; } = [];

    /// <summary>How many distinct keys must sign (at least 1).</summary>
    public int Threshold { get; set; } = 1;

    /// <summary>Fields this client does not know, kept for writing the role again.</summary>
    public JsonObject Unrecognized { get; init; } = [];

    /// <summary>Reads a {keyids, threshold} object.</summary>
    public static RoleKeys FromJson(JsonObject o)
    {
        var keys = new RoleKeys { Unrecognized = TufJson.Unrecognized(o, "keyids", "threshold") };
        keys.ReadCommon(o);
        return keys;
    }

    /// <summary>The object as metadata holds it.</summary>
    public virtual JsonObject ToJson() => new JsonObject
    {
        ["keyids"] = new JsonArray(KeyIds.Select(k => (JsonNode?)k).ToArray()),
        ["threshold"] = Threshold,
    }.With(Unrecognized);

    /// <summary>Reads keyids and threshold into this object.</summary>
    protected void ReadCommon(JsonObject o)
    {
        KeyIds.AddRange(TufJson.Strings(TufJson.Array(o, "keyids"), "keyids", unique: true));
        var threshold = TufJson.Integer(o, "threshold");
        if (threshold < 1 || threshold > int.MaxValue)
        {
            throw new TrustException(TrustFailure.Format, "a threshold must be at least 1");
        }

        Threshold = (int)threshold;
    }
}
