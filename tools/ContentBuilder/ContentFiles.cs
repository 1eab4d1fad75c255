using ReleaseFormat;

namespace ContentBuilder;

/// <summary>
/// Lists the files below a content folder without ever leaving the content root: a link is
/// followed only when its final target, with every link on the way resolved, lies inside the
/// root, and a link back to a folder above it is a loop. Both are reported as errors.
/// </summary>
internal static class ContentFiles
{
    /// <summary>
    /// Relative paths ('/'-separated) of the files below <paramref name="dir"/>; null after an
    /// error. With <paramref name="skipHidden"/> entries whose name starts with "." are passed
    /// over unread, links among them included.
    /// </summary>
    internal static List<string>? List(string contentRoot, string dir, List<string> errors, bool skipHidden = false)
    {
        var root = LinkedPath.Resolve(Path.GetFullPath(contentRoot), out var error);
        var start = LinkedPath.Resolve(Path.GetFullPath(dir), out var startError);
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
                    childReal = LinkedPath.Resolve(childReal, out error)!;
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
}
