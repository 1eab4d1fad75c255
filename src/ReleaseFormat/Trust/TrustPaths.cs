namespace ReleaseFormat.Trust;

/// <summary>
/// Names the trust code writes to disk and asks the server for: every name is confined to its
/// folder (no separators, no "." or ".." segments, no rooted paths), role names are URL-escaped
/// into one segment.
/// </summary>
public static class TrustPaths
{
    /// <summary>Whether a name is one safe path segment: not empty, not "." or "..", without '/', '\' or control characters.</summary>
    public static bool IsSafeSegment(string name)
    {
        if (name.Length is 0 or > 255 || name == "." || name == "..")
        {
            return false;
        }

        foreach (var c in name)
        {
            if (c is '/' or '\\' or ':' || char.IsControl(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The full path of <paramref name="relative"/> ('/'-separated) inside <paramref name="folder"/>; refuses anything that would leave it, a link below the folder included.</summary>
    public static string Confine(string folder, string relative)
    {
        var segments = relative.Split('/');
        if (segments.Any(s => !IsSafeSegment(s)))
        {
            throw new TrustException(TrustFailure.Path, "not a plain relative path: " + Escape(relative));
        }

        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine([root, .. segments]));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        {
            throw new TrustException(TrustFailure.Path, "a path that leaves its folder: " + Escape(relative));
        }

        // A link on the way (a folder or the file itself) would take the write elsewhere.
        var walk = root;
        foreach (var segment in segments)
        {
            walk = Path.Combine(walk, segment);
            if (new FileInfo(walk).LinkTarget is not null)
            {
                throw new TrustException(TrustFailure.Path, "a link inside the folder: " + Escape(relative));
            }
        }

        return full;
    }

    /// <summary>The metadata file name of a role ("targets.json", "a%2Fb.json"): one segment whatever the role's name.</summary>
    public static string MetadataFileName(string role)
    {
        var name = Uri.EscapeDataString(role) + ".json";
        return IsSafeSegment(name) ? name : throw new TrustException(TrustFailure.Path, "a role name that cannot be a file name: " + Escape(role));
    }

    /// <summary>The metadata's name on the server: "NAME.json", or "VERSION.NAME.json" with consistent snapshots.</summary>
    public static string MetadataUrlName(string role, long? version) =>
        version is { } v ? $"{v}.{Uri.EscapeDataString(role)}.json" : Uri.EscapeDataString(role) + ".json";

    /// <summary>The target's name on the server: its path with each segment escaped, the last prefixed with "HASH." when given.</summary>
    public static string TargetUrlName(string targetPath, string? hashPrefix)
    {
        var segments = targetPath.Split('/').Select(Uri.EscapeDataString).ToArray();
        if (hashPrefix is not null)
        {
            segments[^1] = Uri.EscapeDataString(hashPrefix) + "." + segments[^1];
        }

        return string.Join('/', segments);
    }

    /// <summary>A server-given name made safe for a log or a message: control characters shown as escapes.</summary>
    public static string Escape(string text)
    {
        var shown = text.Length > 200 ? text[..200] + "..." : text;
        return string.Concat(shown.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
    }
}
