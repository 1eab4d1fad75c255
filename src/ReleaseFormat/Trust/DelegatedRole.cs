using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace ReleaseFormat.Trust;

/// <summary>
/// A role a targets role delegates to: its name, keys, threshold, whether it is terminating, and
/// the target paths it is trusted for (shell-style patterns matched per '/' segment, or SHA-256
/// prefixes of the path).
/// </summary>
public sealed class DelegatedRole : RoleKeys
{
    /// <summary>The delegated role's name (also its metadata file's name).</summary>
    public required string Name { get; init; }

    /// <summary>Whether a search that reaches this role goes no further than it and its own delegations.</summary>
    public bool Terminating { get; set; }

    /// <summary>Path patterns ('*', '?', '[...]'; a wildcard never crosses '/'), or null.</summary>
    public List<string>? Paths { get; set; }

    /// <summary>Hex prefixes of the SHA-256 of target paths, or null.</summary>
    public List<string>? PathHashPrefixes { get; set; }

    /// <summary>Reads a delegation entry; exactly one of paths and path_hash_prefixes must be given.</summary>
    public static new DelegatedRole FromJson(JsonObject o)
    {
        var role = new DelegatedRole
        {
            Name = TufJson.String(o, "name"),
            Terminating = TufJson.Bool(o, "terminating"),
            Paths = TufJson.TryArray(o, "paths") is { } p ? TufJson.Strings(p, "paths", unique: false) : null,
            PathHashPrefixes = TufJson.TryArray(o, "path_hash_prefixes") is { } h ? TufJson.Strings(h, "path_hash_prefixes", unique: false) : null,
            Unrecognized = TufJson.Unrecognized(o, "name", "keyids", "threshold", "terminating", "paths", "path_hash_prefixes"),
        };
        role.ReadCommon(o);
        if ((role.Paths is null) == (role.PathHashPrefixes is null))
        {
            throw new TrustException(TrustFailure.Format, $"delegation {role.Name} must give exactly one of paths and path_hash_prefixes");
        }

        return role;
    }

    /// <inheritdoc />
    public override JsonObject ToJson()
    {
        var o = base.ToJson();
        o["name"] = Name;
        o["terminating"] = Terminating;
        if (Paths is { } p)
        {
            o["paths"] = new JsonArray(p.Select(x => (JsonNode?)x).ToArray());
        }

        if (PathHashPrefixes is { } h)
        {
            o["path_hash_prefixes"] = new JsonArray(h.Select(x => (JsonNode?)x).ToArray());
        }

        return o;
    }

    /// <summary>Whether this role is trusted for the target path.</summary>
    public bool IsTrustedFor(string targetPath)
    {
        if (Paths is { } patterns)
        {
            return patterns.Any(p => PathMatches(p, targetPath));
        }

        if (PathHashPrefixes is { } prefixes)
        {
            var hex = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(targetPath)));
            return prefixes.Any(p => hex.StartsWith(p, StringComparison.OrdinalIgnoreCase));
        }

        return false;
    }

    /// <summary>Shell-style match, segment by segment, so that a wildcard never matches a '/'.</summary>
    public static bool PathMatches(string pattern, string targetPath)
    {
        var patternParts = pattern.Split('/');
        var targetParts = targetPath.Split('/');
        if (patternParts.Length != targetParts.Length)
        {
            return false;
        }

        for (var i = 0; i < patternParts.Length; i++)
        {
            if (!SegmentMatches(patternParts[i], 0, targetParts[i], 0, 0))
            {
                return false;
            }
        }

        return true;
    }

    private static bool SegmentMatches(string p, int pi, string s, int si, int depth)
    {
        // Recursion only at '*', bounded by the pattern's length; backtracking is capped too.
        if (depth > 64)
        {
            return false;
        }

        while (pi < p.Length)
        {
            var c = p[pi];
            if (c == '*')
            {
                while (pi < p.Length && p[pi] == '*')
                {
                    pi++;
                }

                if (pi == p.Length)
                {
                    return true;
                }

                for (var k = si; k <= s.Length; k++)
                {
                    if (SegmentMatches(p, pi, s, k, depth + 1))
                    {
                        return true;
                    }
                }

                return false;
            }

            if (si >= s.Length)
            {
                return false;
            }

            if (c == '?')
            {
                pi++;
                si++;
                continue;
            }

            if (c == '[' && TryClass(p, pi, s[si], out var next, out var hit))
            {
                if (!hit)
                {
                    return false;
                }

                pi = next;
                si++;
                continue;
            }

            if (c != s[si])
            {
                return false;
            }

            pi++;
            si++;
        }

        return si == s.Length;
    }

    // A "[...]" class as Python's fnmatch reads it: '!' negates, ']' first is literal, a-z ranges.
    private static bool TryClass(string p, int start, char ch, out int next, out bool hit)
    {
        var i = start + 1;
        var negate = i < p.Length && p[i] == '!';
        if (negate)
        {
            i++;
        }

        var first = i;
        var matched = false;
        while (i < p.Length && (p[i] != ']' || i == first))
        {
            if (i + 2 < p.Length && p[i + 1] == '-' && p[i + 2] != ']')
            {
                matched |= ch >= p[i] && ch <= p[i + 2];
                i += 3;
            }
            else
            {
                matched |= ch == p[i];
                i++;
            }
        }

        if (i >= p.Length)
        {
            // No closing bracket: '[' is an ordinary character.
            next = start;
            hit = false;
            return false;
        }

        next = i + 1;
        hit = matched != negate;
        return true;
    }
}
