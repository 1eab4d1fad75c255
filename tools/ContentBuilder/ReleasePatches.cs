using System.Collections.Concurrent;
using Engine;
using ReleaseFormat;

namespace ContentBuilder;

/// <summary>
/// Update patches for a release: for every file the module manifests list that differs from its
/// version in one of the last few releases' server trees, a zstd patch from that version, kept
/// only when it is smaller than the file. The patches and their listing join the server tree; the
/// listing is signed through the release index.
/// </summary>
public static class ReleasePatches
{
    /// <summary>Earlier releases a patch is made from (the most recent first); older bases get the whole file.</summary>
    public const int MaxBases = 3;

    /// <summary>Adds the patches and their listing to the server tree; nothing without earlier trees.</summary>
    public static void Add(ContentBuildOptions options, string projectFolder, Dictionary<string, byte[]> server, List<string> errors, Action<string> log)
    {
        if (options.PatchFrom.Count == 0)
        {
            return;
        }

        var bases = options.PatchFrom.Take(MaxBases).Select(Path.GetFullPath).ToList();
        foreach (var missing in bases.Where(b => !Directory.Exists(b)))
        {
            errors.Add("--patch-from " + missing + " is not a folder");
        }

        if (errors.Count > 0)
        {
            return;
        }

        var work = new List<(string Path, byte[] Target, string TargetSha, string BaseFile)>();
        foreach (var (path, manifest) in server.Where(f => f.Key.EndsWith("/versions.bytes", StringComparison.Ordinal)).ToList())
        {
            foreach (var line in System.Text.Encoding.UTF8.GetString(manifest).Split('\n'))
            {
                var f = line.TrimEnd('\r').Split('|');
                if (f.Length < 2 || !server.TryGetValue(f[0], out var target))
                {
                    continue;
                }

                foreach (var root in bases)
                {
                    var old = Path.Combine(root, f[0]);
                    if (RelativePath.IsSafeBelow(root, f[0]) && File.Exists(old) && new FileInfo(old).Length <= PatchCodec.MaxFileBytes)
                    {
                        work.Add((f[0], target, f[1], old));
                    }
                }
            }
        }

        var entries = new ConcurrentDictionary<string, (PatchList.Entry Entry, byte[] Patch)>(StringComparer.Ordinal);
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, item =>
        {
            var old = File.ReadAllBytes(item.BaseFile);
            var baseSha = PatchCodec.Sha256(old);
            var patchPath = PatchList.PatchPath(item.TargetSha, baseSha);
            if (baseSha == item.TargetSha || entries.ContainsKey(patchPath))
            {
                return;
            }

            var patch = PatchCodec.Create(old, item.Target);
            if (patch == null || patch.Length >= item.Target.Length)
            {
                return;
            }

            entries.TryAdd(patchPath, (new PatchList.Entry(item.Path, item.TargetSha, item.Target.Length, baseSha, patchPath, patch.Length, PatchCodec.Sha256(patch)), patch));
        });

        foreach (var (path, (_, patch)) in entries)
        {
            server[path] = patch;
        }

        server[projectFolder + "/" + PatchList.FileName] = PatchList.Write(entries.Values.Select(e => e.Entry));
        log($"patches: {entries.Count} from {bases.Count} earlier release(s), {entries.Values.Sum(e => (long)e.Patch.Length) / 1024.0:0.0} KB for {entries.Values.Sum(e => e.Entry.TargetLength) / 1024.0:0.0} KB of files");
    }
}
