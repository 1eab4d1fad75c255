namespace ContentBuilder;

/// <summary>
/// Lists the files below a content folder without ever leaving the content root: a link is
/// followed only when its final target, with every link on the way resolved, lies inside the
/// root, and a link back to a folder above it is a loop. Both are reported as errors.
/// </summary>
internal static class ContentFiles
{
    // As many links in one chain as the operating system itself follows.
    private const int MaxLinkHops = 40;

    private static readonly char[] Separators = [Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar];

    /// <summary>
    /// Relative paths ('/'-separated) of the files below <paramref name="dir"/>; null after an
    /// error. With <paramref name="skipHidden"/> entries whose name starts with "." are passed
    /// over unread, links among them included.
    /// </summary>
    internal static List<string>? List(string contentRoot, string dir, List<string> errors, bool skipHidden = false)
    {
        var root = RealPath(Path.GetFullPath(contentRoot), out var error);
        var start = RealPath(Path.GetFullPath(dir), out var startError);
        if (root == null || start == null)
        {
            errors.Add($"'{dir}': {error ?? startError}");
            return null;
        }

        if (!Inside(root, start))
        {
            errors.Add($"'{dir}' leads outside the content folder '{contentRoot}'; refused");
            return null;
        }

        var files = new List<string>();
        var pending = new Stack<(string Shown, string Real, string Rel, Chain Above)>();
        pending.Push((dir, start, string.Empty, new Chain(start, null)));
        var before = errors.Count;
        while (pending.Count > 0)
        {
            var (shown, real, rel, above) = pending.Pop();
            foreach (var entry in new DirectoryInfo(shown).EnumerateFileSystemInfos())
            {
                if (skipHidden && entry.Name.StartsWith('.'))
                {
                    continue;
                }

                var childRel = rel.Length == 0 ? entry.Name : rel + "/" + entry.Name;
                var childReal = Path.Combine(real, entry.Name);
                var isDir = entry is DirectoryInfo;
                if (entry.LinkTarget != null)
                {
                    childReal = RealPath(childReal, out error)!;
                    if (childReal == null)
                    {
                        errors.Add($"'{childRel}' is a link that cannot be followed ({error}); refused");
                        continue;
                    }

                    if (!Inside(root, childReal))
                    {
                        errors.Add($"'{childRel}' is a link to '{childReal}', outside the content folder; refused");
                        continue;
                    }

                    isDir = Directory.Exists(childReal);
                }

                if (!isDir)
                {
                    files.Add(childRel);
                }
                else if (above.Holds(childReal))
                {
                    // A folder inside itself: walking on would never end.
                    errors.Add($"'{childRel}' is a link loop: it leads back to '{childReal}'; refused");
                }
                else
                {
                    pending.Push((Path.Combine(shown, entry.Name), childReal, childRel, new Chain(childReal, above)));
                }
            }
        }

        return errors.Count == before ? files : null;
    }

    /// <summary>Whether a relative path from a settings file stays inside its folder (no "..", ".", root or drive).</summary>
    internal static bool IsPlainRelative(string path) =>
        path.Length > 0 && !Path.IsPathRooted(path) && !path.Contains(':') && path.Split('/').All(s => s.Length > 0 && s != ".." && s != ".");

    // The real paths of the folders above one being walked, innermost first.
    private sealed record Chain(string Real, Chain? Up)
    {
        internal bool Holds(string real)
        {
            for (var c = this; c != null; c = c.Up)
            {
                if (c.Real == real)
                {
                    return true;
                }
            }

            return false;
        }
    }

    private static bool Inside(string root, string path) =>
        path == root || path.StartsWith(root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>
    /// The path with every link in it resolved, the way the operating system would, component
    /// by component; null with the reason for a dangling link or a chain that does not end.
    /// </summary>
    private static string? RealPath(string path, out string? error)
    {
        error = null;
        var hops = 0;
        var rootPart = Path.GetPathRoot(path) ?? string.Empty;
        var rest = new Queue<string>(path[rootPart.Length..].Split(Separators, StringSplitOptions.RemoveEmptyEntries));
        var current = rootPart;
        while (rest.Count > 0)
        {
            var part = rest.Dequeue();
            if (part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Combine(current, part);
            var target = new FileInfo(next).LinkTarget;
            if (target == null)
            {
                current = next;
                continue;
            }

            if (++hops > MaxLinkHops)
            {
                error = "too many links in a row, or a loop of links";
                return null;
            }

            // The target replaces this part; its own parts are resolved in turn.
            var combined = Path.IsPathRooted(target) ? target : Path.Combine(current, target);
            var remaining = rest.ToArray();
            rootPart = Path.GetPathRoot(combined) ?? string.Empty;
            current = Path.IsPathRooted(target) ? rootPart : current;
            var parts = (Path.IsPathRooted(target) ? combined[rootPart.Length..] : target).Split(Separators, StringSplitOptions.RemoveEmptyEntries);
            rest = new Queue<string>(parts.Concat(remaining));
        }

        if (!File.Exists(current) && !Directory.Exists(current))
        {
            error = "its target does not exist";
            return null;
        }

        return current;
    }
}
