using ContentBuilder;
using ReleaseFormat;
using ReleaseFormat.Trust;

namespace TestSupport;

/// <summary>
/// Re-publishes a server tree's TUF repository after a test changed its plain files: the files
/// as they now are become the next snapshot and timestamp, at whatever release number the test
/// names, signed with the run's keys (or others), as a content server that publishes them would.
/// </summary>
public static class ServerRepository
{
    /// <summary>
    /// Publishes every plain content file of the tree as the release <paramref name="release"/>,
    /// and every plain file below "app/" (plus <paramref name="app"/>) as the application's role.
    /// </summary>
    public static void Republish(string server, string keys, long release = 1000001, IReadOnlyDictionary<string, byte[]>? app = null, string? appVersion = null)
    {
        var content = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var appFiles = new Dictionary<string, byte[]>(app ?? new Dictionary<string, byte[]>(), StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(server, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(server, file).Replace('\\', '/');
            if (rel.StartsWith(RepositoryLayout.MetadataFolder, StringComparison.Ordinal) || rel.StartsWith(RepositoryLayout.TargetsFolder, StringComparison.Ordinal))
            {
                continue;
            }

            if (rel.StartsWith("app/", StringComparison.Ordinal))
            {
                appFiles.TryAdd(rel, File.ReadAllBytes(file));
            }
            else
            {
                content[rel] = File.ReadAllBytes(file);
            }
        }

        var repo = TufRepository.Open(server, keys, BuildClock.UtcNow());
        repo.Publish(content, release, appFiles.Count > 0 ? appFiles : null, appVersion: appVersion, allowLowerRelease: true);
    }

    /// <summary>Writes bytes where a target's hash-named address is, as a server that serves other bytes there would.</summary>
    public static void ServeAt(string server, string targetPath, string sha256, byte[] bytes)
    {
        var path = Path.Combine(server, RepositoryLayout.TargetAddress(targetPath, sha256));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The hash-named address (below the server root) of a target path in the release timestamp.json names now, or null.</summary>
    public static string? Address(string server, string targetPath)
    {
        var folder = Path.Combine(server, RepositoryLayout.MetadataFolder);
        var timestamp = (TimestampMetadata)SignedMetadata.Parse(File.ReadAllBytes(Path.Combine(folder, RepositoryLayout.TimestampFile))).Role;
        var snapshot = (SnapshotMetadata)SignedMetadata.Parse(File.ReadAllBytes(Path.Combine(folder, RepositoryLayout.VersionedName(timestamp.SnapshotMeta.Version, "snapshot")))).Role;
        foreach (var (name, meta) in snapshot.Meta)
        {
            var role = (TargetsMetadata)SignedMetadata.Parse(File.ReadAllBytes(Path.Combine(folder, RepositoryLayout.VersionedName(meta.Version, name[..^".json".Length])))).Role;
            if (role.Targets.TryGetValue(targetPath, out var target))
            {
                return RepositoryLayout.TargetAddress(targetPath, target.Hashes["sha256"]);
            }
        }

        return null;
    }

    /// <summary>The full path of the hash-named file of a target path in the current release, or null.</summary>
    public static string? PublishedFile(string server, string targetPath) =>
        Address(server, targetPath) is { } address ? Path.Combine(server, address) : null;
}
