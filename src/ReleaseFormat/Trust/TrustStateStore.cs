namespace ReleaseFormat.Trust;

/// <summary>
/// The one trust state of an installed product, shared by the launcher and the desktop update
/// tool: trusted metadata is kept in the data root's <c>trust/</c> folder and in a state folder
/// beside the writable data folder (its name with <see cref="StateFolderSuffix"/> appended), which
/// neither a wipe of the data root, the Android package update nor an overwrite install removes.
/// A write goes to both, and the client trusts the highest copy of all that verifies, so whichever
/// program trusted a release last, the other never accepts an older one.
/// </summary>
public static class TrustStateStore
{
    /// <summary>The folder below the data root that holds one copy.</summary>
    public const string DataRootFolderName = "trust";

    /// <summary>Appended to the writable data folder's path to name the state folder beside it.</summary>
    public const string StateFolderSuffix = ".trust";

    /// <summary>
    /// Where earlier update tools kept a trust state of their own, below the tool's folder in the
    /// install root; read once into the shared state, then removed.
    /// </summary>
    public const string LegacyToolFolderName = "trust";

    /// <summary>The state folder beside a writable data folder.</summary>
    public static string StateFolderOf(string writableDataFolder) =>
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(writableDataFolder)) + StateFolderSuffix;

    /// <summary>
    /// The shared state as one store: reads see every copy, highest version first, of the data
    /// root's, the state folder's and any <paramref name="readOnlyFolders"/> that exist; writes and
    /// deletes go to the first two, a failed write reported to <paramref name="report"/>.
    /// </summary>
    public static ITrustStore Open(string dataRootFolder, string stateFolder, IEnumerable<string>? readOnlyFolders = null, Action<string>? report = null) =>
        new HighestVersionTrustStore(
            [new TolerantTrustStore(new FolderTrustStore(dataRootFolder), "the data root", report), new TolerantTrustStore(new FolderTrustStore(stateFolder), "the state folder", report)],
            [.. (readOnlyFolders ?? []).Where(Directory.Exists).Select(f => (ITrustStore)new TolerantTrustStore(new FolderTrustStore(f), f, report))]);

    /// <summary>
    /// Reads an earlier tool's own trust state once into <paramref name="shared"/>: each of its
    /// files that is newer than the shared copy is written there, and each file the shared state
    /// now holds at the same or a higher version is removed, then the folder when it is empty.
    /// A top-level role's file is compared and carried only as a copy that verifies: under its own
    /// keys for root, else under the highest root of both states that does; one that does not
    /// verify (signed by keys rotated away since, or damaged) is reported and removed, never
    /// written over a valid shared copy. A file that could not be carried over stays, so nothing
    /// ever goes back. Returns how many files were carried over.
    /// </summary>
    public static int RetireLegacy(string legacyFolder, ITrustStore shared, Action<string>? report = null)
    {
        if (!Directory.Exists(legacyFolder) || (File.GetAttributes(legacyFolder) & FileAttributes.ReparsePoint) != 0)
        {
            return 0;
        }

        var carried = 0;
        ITrustStore legacy = new FolderTrustStore(legacyFolder);
        RootMetadata? root = null;
        try
        {
            root = HighestValidRoot([.. shared.ReadCopies("root.json", MaxFileBytes), .. legacy.ReadCopies("root.json", MaxFileBytes)]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            report?.Invoke("The earlier trust state's root.json is unreadable: " + TrustPaths.Escape(ex.Message));
        }

        foreach (var path in Directory.EnumerateFiles(legacyFolder).ToList())
        {
            var name = Path.GetFileName(path);
            if (!name.EndsWith(".json", StringComparison.Ordinal) || !TrustPaths.IsSafeSegment(name))
            {
                continue;
            }

            try
            {
                var old = legacy.Read(name, MaxFileBytes);
                if (old == null)
                {
                    continue;
                }

                var role = TopLevelRoleOf(name);
                var under = role == "root" ? null : root;
                if (role != null && root != null && !Verifies(old, role, under, out var why))
                {
                    report?.Invoke("Trusted metadata " + name + " of " + legacyFolder + " (version " + VersionOf(old) + ") does not verify"
                        + (under == null ? "" : " under root version " + under.Version) + " and is dropped: " + TrustPaths.Escape(why));
                    File.Delete(path);
                    continue;
                }

                // Delegated roles are not verified here: a stored copy of one is only ever used
                // when it is exactly what the trusted snapshot names, so it is no baseline.
                long SharedVersion() => role == null || root == null
                    ? VersionOf(shared.Read(name, MaxFileBytes))
                    : shared.ReadCopies(name, MaxFileBytes).Where(c => Verifies(c, role, under, out _)).Select(VersionOf).DefaultIfEmpty(long.MinValue).Max();

                if (SharedVersion() < VersionOf(old))
                {
                    shared.Write(name, old);
                    carried++;
                }

                if (SharedVersion() >= VersionOf(old))
                {
                    File.Delete(path);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or TrustException)
            {
                report?.Invoke("Trusted metadata " + name + " of " + legacyFolder + " not carried over: " + TrustPaths.Escape(ex.Message));
            }
        }

        try
        {
            if (!Directory.EnumerateFileSystemEntries(legacyFolder).Any())
            {
                Directory.Delete(legacyFolder);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            report?.Invoke("The earlier trust folder " + legacyFolder + " stays: " + ex.Message);
        }

        return carried;
    }

    /// <summary>The <c>signed.version</c> of a metadata file; the lowest value for none or one that cannot be read.</summary>
    public static long VersionOf(byte[]? bytes)
    {
        if (bytes == null)
        {
            return long.MinValue;
        }

        try
        {
            return TufJson.Integer(TufJson.Object(TufJson.ParseObject(bytes), "signed"), "version");
        }
        catch (TrustException)
        {
            return long.MinValue;
        }
    }

    /// <summary>
    /// The highest stored copy of a top-level role that verifies (root by its own keys; the others
    /// under the highest root of the store and <paramref name="shippedRoot"/> that does), or null:
    /// what a caller reading the trust state outside an update (the installed release, say) takes.
    /// </summary>
    public static byte[]? VerifiedCopy(ITrustStore store, string role, byte[]? shippedRoot = null)
    {
        var roots = store.ReadCopies("root.json", MaxFileBytes);
        var root = HighestValidRoot(shippedRoot is null ? roots : [.. roots, shippedRoot]);
        if (root == null)
        {
            return null;
        }

        var copies = role == "root" ? roots : store.ReadCopies(TrustPaths.MetadataFileName(role), MaxFileBytes);
        return copies.FirstOrDefault(c => Verifies(c, role, role == "root" ? null : root, out _));
    }

    private static string? TopLevelRoleOf(string fileName) =>
        RootMetadata.TopLevelRoles.FirstOrDefault(r => fileName == r + ".json");

    private static RootMetadata? HighestValidRoot(IEnumerable<byte[]> copies)
    {
        RootMetadata? best = null;
        foreach (var bytes in copies)
        {
            if (Verifies(bytes, "root", null, out _) && SignedMetadata.Parse(bytes).Role is RootMetadata root && (best == null || root.Version > best.Version))
            {
                best = root;
            }
        }

        return best;
    }

    // Signed by a threshold of the role's keys in root (root itself: by its own root keys).
    private static bool Verifies(byte[] bytes, string role, RootMetadata? root, out string why)
    {
        try
        {
            var file = SignedMetadata.Parse(bytes, role);
            var keys = root ?? (RootMetadata)file.Role;
            file.CheckSignedBy(keys.Keys, keys.Roles[role], role);
            why = "";
            return true;
        }
        catch (TrustException ex)
        {
            why = ex.Message;
            return false;
        }
    }

    // The largest file a store may hold: the largest of the default bounds (targets).
    private static long MaxFileBytes => new TufLimits().TargetsMaxLength;
}
