/*
 * Loads the current state of a server tree's metadata by following its chain of versions. The
 * timestamp names the snapshot version, and the snapshot names the versions of the targets and app
 * roles, each read from its versioned file. Read is the entry point and fills the init-only
 * properties; HasTargets then compares a set of files with the loaded targets.
 */
using ReleaseFormat;
using ReleaseFormat.Trust;

namespace ContentBuilder;

/// <summary>
/// What a server tree's repository holds now, as timestamp.json leads to it: the versions of
/// timestamp, snapshot and both targets roles, and the current targets. The builder continues
/// from here; it trusts its own files, since it wrote them.
/// </summary>
internal sealed class PublishedState
{
    public long TimestampVersion { get; private init; }

    public TimestampMetadata? Timestamp { get; private init; }

    public long SnapshotVersion { get; private init; }

    public Dictionary<string, MetaFile> SnapshotMeta { get; private init; } = new(StringComparer.Ordinal);

    public long TargetsVersion { get; private init; }

    public TargetsMetadata? Targets { get; private init; }

    /// <summary>
    /// Key id of the first signature on the targets file; null when there is no targets role or it
    /// carries no signature.
    /// </summary>
    public string? TargetsSignedBy { get; private init; }

    public long AppVersion { get; private init; }

    public TargetsMetadata? App { get; private init; }

    /// <summary>Whether the current targets are exactly these files (same paths, lengths and hashes).</summary>
    public bool HasTargets(IReadOnlyDictionary<string, byte[]> files) =>
        Targets != null && Targets.Targets.Count == files.Count && files.All(f => Targets.Targets.TryGetValue(f.Key, out var t) && t.Matches(f.Value));

    public static PublishedState Read(string server)
    {
        var folder = Path.Combine(server, RepositoryLayout.MetadataFolder);
        var timestampPath = Path.Combine(folder, RepositoryLayout.TimestampFile);
        // Without a timestamp nothing is published yet: versions stay 0, roles null and
        // SnapshotMeta empty, so callers need no separate case. Once a timestamp exists, a missing
        // file further down the chain throws instead.
        if (!File.Exists(timestampPath))
        {
            return new PublishedState();
        }

        var timestamp = (TimestampMetadata)SignedMetadata.Parse(File.ReadAllBytes(timestampPath), TimestampMetadata.TypeName).Role;
        // The version comes from the timestamp, not from a folder listing, so a higher-numbered
        // snapshot file that the timestamp does not name is ignored.
        var snapshotVersion = timestamp.SnapshotMeta.Version;
        var snapshot = (SnapshotMetadata)SignedMetadata.Parse(
            File.ReadAllBytes(Path.Combine(folder, RepositoryLayout.VersionedName(snapshotVersion, "snapshot"))), SnapshotMetadata.TypeName).Role;
        // A role the snapshot does not list gets version 0, which skips reading its file and
        // leaves it null.
        var targetsVersion = snapshot.Meta.TryGetValue("targets.json", out var t) ? t.Version : 0;
        TargetsMetadata? targets = null;
        string? signedBy = null;
        if (targetsVersion > 0)
        {
            var signed = SignedMetadata.Parse(File.ReadAllBytes(Path.Combine(folder, RepositoryLayout.VersionedName(targetsVersion, "targets"))), TargetsMetadata.TypeName);
            targets = (TargetsMetadata)signed.Role;
            signedBy = signed.Signatures.Count > 0 ? signed.Signatures[0].KeyId : null;
        }

        var appVersion = snapshot.Meta.TryGetValue(RepositoryLayout.AppRole + ".json", out var a) ? a.Version : 0;
        var app = appVersion > 0
            ? (TargetsMetadata)SignedMetadata.Parse(File.ReadAllBytes(Path.Combine(folder, RepositoryLayout.VersionedName(appVersion, RepositoryLayout.AppRole))), TargetsMetadata.TypeName).Role
            : null;
        // SnapshotMeta is copied, so a caller can change its entries without altering the parsed
        // snapshot.
        return new PublishedState
        {
            TimestampVersion = timestamp.Version,
            Timestamp = timestamp,
            SnapshotVersion = snapshot.Version,
            SnapshotMeta = new Dictionary<string, MetaFile>(snapshot.Meta, StringComparer.Ordinal),
            TargetsVersion = targetsVersion,
            Targets = targets,
            TargetsSignedBy = signedBy,
            AppVersion = appVersion,
            App = app,
        };
    }
}
