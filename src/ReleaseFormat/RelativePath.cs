namespace ReleaseFormat;

/// <summary>
/// Checks relative paths that come from the content server before they are joined to a folder,
/// so no server file can name a place outside the data root.
/// </summary>
public static class RelativePath
{
    /// <summary>Longest relative path accepted from a server file.</summary>
    public const int MaxPathLength = 400;

    /// <summary>Longest segment accepted, in UTF-8 bytes: the common file systems refuse longer names.</summary>
    public const int MaxSegmentBytes = 255;

    /// <summary>
    /// Why a relative path from the server is unsafe, or null when it is a plain relative path:
    /// "/"-separated, no "." or ".." segment, no empty segment, not rooted, no backslash, no
    /// drive or stream colon, no control characters.
    /// </summary>
    public static string? Problem(string? relative)
    {
        if (string.IsNullOrEmpty(relative))
        {
            return "empty path";
        }

        if (relative.Length > MaxPathLength)
        {
            return "path longer than " + MaxPathLength + " characters";
        }

        foreach (var c in relative)
        {
            if (c == '\\')
            {
                return "backslash in path";
            }

            if (c == ':')
            {
                return "colon (drive or stream) in path";
            }

            if (char.IsControl(c))
            {
                return "control character in path";
            }
        }

        if (relative[0] == '/')
        {
            return "rooted path";
        }

        foreach (var segment in relative.Split('/'))
        {
            if (segment.Length == 0)
            {
                return "empty segment in path";
            }

            if (segment == "." || segment == "..")
            {
                return "'" + segment + "' segment in path";
            }

            if (segment.Trim().Length != segment.Length)
            {
                return "segment with surrounding blanks";
            }

            // A name no file system can hold would fail every download of it, and the update would never end.
            if (System.Text.Encoding.UTF8.GetByteCount(segment) > MaxSegmentBytes)
            {
                return "segment longer than " + MaxSegmentBytes + " bytes";
            }
        }

        return null;
    }

    /// <summary>True when <paramref name="relative"/> is safe and, joined to <paramref name="root"/>, stays below it.</summary>
    public static bool IsSafeBelow(string root, string relative)
    {
        if (Problem(relative) != null)
        {
            return false;
        }

        var full = Path.GetFullPath(Path.Combine(root, relative));
        var rootFull = Path.GetFullPath(root);
        if (!rootFull.EndsWith(Path.DirectorySeparatorChar))
        {
            rootFull += Path.DirectorySeparatorChar;
        }

        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return full.StartsWith(rootFull, comparison);
    }
}
