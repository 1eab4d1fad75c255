namespace ReleaseFormat;

/// <summary>
/// Resolves symbolic links the way the operating system does, so that tools can tell where a
/// path really leads before they trust it to stay inside a folder.
/// </summary>
public static class LinkedPath
{
    /// <summary>As many links in one chain as the operating system itself follows.</summary>
    public const int MaxLinkHops = 40;

    private static readonly char[] Separators = [Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar];

    /// <summary>
    /// The full path with every link in it resolved, component by component (".." after a link
    /// goes to the link target's parent, as the kernel does); null with the reason when something
    /// on the way is missing or unreadable, or the links loop.
    /// </summary>
    public static string? Resolve(string fullPath, out string? error)
    {
        error = null;
        var root = Path.GetPathRoot(fullPath);
        if (string.IsNullOrEmpty(root))
        {
            error = "the path is not rooted";
            return null;
        }

        var pending = new Stack<string>();
        PushParts(pending, fullPath[root.Length..]);
        var current = root;
        var hops = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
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
            var info = new FileInfo(next);
            string? target;
            try
            {
                target = info.LinkTarget;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = "it cannot be read (" + ex.Message + ")";
                return null;
            }

            if (target == null)
            {
                if (!info.Exists && !Directory.Exists(next))
                {
                    error = "its target does not exist";
                    return null;
                }

                current = next;
                continue;
            }

            if (++hops > MaxLinkHops)
            {
                error = "too many links in a row, or a loop of links";
                return null;
            }

            // The target replaces this part; its own parts are resolved in turn.
            if (Path.IsPathRooted(target))
            {
                var targetRoot = Path.GetPathRoot(target)!;
                current = targetRoot;
                PushParts(pending, target[targetRoot.Length..]);
            }
            else
            {
                PushParts(pending, target);
            }
        }

        return current;
    }

    /// <summary>
    /// Removes every link on the way from <paramref name="root"/> down to <paramref name="relative"/>
    /// (the last part included) that leads out of the root, so what is written or deleted there
    /// next lands in the root itself, never in the link's target. Links that stay inside are kept.
    /// Returns how many links were removed; each is reported with where it led.
    /// </summary>
    public static int CutLinksLeaving(string root, string relative, Action<string>? report)
    {
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var realRoot = Resolve(rootFull, out _) ?? rootFull;
        var current = rootFull;
        var removed = 0;
        foreach (var part in relative.Split(Separators, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            var info = new FileInfo(current);
            string? target;
            try
            {
                target = info.LinkTarget;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return removed;
            }

            if (target == null)
            {
                if (!info.Exists && !Directory.Exists(current))
                {
                    // Nothing further down exists yet; it will be made as plain folders and files.
                    return removed;
                }

                continue;
            }

            var leads = Resolve(current, out _);
            if (leads != null && IsBelow(realRoot, leads))
            {
                continue;
            }

            // A folder link is removed with Directory.Delete (which never enters it), a file link with File.Delete.
            if (Directory.Exists(current))
            {
                Directory.Delete(current);
            }
            else
            {
                File.Delete(current);
            }

            removed++;
            report?.Invoke("Removed the link " + current + " that led out of " + rootFull + " (to " + (leads ?? target) + ")");
            return removed;
        }

        return removed;
    }

    private static bool IsBelow(string root, string path)
    {
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return string.Equals(path, root, comparison) || path.StartsWith(root + Path.DirectorySeparatorChar, comparison);
    }

    private static void PushParts(Stack<string> pending, string path)
    {
        var parts = path.Split(Separators, StringSplitOptions.RemoveEmptyEntries);
        for (var i = parts.Length - 1; i >= 0; i--)
        {
            pending.Push(parts[i]);
        }
    }
}
