using System.Text.RegularExpressions;
using Engine;

/// <summary>
/// Tidies the writable data folder before a check reads anything in it: a link that leads out of
/// the folder is removed (so no later delete empties its target and no write lands in it), and
/// the hidden temporary siblings that an interrupted whole-file write left behind are deleted.
/// Links are never entered; the walk is bounded in depth.
/// </summary>
public static partial class DataFolderSweep
{
    /// <summary>Folder depth below the data folder beyond which the walk does not go.</summary>
    public const int MaxDepth = 32;

    /// <summary>Walks the folder; returns how many links and leftover siblings were removed.</summary>
    public static int Run(string root)
    {
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (!Directory.Exists(rootFull))
        {
            return 0;
        }

        var realRoot = LinkedPath.Resolve(rootFull, out _) ?? rootFull;
        var removed = 0;
        var pending = new Stack<(string Path, int Depth)>();
        pending.Push((rootFull, 0));
        while (pending.Count > 0)
        {
            var (folder, depth) = pending.Pop();
            IEnumerable<FileSystemInfo> entries;
            try
            {
                entries = new DirectoryInfo(folder).EnumerateFileSystemInfos().ToList();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error("Cannot list " + folder + ": " + ex.Message);
                continue;
            }

            foreach (var entry in entries)
            {
                try
                {
                    if (entry.LinkTarget != null)
                    {
                        removed += CutIfLeaving(entry, realRoot);
                    }
                    else if (entry is DirectoryInfo dir)
                    {
                        if (depth < MaxDepth)
                        {
                            pending.Push((dir.FullName, depth + 1));
                        }
                    }
                    else if (IsLeftoverSibling(entry.Name))
                    {
                        entry.Delete();
                        removed++;
                        EngineLog.Info("Removed " + entry.FullName + ", left by an interrupted write");
                    }
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    EngineLog.Error("Cannot tidy " + entry.FullName + ": " + ex.Message);
                }
            }
        }

        return removed;
    }

    /// <summary>Whether a file name is one of the temporary siblings the whole-file writers make.</summary>
    public static bool IsLeftoverSibling(string name) => SafeWriteSibling().IsMatch(name) || name.EndsWith(DesktopUpdateFiles.WritingSuffix, StringComparison.Ordinal);

    private static int CutIfLeaving(FileSystemInfo entry, string realRoot)
    {
        var leads = LinkedPath.Resolve(entry.FullName, out _);
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (leads != null && leads.StartsWith(realRoot + Path.DirectorySeparatorChar, comparison))
        {
            return 0;
        }

        // Directory.Delete on a folder link removes the link only; File.Delete the same for a file link.
        if (entry is DirectoryInfo)
        {
            Directory.Delete(entry.FullName);
        }
        else
        {
            File.Delete(entry.FullName);
        }

        EngineLog.Error("Removed the link " + entry.FullName + " that led out of " + realRoot + " (to " + (leads ?? entry.LinkTarget) + ")");
        return 1;
    }

    // GameUtility's safe writes: "." + file name + "." + 12 hex digits + ".tmp" beside the file.
    [GeneratedRegex(@"^\..+\.[0-9a-f]{12}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex SafeWriteSibling();
}
