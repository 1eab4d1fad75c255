namespace ReleaseFormat.Trust;

/// <summary>
/// The one place where releases are trusted: TUF 1.0's client workflow, step by step in the
/// order TUF's "Detailed client workflow" gives. Trust rules, in the order they are applied:
/// <list type="number">
/// <item>Key only from the package: the first trusted root is the one shipped (or the highest
/// version already trusted in the stores); it must be signed by a threshold of its own root keys.
/// A stored copy that is not is passed over (reported), never hiding a valid lower one.</item>
/// <item>Root chain: each newer root is fetched as N.root.json, N one above the trusted version,
/// at most <see cref="TufLimits.MaxRootRotations"/> of them, each signed by a threshold of the
/// previous root's root keys and of its own; then the final root must not have expired; when the
/// timestamp or snapshot keys changed, the trusted timestamp and snapshot are dropped
/// (recovery from a fast-forward attack).</item>
/// <item>Thresholds: every role file must carry valid signatures of at least its threshold of
/// distinct keys the role above names (one key under two ids counts once); a key id listed twice
/// refuses the file.</item>
/// <item>Versions: the trusted copy of a role is the highest-version stored copy that verifies
/// under the trusted root (rule 3); copies that do not are passed over (reported) and never lower
/// the baseline. timestamp never goes below the trusted one (equal: nothing changed, stop),
/// nor does the snapshot version it names; snapshot must have the version timestamp names and
/// keep every targets file the trusted snapshot lists at no lower version; each targets role must
/// have the version snapshot names.</item>
/// <item>Expiry: measured against the update's fixed start time from the clock passed in; an
/// expired root, timestamp, snapshot or targets role ends the update (freeze).</item>
/// <item>Hashes and lengths: snapshot and each targets role must match the length and hashes the
/// role above gives; every file has a bound before it is read (its signed length, else
/// <see cref="TufLimits"/>); targets must match their signed length and every hash, an unknown
/// hash algorithm failing; a target is only found along delegations trusted for its path
/// (pre-order, depth first, terminating delegations end the search, at most
/// <see cref="TufLimits.MaxDelegations"/> roles).</item>
/// <item>Confined paths: metadata is persisted under plain names (role names URL-escaped into one
/// segment) and targets only inside the folder given; names with separators, "." or ".." segments,
/// and links below the folder, are refused (<see cref="TrustPaths"/>).</item>
/// <item>The game assembly's hash: (placeholder; filled by the launcher's integration).</item>
/// <item>The desktop lists: (placeholder; filled by the launcher's integration).</item>
/// <item>The Android package: (placeholder; filled by the launcher's integration).</item>
/// </list>
/// One instance is one update: refresh once, then look up and download targets. Not for use by
/// several threads at once.
/// </summary>
public sealed class TufUpdater
{
    private readonly TufUpdaterOptions _o;
    private readonly Dictionary<string, TargetsMetadata> _targets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SignedMetadata> _targetsFiles = new(StringComparer.Ordinal);
    private RootMetadata? _root;
    private TimestampMetadata? _timestamp;
    private SnapshotMetadata? _snapshot;
    private DateTimeOffset _now;
    private bool _refreshed;

    /// <summary>Makes an updater; nothing is read until <see cref="RefreshAsync"/>.</summary>
    public TufUpdater(TufUpdaterOptions options)
    {
        _o = options;
    }

    /// <summary>The trusted root (after a refresh, the newest).</summary>
    public RootMetadata Root => _root ?? throw new TrustException(TrustFailure.State, "no root is trusted yet");

    /// <summary>The trusted timestamp, once refreshed.</summary>
    public TimestampMetadata? Timestamp => _timestamp;

    /// <summary>The trusted snapshot, once refreshed.</summary>
    public SnapshotMetadata? Snapshot => _snapshot;

    /// <summary>The trusted top-level targets, once refreshed.</summary>
    public TargetsMetadata? Targets => _targets.GetValueOrDefault("targets");

    /// <summary>Every targets role trusted so far (top-level and delegated ones visited), by role name.</summary>
    public IReadOnlyDictionary<string, TargetsMetadata> TrustedTargetsRoles => _targets;

    /// <summary>The fixed start time of the current update.</summary>
    public DateTimeOffset UpdateStartTime => _now;

    /// <summary>Updates root, timestamp, snapshot and top-level targets from the repository, persisting each as it is trusted.</summary>
    public async Task RefreshAsync(CancellationToken cancel)
    {
        if (_refreshed)
        {
            throw new TrustException(TrustFailure.State, "an updater refreshes once");
        }

        _refreshed = true;
        _now = _o.WallClock();
        LoadTrustedRoot();
        await UpdateRootAsync(cancel).ConfigureAwait(false);
        await UpdateTimestampAsync(cancel).ConfigureAwait(false);
        await UpdateSnapshotAsync(cancel).ConfigureAwait(false);
        await LoadTargetsAsync("targets", null, cancel).ConfigureAwait(false);
    }

    /// <summary>The target's signed description, searched through the delegations trusted for its path; null when no trusted role lists it. Refreshes first when not yet refreshed.</summary>
    public async Task<TargetFile?> GetTargetInfoAsync(string targetPath, CancellationToken cancel)
    {
        if (!_refreshed)
        {
            await RefreshAsync(cancel).ConfigureAwait(false);
        }

        if (Targets is null)
        {
            throw new TrustException(TrustFailure.State, "the refresh did not complete");
        }

        // The search starts at the top-level role, trusted by the refresh: a path it lists is the
        // answer before any delegation is looked at.
        if (Targets.Targets.TryGetValue(targetPath, out var top))
        {
            return top;
        }

        var toVisit = new Stack<(string Role, DelegatedRole? Delegation, string? Parent)>();
        toVisit.Push(("targets", null, null));
        var visited = new HashSet<string>(StringComparer.Ordinal);
        var budget = _o.Limits.MaxDelegations;
        while (budget > 0 && toVisit.Count > 0)
        {
            var (role, delegation, parent) = toVisit.Pop();
            if (visited.Contains(role))
            {
                continue;
            }

            var targets = await LoadTargetsAsync(role, parent is null ? null : (parent, delegation!), cancel).ConfigureAwait(false);
            if (targets.Targets.TryGetValue(targetPath, out var found))
            {
                return found;
            }

            visited.Add(role);
            budget--;
            if (targets.Delegations is { } d)
            {
                var children = new List<(string, DelegatedRole?, string?)>();
                foreach (var child in d.Roles)
                {
                    if (!child.IsTrustedFor(targetPath))
                    {
                        continue;
                    }

                    children.Add((child.Name, child, role));
                    if (child.Terminating)
                    {
                        toVisit.Clear();
                        break;
                    }
                }

                for (var i = children.Count - 1; i >= 0; i--)
                {
                    toVisit.Push(children[i]);
                }
            }
        }

        return null;
    }

    /// <summary>Whether the file at <paramref name="relativePath"/> inside <paramref name="folder"/> already is exactly the target (length and every hash).</summary>
    public static async Task<bool> IsCachedAsync(TargetFile target, string folder, string relativePath, CancellationToken cancel)
    {
        var path = TrustPaths.Confine(folder, relativePath);
        try
        {
            return await TufHashes.MatchFileAsync(target.Hashes, path, target.Length, cancel).ConfigureAwait(false);
        }
        catch (FileNotFoundException)
        {
            return false;
        }
        catch (DirectoryNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// Downloads the target (at most its signed length), checks its length and every hash, and
    /// only then puts it at <paramref name="relativePath"/> inside <paramref name="folder"/>,
    /// replacing what was there whole. Returns the full path.
    /// </summary>
    public async Task<string> DownloadTargetAsync(TargetFile target, string folder, string relativePath, CancellationToken cancel)
    {
        var path = TrustPaths.Confine(folder, relativePath);
        var transport = _o.Targets ?? throw new TrustException(TrustFailure.State, "this updater has no targets address");
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        var temp = WholeFile.TempBeside(path);
        try
        {
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
            {
                if (!await transport.FetchToAsync(TargetUrlName(target), target.Length, file, cancel).ConfigureAwait(false))
                {
                    throw new TrustException(TrustFailure.NotFound, $"target {TrustPaths.Escape(target.Path)} is not on the server");
                }

                await file.FlushAsync(cancel).ConfigureAwait(false);
                file.Flush(flushToDisk: true);
                if (file.Length != target.Length)
                {
                    throw new TrustException(TrustFailure.Length, $"target {TrustPaths.Escape(target.Path)} is {file.Length} bytes, not the {target.Length} signed for");
                }
            }

            if (!await TufHashes.MatchFileAsync(target.Hashes, temp, cancel).ConfigureAwait(false))
            {
                throw new TrustException(TrustFailure.Hash, $"target {TrustPaths.Escape(target.Path)} does not match the hash signed for");
            }

            File.Move(temp, path, overwrite: true);
            return path;
        }
        finally
        {
            File.Delete(temp);
        }
    }

    /// <summary>Downloads the target into memory (at most its signed length) and returns its bytes once length and every hash match.</summary>
    public async Task<byte[]> FetchTargetAsync(TargetFile target, CancellationToken cancel)
    {
        var transport = _o.Targets ?? throw new TrustException(TrustFailure.State, "this updater has no targets address");
        var bytes = await transport.FetchAsync(TargetUrlName(target), target.Length, cancel).ConfigureAwait(false)
            ?? throw new TrustException(TrustFailure.NotFound, $"target {TrustPaths.Escape(target.Path)} is not on the server");
        target.Check(bytes);
        return bytes;
    }

    private string TargetUrlName(TargetFile target) =>
        TrustPaths.TargetUrlName(target.Path, Root.ConsistentSnapshot && _o.PrefixTargetsWithHash ? target.Hashes.Values.First() : null);

    // --- Root ---------------------------------------------------------------------------------

    private void LoadTrustedRoot()
    {
        // Every stored copy is a candidate: one that does not verify by its own keys (damaged,
        // or left behind by a store that missed a write) must not hide a valid one below it.
        var candidates = _o.Store.ReadCopies("root.json", _o.Limits.RootMaxLength).Select(b => (Bytes: b, Stored: true)).ToList();
        if (_o.ShippedRoot is { } shipped)
        {
            candidates.Add((shipped, false));
        }

        if (candidates.Count == 0)
        {
            throw new TrustException(TrustFailure.NotFound, "no trusted root: neither shipped nor stored");
        }

        SignedMetadata? best = null;
        TrustException? fault = null;
        foreach (var (bytes, isStored) in candidates)
        {
            try
            {
                var file = SignedMetadata.Parse(bytes, RootMetadata.TypeName);
                var root = (RootMetadata)file.Role;
                file.CheckSignedBy(root.Keys, root.Roles["root"], "the trusted root");
                if (best is null || root.Version > best.Role.Version)
                {
                    best = file;
                }
            }
            catch (TrustException e)
            {
                fault ??= e;
                if (isStored)
                {
                    PassOver("root.json", bytes, e);
                }
            }
        }

        _root = (RootMetadata)(best ?? throw fault!).Role;
    }

    private async Task UpdateRootAsync(CancellationToken cancel)
    {
        var first = Root;
        for (var i = 0; i < _o.Limits.MaxRootRotations; i++)
        {
            var next = Root.Version + 1;
            var bytes = await _o.Metadata.FetchAsync(TrustPaths.MetadataUrlName("root", next), _o.Limits.RootMaxLength, cancel).ConfigureAwait(false);
            if (bytes is null)
            {
                break;
            }

            var file = SignedMetadata.Parse(bytes, RootMetadata.TypeName);
            var root = (RootMetadata)file.Role;
            file.CheckSignedBy(Root.Keys, Root.Roles["root"], $"root version {next} (by the keys of version {Root.Version})");
            file.CheckSignedBy(root.Keys, root.Roles["root"], $"root version {next} (by its own keys)");
            if (root.Version != next)
            {
                throw new TrustException(TrustFailure.Rollback, $"{next}.root.json holds version {root.Version}");
            }

            _root = root;
            _o.Store.Write("root.json", bytes);
        }

        if (Root.IsExpired(_now))
        {
            throw new TrustException(TrustFailure.Expired, $"the trusted root (version {Root.Version}) expired at {TufJson.FormatExpiry(Root.Expires)}");
        }

        if (!SameKeys(first.Roles["timestamp"], Root.Roles["timestamp"]) || !SameKeys(first.Roles["snapshot"], Root.Roles["snapshot"]))
        {
            _o.Store.Delete("timestamp.json");
            _o.Store.Delete("snapshot.json");
        }
    }

    private void PassOver(string fileName, byte[] bytes, TrustException why)
    {
        var version = TrustStateStore.VersionOf(bytes);
        _o.Report?.Invoke("Stored " + TrustPaths.Escape(fileName) + (version == long.MinValue ? " (unreadable)" : $" (version {version})")
            + " does not verify and is passed over: " + TrustPaths.Escape(why.Message));
    }

    private static bool SameKeys(RoleKeys a, RoleKeys b) => a.KeyIds.ToHashSet(StringComparer.Ordinal).SetEquals(b.KeyIds);

    // --- Timestamp ----------------------------------------------------------------------------

    private async Task UpdateTimestampAsync(CancellationToken cancel)
    {
        // The baseline is the highest stored copy that verifies under the trusted root; an
        // expired one still is (it was taken), one that does not verify is passed over.
        foreach (var local in _o.Store.ReadCopies("timestamp.json", _o.Limits.TimestampMaxLength))
        {
            try
            {
                TakeTimestamp(local);
            }
            catch (TrustException e) when (_timestamp is null)
            {
                PassOver("timestamp.json", local, e);
                continue;
            }
            catch (TrustException)
            {
                // Taken, but expired: it stays the baseline.
            }

            break;
        }

        var bytes = await _o.Metadata.FetchAsync("timestamp.json", _o.Limits.TimestampMaxLength, cancel).ConfigureAwait(false)
            ?? throw new TrustException(TrustFailure.NotFound, "timestamp.json is not on the server");
        if (!TakeTimestamp(bytes))
        {
            return;
        }

        _o.Store.Write("timestamp.json", bytes);
    }

    // False when the version equals the trusted one: nothing has changed.
    private bool TakeTimestamp(byte[] bytes)
    {
        var file = SignedMetadata.Parse(bytes, TimestampMetadata.TypeName);
        var timestamp = (TimestampMetadata)file.Role;
        file.CheckSignedBy(Root.Keys, Root.Roles["timestamp"], "timestamp");
        if (_timestamp is { } trusted)
        {
            if (timestamp.Version < trusted.Version)
            {
                throw new TrustException(TrustFailure.Rollback, $"timestamp version {timestamp.Version} is below the trusted {trusted.Version}");
            }

            if (timestamp.Version == trusted.Version)
            {
                return false;
            }

            if (timestamp.SnapshotMeta.Version < trusted.SnapshotMeta.Version)
            {
                throw new TrustException(TrustFailure.Rollback, $"timestamp names snapshot version {timestamp.SnapshotMeta.Version}, below the trusted {trusted.SnapshotMeta.Version}");
            }
        }

        // Taken even when expired, as the baseline the next timestamp is held to.
        _timestamp = timestamp;
        CheckTimestampCurrent();
        return true;
    }

    private void CheckTimestampCurrent()
    {
        if (_timestamp is null)
        {
            throw new TrustException(TrustFailure.State, "no timestamp is trusted");
        }

        if (_timestamp.IsExpired(_now))
        {
            throw new TrustException(TrustFailure.Expired, $"timestamp version {_timestamp.Version} expired at {TufJson.FormatExpiry(_timestamp.Expires)}");
        }
    }

    // --- Snapshot -----------------------------------------------------------------------------

    private async Task UpdateSnapshotAsync(CancellationToken cancel)
    {
        CheckTimestampCurrent();
        foreach (var local in _o.Store.ReadCopies("snapshot.json", _o.Limits.SnapshotMaxLength))
        {
            try
            {
                TakeSnapshot(local, fromStore: true);
                return;
            }
            catch (TrustException e) when (_snapshot is null)
            {
                // Does not verify: no baseline, the next lower copy may be one.
                PassOver("snapshot.json", local, e);
                continue;
            }
            catch (TrustException)
            {
                // Not the current snapshot: fetch it (the copy taken stays the rollback baseline).
            }

            break;
        }

        var meta = _timestamp!.SnapshotMeta;
        var name = TrustPaths.MetadataUrlName("snapshot", Root.ConsistentSnapshot ? meta.Version : null);
        var bytes = await _o.Metadata.FetchAsync(name, meta.Length ?? _o.Limits.SnapshotMaxLength, cancel).ConfigureAwait(false)
            ?? throw new TrustException(TrustFailure.NotFound, name + " is not on the server");
        TakeSnapshot(bytes, fromStore: false);
        _o.Store.Write("snapshot.json", bytes);
    }

    private void TakeSnapshot(byte[] bytes, bool fromStore)
    {
        CheckTimestampCurrent();
        if (_targets.Count > 0)
        {
            throw new TrustException(TrustFailure.State, "snapshot cannot change once targets are trusted");
        }

        var meta = _timestamp!.SnapshotMeta;
        if (!fromStore)
        {
            meta.CheckLengthAndHashes(bytes, "snapshot.json");
        }

        var file = SignedMetadata.Parse(bytes, SnapshotMetadata.TypeName);
        var snapshot = (SnapshotMetadata)file.Role;
        file.CheckSignedBy(Root.Keys, Root.Roles["snapshot"], "snapshot");
        if (_snapshot is { } trusted)
        {
            foreach (var (fileName, old) in trusted.Meta)
            {
                if (!snapshot.Meta.TryGetValue(fileName, out var now))
                {
                    throw new TrustException(TrustFailure.Rollback, $"snapshot version {snapshot.Version} no longer lists {TrustPaths.Escape(fileName)}");
                }

                if (now.Version < old.Version)
                {
                    throw new TrustException(TrustFailure.Rollback, $"snapshot lists {TrustPaths.Escape(fileName)} at version {now.Version}, below the trusted {old.Version}");
                }
            }
        }

        // Taken before its own final checks, as the baseline a newer snapshot is held to.
        _snapshot = snapshot;
        CheckSnapshotCurrent();
    }

    private void CheckSnapshotCurrent()
    {
        if (_snapshot is null)
        {
            throw new TrustException(TrustFailure.State, "no snapshot is trusted");
        }

        if (_snapshot.IsExpired(_now))
        {
            throw new TrustException(TrustFailure.Expired, $"snapshot version {_snapshot.Version} expired at {TufJson.FormatExpiry(_snapshot.Expires)}");
        }

        if (_snapshot.Version != _timestamp!.SnapshotMeta.Version)
        {
            throw new TrustException(TrustFailure.Rollback, $"snapshot is version {_snapshot.Version}, timestamp names {_timestamp.SnapshotMeta.Version}");
        }
    }

    // --- Targets ------------------------------------------------------------------------------

    private async Task<TargetsMetadata> LoadTargetsAsync(string role, (string Parent, DelegatedRole Delegation)? delegator, CancellationToken cancel)
    {
        if (_targets.TryGetValue(role, out var trusted))
        {
            // Reached again, perhaps through another delegator: it must be signed for this path too.
            if (delegator is { } via)
            {
                CheckDelegatedSignature(_targetsFiles[role], role, via);
            }

            return trusted;
        }

        var fileName = TrustPaths.MetadataFileName(role);
        var max = _snapshot?.Meta.GetValueOrDefault(role + ".json")?.Length ?? _o.Limits.TargetsMaxLength;
        foreach (var local in _o.Store.ReadCopies(fileName, max))
        {
            try
            {
                return TakeTargets(local, role, delegator);
            }
            catch (TrustException e)
            {
                // Not the current version (the usual case, not worth a line), or one that does
                // not verify: try the next copy, else fetch it.
                if (e.Failure is TrustFailure.Format or TrustFailure.Signature)
                {
                    PassOver(fileName, local, e);
                }
            }
        }

        CheckSnapshotCurrent();
        var meta = _snapshot!.Meta.GetValueOrDefault(role + ".json")
            ?? throw new TrustException(TrustFailure.NotFound, $"snapshot does not list role {TrustPaths.Escape(role)}");
        var name = TrustPaths.MetadataUrlName(role, Root.ConsistentSnapshot ? meta.Version : null);
        var bytes = await _o.Metadata.FetchAsync(name, meta.Length ?? _o.Limits.TargetsMaxLength, cancel).ConfigureAwait(false)
            ?? throw new TrustException(TrustFailure.NotFound, TrustPaths.Escape(name) + " is not on the server");
        var targets = TakeTargets(bytes, role, delegator);
        _o.Store.Write(fileName, bytes);
        return targets;
    }

    private TargetsMetadata TakeTargets(byte[] bytes, string role, (string Parent, DelegatedRole Delegation)? delegator)
    {
        CheckSnapshotCurrent();
        var meta = _snapshot!.Meta.GetValueOrDefault(role + ".json")
            ?? throw new TrustException(TrustFailure.NotFound, $"snapshot does not list role {TrustPaths.Escape(role)}");
        meta.CheckLengthAndHashes(bytes, TrustPaths.Escape(role) + ".json");
        var file = SignedMetadata.Parse(bytes, TargetsMetadata.TypeName);
        var targets = (TargetsMetadata)file.Role;
        if (delegator is { } d)
        {
            CheckDelegatedSignature(file, role, d);
        }
        else
        {
            file.CheckSignedBy(Root.Keys, Root.Roles["targets"], "targets");
        }

        if (targets.Version != meta.Version)
        {
            throw new TrustException(TrustFailure.Rollback, $"role {TrustPaths.Escape(role)} is version {targets.Version}, snapshot names {meta.Version}");
        }

        if (targets.IsExpired(_now))
        {
            throw new TrustException(TrustFailure.Expired, $"role {TrustPaths.Escape(role)} version {targets.Version} expired at {TufJson.FormatExpiry(targets.Expires)}");
        }

        _targets[role] = targets;
        _targetsFiles[role] = file;
        return targets;
    }

    private void CheckDelegatedSignature(SignedMetadata file, string role, (string Parent, DelegatedRole Delegation) delegator)
    {
        var parent = _targets.GetValueOrDefault(delegator.Parent)?.Delegations
            ?? throw new TrustException(TrustFailure.State, $"role {TrustPaths.Escape(role)} is visited before its delegator");
        file.CheckSignedBy(parent.Keys, delegator.Delegation, $"role {TrustPaths.Escape(role)} (delegated by {TrustPaths.Escape(delegator.Parent)})");
    }
}
