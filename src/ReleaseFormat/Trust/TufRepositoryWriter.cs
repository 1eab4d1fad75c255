namespace ReleaseFormat.Trust;

/// <summary>
/// Writes a repository's files into a metadata folder and a targets folder as a server offers
/// them. Write targets first, then root, targets roles and snapshot, and timestamp last, so a
/// client never meets metadata naming files not yet there.
/// </summary>
public sealed class TufRepositoryWriter
{
    /// <summary>Writes under the two folders (made as needed).</summary>
    public TufRepositoryWriter(string metadataFolder, string targetsFolder, bool consistentSnapshot = true)
    {
        MetadataFolder = Path.GetFullPath(metadataFolder);
        TargetsFolder = Path.GetFullPath(targetsFolder);
        ConsistentSnapshot = consistentSnapshot;
    }

    /// <summary>Where metadata goes.</summary>
    public string MetadataFolder { get; }

    /// <summary>Where targets go.</summary>
    public string TargetsFolder { get; }

    /// <summary>Whether files are written under versioned and hash-prefixed names.</summary>
    public bool ConsistentSnapshot { get; }

    /// <summary>Writes a target's bytes: as HASH.NAME for each listed hash with consistent snapshots, else under its path.</summary>
    public void WriteTarget(TargetFile target, ReadOnlySpan<byte> bytes)
    {
        target.Check(bytes);
        if (ConsistentSnapshot)
        {
            foreach (var hash in target.Hashes.Values.Distinct())
            {
                Replace(TrustPaths.Confine(TargetsFolder, Prefixed(target.Path, hash)), bytes);
            }
        }
        else
        {
            Replace(TrustPaths.Confine(TargetsFolder, target.Path), bytes);
        }
    }

    /// <summary>Signs and writes root as N.root.json (always versioned: clients walk the chain) and root.json; returns the bytes.</summary>
    public byte[] WriteRoot(RootMetadata root, IEnumerable<TufSigner> signers)
    {
        var bytes = SignedMetadata.Sign(root, signers);
        Replace(TrustPaths.Confine(MetadataFolder, $"{root.Version}.root.json"), bytes);
        Replace(TrustPaths.Confine(MetadataFolder, "root.json"), bytes);
        return bytes;
    }

    /// <summary>Signs and writes a targets role (top-level "targets" or a delegated role's name) or snapshot; returns the bytes.</summary>
    public byte[] WriteRole(string roleName, RoleMetadata role, IEnumerable<TufSigner> signers)
    {
        var bytes = SignedMetadata.Sign(role, signers);
        if (ConsistentSnapshot)
        {
            Replace(TrustPaths.Confine(MetadataFolder, TrustPaths.MetadataUrlName(roleName, role.Version)), bytes);
        }

        Replace(TrustPaths.Confine(MetadataFolder, TrustPaths.MetadataFileName(roleName)), bytes);
        return bytes;
    }

    /// <summary>Signs and writes timestamp.json, the one file that changes in place; returns the bytes.</summary>
    public byte[] WriteTimestamp(TimestampMetadata timestamp, IEnumerable<TufSigner> signers)
    {
        var bytes = SignedMetadata.Sign(timestamp, signers);
        Replace(TrustPaths.Confine(MetadataFolder, "timestamp.json"), bytes);
        return bytes;
    }

    private static string Prefixed(string targetPath, string hash)
    {
        var cut = targetPath.LastIndexOf('/');
        return cut < 0 ? hash + "." + targetPath : targetPath[..(cut + 1)] + hash + "." + targetPath[(cut + 1)..];
    }

    private static void Replace(string path, ReadOnlySpan<byte> bytes) => WholeFile.Replace(path, bytes);
}
