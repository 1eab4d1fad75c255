namespace ContentBuilder;

/// <summary>
/// Writes output trees all or nothing: every file of every tree goes into a staging folder
/// inside its output folder first, and only when all of them are written are the owned
/// folders swapped in by renames. Until then the previous output is untouched; after a failure
/// the staging folders are removed. Nothing here ever follows a link: old folders are moved
/// aside and deleted as entries, so a link in the output loses only itself.
/// </summary>
internal sealed class StagedOutput
{
    private const string StagePrefix = ".staging-";
    private readonly List<Tree> _trees = [];

    /// <summary>Adds a tree: its output folder, its files by relative path, and the folders it owns there.</summary>
    internal void Add(string outDir, IReadOnlyDictionary<string, byte[]> files, IReadOnlyList<string> ownedFolders) =>
        _trees.Add(new Tree(Path.GetFullPath(outDir), files, ownedFolders));

    /// <summary>Stages every tree, then swaps them in; throws (with nothing changed) when staging fails.</summary>
    internal void Commit(Action<string> log)
    {
        try
        {
            // A crashed build may have left its staging folder behind; cleared once per folder,
            // before any tree is staged, so two trees may share an output folder.
            foreach (var root in _trees.Select(t => t.Root).Distinct(StringComparer.Ordinal))
            {
                Directory.CreateDirectory(root);
                foreach (var old in new DirectoryInfo(root).EnumerateFileSystemInfos(StagePrefix + "*"))
                {
                    DeleteEntry(old);
                }
            }

            foreach (var t in _trees)
            {
                Stage(t);
            }
        }
        catch
        {
            foreach (var t in _trees)
            {
                RemoveStage(t);
            }

            throw;
        }

        foreach (var t in _trees)
        {
            Swap(t);
            log($"{t.Root}: {t.Files.Count} files, {t.Written} written, {t.Removed} stale removed");
        }
    }

    private static void Stage(Tree t)
    {
        t.Stage = Path.Combine(t.Root, StagePrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(t.Stage);
        foreach (var (rel, bytes) in t.Files)
        {
            // A file directly in the output folder (the update-mode table) is replaced on its own.
            var owner = rel[..Math.Max(0, rel.IndexOf('/'))];
            if (owner.Length > 0 && !t.Owned.Contains(owner))
            {
                throw new IOException($"'{rel}' lies in no folder the build owns");
            }

            var path = Path.Combine(t.Stage, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            if (!SameFile(Path.Combine(t.Root, rel), bytes))
            {
                t.Written++;
            }
        }

        foreach (var folder in t.Owned)
        {
            t.Removed += CountStale(t, Path.Combine(t.Root, folder), folder);
        }
    }

    private static void Swap(Tree t)
    {
        var aside = Path.Combine(t.Stage!, ".previous");
        Directory.CreateDirectory(aside);
        foreach (var folder in t.Owned)
        {
            var live = Path.Combine(t.Root, folder);
            var fresh = Path.Combine(t.Stage!, folder);
            var current = new FileInfo(live);
            if (current.Exists || Directory.Exists(live) || current.LinkTarget != null)
            {
                // Directory.Move renames the entry itself, a link included.
                Directory.Move(live, Path.Combine(aside, folder));
            }

            if (Directory.Exists(fresh))
            {
                Directory.Move(fresh, live);
            }
        }

        foreach (var rel in t.Files.Keys.Where(k => !k.Contains('/')))
        {
            File.Move(Path.Combine(t.Stage!, rel), Path.Combine(t.Root, rel), true);
        }

        RemoveStage(t);
    }

    private static bool SameFile(string path, byte[] bytes)
    {
        var info = new FileInfo(path);
        return info.Exists && info.LinkTarget == null && info.Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
    }

    // Files of the old output that the new one drops, counted without following links.
    private static int CountStale(Tree t, string dir, string rel)
    {
        var info = new DirectoryInfo(dir);
        if (!info.Exists || info.LinkTarget != null)
        {
            return info.LinkTarget != null ? 1 : 0;
        }

        var count = 0;
        foreach (var e in info.EnumerateFileSystemInfos())
        {
            var childRel = rel + "/" + e.Name;
            if (e is DirectoryInfo && e.LinkTarget == null)
            {
                count += CountStale(t, e.FullName, childRel);
            }
            else if (!t.Files.ContainsKey(childRel))
            {
                count++;
            }
        }

        return count;
    }

    private static void RemoveStage(Tree t)
    {
        if (t.Stage != null && Path.Exists(t.Stage))
        {
            DeleteEntry(new DirectoryInfo(t.Stage));
        }
    }

    // Deletes a file, a link (never what it points to) or a folder with everything in it.
    private static void DeleteEntry(FileSystemInfo entry)
    {
        if (entry.LinkTarget != null || entry is not DirectoryInfo dir)
        {
            // Attributes are cleared on plain files only: on a link they would change its target.
            if (entry.LinkTarget == null)
            {
                entry.Attributes = FileAttributes.Normal;
            }

            if (entry is DirectoryInfo)
            {
                Directory.Delete(entry.FullName);
            }
            else
            {
                File.Delete(entry.FullName);
            }

            return;
        }

        foreach (var child in dir.EnumerateFileSystemInfos())
        {
            DeleteEntry(child);
        }

        dir.Delete();
    }

    private sealed class Tree(string root, IReadOnlyDictionary<string, byte[]> files, IReadOnlyList<string> owned)
    {
        internal string Root { get; } = root;

        internal IReadOnlyDictionary<string, byte[]> Files { get; } = files;

        internal HashSet<string> Owned { get; } = new(owned, StringComparer.Ordinal);

        internal string? Stage { get; set; }

        internal int Written { get; set; }

        internal int Removed { get; set; }
    }
}
