using System.Globalization;
using ReleaseFormat;
using ReleaseFormat.Trust;

namespace ContentBuilder;

/// <summary>
/// Publishes releases as a TUF repository inside a server tree (layout: <see cref="RepositoryLayout"/>).
/// Content files are targets of the top-level targets role, whose version is the release number;
/// the application's files (below "app/") are targets of the delegated "app" role. Each publish
/// writes the new target files first, then the changed roles' metadata under versioned names,
/// then a new snapshot, and timestamp.json last, so a client or cache that reads timestamp.json
/// finds everything it names already in place. Nothing already published is changed.
/// </summary>
public sealed class TufRepository
{
    private readonly string _server;
    private readonly string _keys;
    private readonly DateTimeOffset _now;
    private readonly TufExpiry _expiry;
    private readonly Action<string> _log;

    private TufRepository(string server, string keys, DateTimeOffset now, TufExpiry expiry, Action<string> log)
    {
        _server = server;
        _keys = keys;
        _now = now;
        _expiry = expiry;
        _log = log;
    }

    /// <summary>Opens the repository of a server tree with the keys of a key folder.</summary>
    public static TufRepository Open(string serverRoot, string keyFolder, DateTimeOffset now, TufExpiry? expiry = null, Action<string>? log = null) =>
        new(Path.GetFullPath(serverRoot), Path.GetFullPath(keyFolder), now, expiry ?? new TufExpiry(), log ?? (_ => { }));

    /// <summary>The newest signed root of the key folder, made (version 1, <paramref name="rootThreshold"/> of the root keys) when there is none.</summary>
    public static byte[] CurrentRoot(string keyFolder, DateTimeOffset now, TufExpiry? expiry = null, int rootThreshold = 1)
    {
        var history = SigningKeys.RootHistory(keyFolder);
        var latest = LatestRootVersion(history);
        if (latest > 0)
        {
            return File.ReadAllBytes(Path.Combine(history, RepositoryLayout.VersionedName(latest, "root")));
        }

        var rootKeys = SigningKeys.Load(keyFolder, "root");
        if (rootKeys.Count == 0)
        {
            throw new InvalidOperationException($"no root key in {keyFolder} (run keygen)");
        }

        if (rootThreshold < 1 || rootThreshold > rootKeys.Count)
        {
            throw new InvalidOperationException($"a root threshold of {rootThreshold} needs as many root keys; {keyFolder} has {rootKeys.Count}");
        }

        var root = new RootMetadata { Version = 1, Expires = now + TimeSpan.FromDays((expiry ?? new TufExpiry()).RootDays), ConsistentSnapshot = true };
        foreach (var k in rootKeys)
        {
            root.AddKey("root", k.PublicKey);
        }

        root.Roles["root"].Threshold = rootThreshold;
        AddRoleKeys(root, keyFolder);
        var bytes = SignedMetadata.Sign(root, rootKeys);
        Directory.CreateDirectory(history);
        WriteWhole(Path.Combine(history, RepositoryLayout.VersionedName(1, "root")), bytes);
        return bytes;
    }

    /// <summary>The packaged release's targets metadata: its files, at the release number, signed by the targets key of the current root.</summary>
    public static byte[] SignPackagedTargets(string keyFolder, DateTimeOffset now, TufExpiry expiry, long release, IReadOnlyDictionary<string, byte[]> files)
    {
        var root = RootMetadata.FromJson(SignedMetadata.Parse(CurrentRoot(keyFolder, now, expiry), RootMetadata.TypeName).Signed);
        var role = new TargetsMetadata { Version = release, Expires = now + TimeSpan.FromDays(expiry.TargetsDays) };
        foreach (var (path, bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            role.Add(TargetFile.Of(path, bytes));
        }

        return SignedMetadata.Sign(role, [new TufRepository(keyFolder, keyFolder, now, expiry, _ => { }).Signer("targets", root)]);
    }

    /// <summary>
    /// Publishes a release: <paramref name="content"/> (null: unchanged) as the targets role at
    /// version <paramref name="release"/>, and <paramref name="app"/> (null: unchanged) as the app
    /// role, each app target carrying <paramref name="appVersion"/> as its custom "version"; then a
    /// new snapshot and timestamp. <paramref name="allowLowerRelease"/> publishes a release number
    /// that does not grow, which every client refuses (for showing that they do). Throws <see cref="InvalidOperationException"/>
    /// with the reason when the release number does not grow or a key is missing.
    /// </summary>
    public void Publish(IReadOnlyDictionary<string, byte[]>? content, long? release, IReadOnlyDictionary<string, byte[]>? app, int rootThreshold = 1, string? appVersion = null, bool allowLowerRelease = false)
    {
        var root = RootMetadata.FromJson(SignedMetadata.Parse(CurrentRoot(_keys, _now, _expiry, rootThreshold), RootMetadata.TypeName).Signed);
        var state = PublishedState.Read(_server);
        var targetsSigner = Signer("targets", root);
        var appSigner = SigningKeys.Load(_keys, RepositoryLayout.AppRole).FirstOrDefault()
            ?? throw new InvalidOperationException($"no {RepositoryLayout.AppRole} key in {_keys} (run keygen)");

        var newRoles = new List<(string Role, long Version, byte[] Bytes)>();
        var targetFiles = new Dictionary<string, byte[]>(StringComparer.Ordinal);

        // The app role: its own targets, or unchanged; made empty on the first publish so the
        // delegation always resolves.
        if (app != null || state.AppVersion == 0)
        {
            // Files of the application published before (the Android package, the desktop files)
            // stay; a publish replaces the ones it gives.
            var role = new TargetsMetadata { Version = state.AppVersion + 1, Expires = _now + TimeSpan.FromDays(_expiry.TargetsDays) };
            foreach (var kept in state.App?.Targets.Values ?? Enumerable.Empty<TargetFile>())
            {
                role.Add(kept);
            }

            foreach (var (path, bytes) in app ?? new Dictionary<string, byte[]>())
            {
                CheckPath(path, app: true);
                role.Add(TargetFile.Of(path, bytes, appVersion == null ? null : new System.Text.Json.Nodes.JsonObject { ["version"] = appVersion }));
                targetFiles[path] = bytes;
            }

            newRoles.Add((RepositoryLayout.AppRole, role.Version, SignedMetadata.Sign(role, [appSigner])));
        }

        var delegationChanged = state.Targets?.Delegations?.Keys.ContainsKey(appSigner.KeyId) != true;
        var targetsKeyChanged = state.TargetsSignedBy != null && !root.Roles["targets"].KeyIds.Contains(state.TargetsSignedBy);
        if (content != null || state.TargetsVersion == 0 || delegationChanged || targetsKeyChanged)
        {
            var version = release ?? state.TargetsVersion + 1;
            if (content == null && release == null)
            {
                version = state.TargetsVersion + 1;
            }

            if (version <= state.TargetsVersion && !allowLowerRelease)
            {
                throw new InvalidOperationException(
                    $"release number {version} is not above the published release {state.TargetsVersion}: clients would refuse it as a rollback");
            }

            var role = new TargetsMetadata { Version = version, Expires = _now + TimeSpan.FromDays(_expiry.TargetsDays) };
            if (content != null)
            {
                foreach (var (path, bytes) in content)
                {
                    CheckPath(path, app: false);
                    role.Add(TargetFile.Of(path, bytes));
                    targetFiles[path] = bytes;
                }
            }
            else if (state.Targets != null)
            {
                foreach (var t in state.Targets.Targets.Values)
                {
                    role.Add(t);
                }
            }

            var delegations = new Delegations();
            delegations.Keys[appSigner.KeyId] = appSigner.PublicKey;
            var appRole = new DelegatedRole { Name = RepositoryLayout.AppRole, Terminating = true, Paths = [.. RepositoryLayout.AppRolePaths], Threshold = 1 };
            appRole.KeyIds.Add(appSigner.KeyId);
            delegations.Roles.Add(appRole);
            role.Delegations = delegations;
            newRoles.Add(("targets", role.Version, SignedMetadata.Sign(role, [targetsSigner])));
        }

        // 1. Targets, under their hash names (written once; an existing one is the same file).
        foreach (var (path, bytes) in targetFiles)
        {
            var target = Path.Combine(_server, RepositoryLayout.TargetAddress(path, TufHashes.Of(bytes)["sha256"]));
            if (!File.Exists(target) || new FileInfo(target).Length != bytes.Length)
            {
                WriteWhole(target, bytes);
            }
        }

        // 2. Metadata: every signed root, the changed roles, then the snapshot naming them.
        CopyRoots();
        var meta = new Dictionary<string, MetaFile>(state.SnapshotMeta, StringComparer.Ordinal);
        foreach (var (role, version, bytes) in newRoles)
        {
            WriteWhole(MetadataPath(RepositoryLayout.VersionedName(version, role)), bytes);
            meta[role + ".json"] = MetaFile.Of(version, bytes);
        }

        var snapshot = new SnapshotMetadata { Version = state.SnapshotVersion + 1, Expires = _now + TimeSpan.FromDays(_expiry.SnapshotDays) };
        foreach (var (name, m) in meta)
        {
            snapshot.Meta[name] = m;
        }

        var snapshotBytes = SignedMetadata.Sign(snapshot, [Signer("snapshot", root)]);
        WriteWhole(MetadataPath(RepositoryLayout.VersionedName(snapshot.Version, "snapshot")), snapshotBytes);

        // 3. timestamp.json last: until it is replaced, clients keep seeing the previous release whole.
        WriteTimestamp(root, state.TimestampVersion + 1, MetaFile.Of(snapshot.Version, snapshotBytes));
        _log($"TUF repository {_server}: targets {meta["targets.json"].Version}, app {meta[RepositoryLayout.AppRole + ".json"].Version}, snapshot {snapshot.Version}, timestamp {state.TimestampVersion + 1} (expires {Format(_now + TimeSpan.FromDays(_expiry.TimestampDays))}), {targetFiles.Count} targets");
    }

    /// <summary>Re-signs only timestamp.json: the same snapshot, the next version, a new expiry (what a server does daily).</summary>
    public void Timestamp()
    {
        var root = RootMetadata.FromJson(SignedMetadata.Parse(CurrentRoot(_keys, _now, _expiry), RootMetadata.TypeName).Signed);
        var state = PublishedState.Read(_server);
        if (state.Timestamp == null)
        {
            throw new InvalidOperationException($"{_server} has no {RepositoryLayout.TimestampFile} to renew (build first)");
        }

        WriteTimestamp(root, state.TimestampVersion + 1, state.Timestamp.SnapshotMeta);
        _log($"timestamp {state.TimestampVersion + 1} expires {Format(_now + TimeSpan.FromDays(_expiry.TimestampDays))}");
    }

    /// <summary>
    /// Writes the next root, N.root.json: the root keys now in the key folder (less those in
    /// <paramref name="retire"/>, whose files move to "retired/"), the other roles' current keys,
    /// and <paramref name="threshold"/> (null: unchanged). It is signed by every key of the
    /// previous root still at hand and by every key of the new one, so a client moves to it
    /// only when both thresholds are met. Roles whose keys changed are re-signed and published.
    /// </summary>
    public long RotateRoot(int? threshold, IReadOnlyCollection<string> retire)
    {
        var history = SigningKeys.RootHistory(_keys);
        var oldBytes = CurrentRoot(_keys, _now, _expiry);
        var old = RootMetadata.FromJson(SignedMetadata.Parse(oldBytes, RootMetadata.TypeName).Signed);
        var all = SigningKeys.RootKeyFiles(_keys).Select(f => (File: f, Signer: SigningKeys.LoadFile(f))).ToList();
        var staying = all.Where(k => !retire.Contains(Path.GetFileNameWithoutExtension(k.File))).ToList();
        if (staying.Count == 0)
        {
            throw new InvalidOperationException("rotating would leave the root without a key");
        }

        var next = new RootMetadata { Version = old.Version + 1, Expires = _now + TimeSpan.FromDays(_expiry.RootDays), ConsistentSnapshot = true };
        foreach (var k in staying)
        {
            next.AddKey("root", k.Signer.PublicKey);
        }

        next.Roles["root"].Threshold = threshold ?? Math.Min(old.Roles["root"].Threshold, staying.Count);
        if (next.Roles["root"].Threshold < 1 || next.Roles["root"].Threshold > staying.Count)
        {
            throw new InvalidOperationException($"a root threshold of {next.Roles["root"].Threshold} needs as many root keys; {staying.Count} stay");
        }

        AddRoleKeys(next, _keys);
        var oldSigners = all.Where(k => old.Roles["root"].KeyIds.Contains(k.Signer.KeyId)).Select(k => k.Signer).ToList();
        if (oldSigners.Count < old.Roles["root"].Threshold)
        {
            throw new InvalidOperationException($"root {old.Version} needs {old.Roles["root"].Threshold} of its keys to sign its successor; {oldSigners.Count} are at hand");
        }

        var bytes = SignedMetadata.Sign(next, oldSigners.Concat(staying.Select(k => k.Signer)));
        WriteWhole(Path.Combine(history, RepositoryLayout.VersionedName(next.Version, "root")), bytes);
        foreach (var k in all.Where(k => retire.Contains(Path.GetFileNameWithoutExtension(k.File))))
        {
            var retired = Path.Combine(_keys, "retired");
            Directory.CreateDirectory(retired);
            File.Move(k.File, Path.Combine(retired, Path.GetFileName(k.File)), true);
        }

        // Publishing again copies the new root and re-signs what the new keys must sign.
        if (File.Exists(MetadataPath(RepositoryLayout.TimestampFile)))
        {
            Publish(null, null, null);
        }
        else
        {
            CopyRoots();
        }

        _log($"root {next.Version}: {staying.Count} root keys, threshold {next.Roles["root"].Threshold}, expires {Format(next.Expires)}");
        return next.Version;
    }

    /// <summary>The highest N of the N.root.json files in a folder (0 when none).</summary>
    public static long LatestRootVersion(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        long latest = 0;
        foreach (var f in Directory.EnumerateFiles(folder, "*.root.json"))
        {
            var name = Path.GetFileName(f);
            if (long.TryParse(name[..name.IndexOf('.', StringComparison.Ordinal)], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                latest = Math.Max(latest, n);
            }
        }

        return latest;
    }

    private static void AddRoleKeys(RootMetadata root, string keyFolder)
    {
        foreach (var role in new[] { "targets", "snapshot", "timestamp" })
        {
            var signer = SigningKeys.Load(keyFolder, role).FirstOrDefault()
                ?? throw new InvalidOperationException($"no {role} key in {keyFolder} (run keygen)");
            root.Roles[role] = new RoleKeys();
            root.AddKey(role, signer.PublicKey);
        }
    }

    private static void CheckPath(string path, bool app)
    {
        if (RelativePath.Problem(path) is { } problem)
        {
            throw new InvalidOperationException($"target path {path}: {problem}");
        }

        // The top-level role never lists application files, nor the app role content: each key signs its own kind.
        if (path.StartsWith("app/", StringComparison.Ordinal) != app)
        {
            throw new InvalidOperationException($"target path {path} belongs to the {(app ? "targets" : RepositoryLayout.AppRole)} role");
        }
    }

    private static string Format(DateTimeOffset t) => TufJson.FormatExpiry(t);

    private static void WriteWhole(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".writing";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(true);
        }

        File.Move(temp, path, true);
    }

    private TufSigner Signer(string role, RootMetadata root)
    {
        var signer = SigningKeys.Load(_keys, role).FirstOrDefault() ?? throw new InvalidOperationException($"no {role} key in {_keys} (run keygen)");
        if (!root.Roles[role].KeyIds.Contains(signer.KeyId))
        {
            throw new InvalidOperationException($"{role}.key in {_keys} is not the {role} key root {root.Version} names (run rotate-root after replacing a key)");
        }

        return signer;
    }

    private void WriteTimestamp(RootMetadata root, long version, MetaFile snapshot)
    {
        var timestamp = new TimestampMetadata { Version = version, Expires = _now + TimeSpan.FromDays(_expiry.TimestampDays), SnapshotMeta = snapshot };
        WriteWhole(MetadataPath(RepositoryLayout.TimestampFile), SignedMetadata.Sign(timestamp, [Signer("timestamp", root)]));
    }

    private void CopyRoots()
    {
        var history = SigningKeys.RootHistory(_keys);
        for (long v = 1; v <= LatestRootVersion(history); v++)
        {
            var name = RepositoryLayout.VersionedName(v, "root");
            var source = Path.Combine(history, name);
            if (File.Exists(source) && !File.Exists(MetadataPath(name)))
            {
                WriteWhole(MetadataPath(name), File.ReadAllBytes(source));
            }
        }
    }

    private string MetadataPath(string name) => Path.Combine(_server, RepositoryLayout.MetadataFolder, name);
}
