using ReleaseFormat;

namespace ContentServer;

/// <summary>
/// Turns a request target into a file below the served root, or says why it may not be served.
/// The target is checked after one round of percent-decoding, so encoded escapes ("%2e%2e",
/// "%2f", "%5c") get no further than plain ones; links are followed the way the kernel does and
/// the file they end at must still be below the root.
/// </summary>
internal static class ServedPath
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The root with links resolved, as every served path is compared against it.</summary>
    public static string ResolveRoot(string root)
    {
        var full = Path.GetFullPath(root);
        var real = LinkedPath.Resolve(full, out _) ?? throw new DirectoryNotFoundException("Content root not found: " + full);
        if (!Directory.Exists(real))
        {
            throw new DirectoryNotFoundException("Content root is not a folder: " + full);
        }

        return Path.TrimEndingDirectorySeparator(real);
    }

    /// <summary>
    /// Checks a request target (path and query as sent) and gives its path relative to the root
    /// with "/" separators. False with a reason for a target that must be refused.
    /// </summary>
    public static bool TryGetRelative(string rawTarget, out string relative, out string reason)
    {
        relative = string.Empty;
        if (string.IsNullOrEmpty(rawTarget) || rawTarget[0] != '/')
        {
            reason = "not a plain path";
            return false;
        }

        var end = rawTarget.AsSpan().IndexOfAny('?', '#');
        var encoded = end >= 0 ? rawTarget[..end] : rawTarget;
        string decoded;
        try
        {
            decoded = Uri.UnescapeDataString(encoded);
        }
        catch (UriFormatException)
        {
            reason = "bad escape";
            return false;
        }

        var rel = decoded[1..];
        foreach (var ch in rel)
        {
            // A '%' left after one decoding is a double escape or a broken one; ':' names drives and streams elsewhere.
            if (ch is '\\' or '%' or ':' or '\0' || char.IsControl(ch))
            {
                reason = "forbidden character";
                return false;
            }
        }

        if (rel.Length == 0)
        {
            reason = "folder";
            return false;
        }

        foreach (var segment in rel.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                reason = "bad segment";
                return false;
            }
        }

        relative = rel;
        reason = string.Empty;
        return true;
    }

    /// <summary>The real file a relative path names below the root, or null when it is missing, a folder or leaves the root.</summary>
    public static string? ResolveFile(string realRoot, string relative, out string reason)
    {
        var joined = Path.GetFullPath(Path.Combine(realRoot, relative.Replace('/', Path.DirectorySeparatorChar)));
        if (!IsUnder(realRoot, joined))
        {
            reason = "outside the root";
            return null;
        }

        var real = LinkedPath.Resolve(joined, out _);
        if (real == null)
        {
            reason = "missing";
            return null;
        }

        if (!IsUnder(realRoot, real))
        {
            reason = "link leaves the root";
            return null;
        }

        if (!File.Exists(real))
        {
            reason = Directory.Exists(real) ? "folder" : "missing";
            return null;
        }

        reason = string.Empty;
        return real;
    }

    /// <summary>True when a full path is strictly below a root.</summary>
    public static bool IsUnder(string root, string full) =>
        full.Length > root.Length + 1
        && full.StartsWith(root, PathComparison)
        && (full[root.Length] == Path.DirectorySeparatorChar || full[root.Length] == Path.AltDirectorySeparatorChar);
}
