namespace ReleaseFormat.Trust;

/// <summary>
/// The one trust state of an installed product, shared by the launcher and the desktop update
/// tool: trusted metadata is kept in the data root's <c>trust/</c> folder and in a state folder
/// beside the writable data folder (its name with <see cref="StateFolderSuffix"/> appended), which
/// neither a wipe of the data root, the Android package update nor an overwrite install removes.
/// A read takes the highest version of all copies, a write goes to both, so whichever program
/// trusted a release last, the other never accepts an older one.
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
    /// The shared state as one store: reads take the highest version of the data root's copy,
    /// the state folder's and any <paramref name="readOnlyFolders"/> that exist; writes and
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
    /// A file that could not be carried over stays, so nothing ever goes back. Returns how many
    /// files were carried over.
    /// </summary>
    public static int RetireLegacy(string legacyFolder, ITrustStore shared, Action<string>? report = null)
    {
        if (!Directory.Exists(legacyFolder) || (File.GetAttributes(legacyFolder) & FileAttributes.ReparsePoint) != 0)
        {
            return 0;
        }

        var carried = 0;
        var legacy = new FolderTrustStore(legacyFolder);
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

                if (VersionOf(shared.Read(name, MaxFileBytes)) < VersionOf(old))
                {
                    shared.Write(name, old);
                    carried++;
                }

                if (VersionOf(shared.Read(name, MaxFileBytes)) >= VersionOf(old))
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

    // The largest file a store may hold: the largest of the default bounds (targets).
    private static long MaxFileBytes => new TufLimits().TargetsMaxLength;
}
