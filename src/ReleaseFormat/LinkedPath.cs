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

    private static void PushParts(Stack<string> pending, string path)
    {
        var parts = path.Split(Separators, StringSplitOptions.RemoveEmptyEntries);
        for (var i = parts.Length - 1; i >= 0; i--)
        {
            pending.Push(parts[i]);
        }
    }
}
