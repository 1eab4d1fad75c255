using Engine;
using ReleaseFormat.Trust;

/// <summary>
/// Where the launcher keeps what it trusts and how it builds its TUF client (the store itself is
/// <see cref="TrustStateStore"/>, shared with the desktop update tool). Trusted metadata is
/// kept twice: in the data root ("trust/") and in a state folder beside the writable data folder
/// (its name with ".trust" appended), which neither the Android package update nor an overwrite
/// install clears; the client trusts the highest copy of either that verifies, so wiping the data
/// root cannot reopen an older release. The first root comes from the package only.
/// </summary>
public static class TrustState
{
    /// <summary>The packaged trusted root, below the packaged data folder.</summary>
    public const string PackagedRootPath = RepositoryLayout.PackagedRootPath;

    /// <summary>The packaged release's targets metadata (its release number), below the packaged data folder.</summary>
    public const string PackagedTargetsPath = RepositoryLayout.PackagedTargetsPath;

    /// <summary>File name of the packaged release's targets metadata.</summary>
    public const string PackagedTargetsFile = RepositoryLayout.PackagedTargetsFile;

    /// <summary>Longest a whole metadata refresh may take before it counts as a network fault.</summary>
    public static TimeSpan RefreshDeadline { get; set; } = TimeSpan.FromSeconds(90);

    /// <summary>Longest one metadata file or signed list may take (a server trickling bytes is cut off here).</summary>
    public static TimeSpan FetchDeadline { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The copy in the data root.</summary>
    public static string DataRootFolder => LuaFramework.AppConst.DataPath + TrustStateStore.DataRootFolderName;

    /// <summary>The state folder beside the writable data folder.</summary>
    public static string StateFolder => TrustStateStore.StateFolderOf(Platform.WritableDataPath);

    /// <summary>
    /// The trust state an earlier desktop update tool kept for itself in the install root; read
    /// as one more source until the tool has carried it over, so an install made by that version
    /// never goes back below what its tool trusted. Null where there is no install root.
    /// </summary>
    public static string? LegacyToolFolder =>
        Platform.IsMobile ? null : Path.GetFullPath(Path.Combine(AssetbundleUpdater.InstallRoot, ReleaseFormat.DesktopUpdateFiles.ToolFolder, TrustStateStore.LegacyToolFolderName));

    /// <summary>Both stores seen as one: reads give every copy, highest version first; writes go to both.</summary>
    public static ITrustStore Store() =>
        TrustStateStore.Open(DataRootFolder, StateFolder, LegacyToolFolder is { } legacy ? [legacy] : null, EngineLog.Error);

    /// <summary>The packaged root's bytes, or null when the package has none.</summary>
    public static byte[]? PackagedRoot() =>
        BoundedFile.Read(Path.Combine(Platform.PackagedDataPath, PackagedRootPath), (int)new TufLimits().RootMaxLength);

    /// <summary>A client for one update against a server root, its time fixed to the device clock now.</summary>
    public static TufUpdater NewUpdater(string serverRoot, byte[] packagedRoot)
    {
        var now = Clock.UtcNow;
        return new TufUpdater(new TufUpdaterOptions
        {
            Metadata = new EngineTufTransport(serverRoot + RepositoryLayout.MetadataFolder, FetchDeadline),
            Targets = new EngineTufTransport(serverRoot + RepositoryLayout.TargetsFolder, FetchDeadline),
            Store = Store(),
            WallClock = () => now,
            ShippedRoot = packagedRoot,
            Report = EngineLog.Warning,
        });
    }

    /// <summary>Runs trust work on a worker within the refresh deadline and waits for it frame by frame (never blocking the main thread).</summary>
    public static System.Collections.IEnumerator RunWork(Func<CancellationToken, Task> work, Action<Exception> failed)
    {
        var cancel = new CancellationTokenSource(RefreshDeadline);
        var task = Task.Run(() => work(cancel.Token), CancellationToken.None);
        while (!task.IsCompleted)
        {
            yield return null;
        }

        cancel.Dispose();
        if (task.Exception?.GetBaseException() is { } e)
        {
            failed(e);
        }
        else if (task.IsCanceled)
        {
            failed(new OperationCanceledException("the signed release metadata took longer than " + RefreshDeadline.TotalSeconds + " s"));
        }
    }

    /// <summary>
    /// The release number the package's content carries: its targets metadata, signed by the
    /// targets keys of the packaged root; 0 when absent or not properly signed.
    /// </summary>
    public static long PackagedRelease()
    {
        try
        {
            var rootBytes = PackagedRoot();
            var targetsBytes = BoundedFile.Read(Path.Combine(Platform.PackagedDataPath, PackagedTargetsPath), (int)new TufLimits().TargetsMaxLength);
            if (rootBytes == null || targetsBytes == null)
            {
                return 0;
            }

            var root = (RootMetadata)SignedMetadata.Parse(rootBytes, RootMetadata.TypeName).Role;
            var targets = SignedMetadata.Parse(targetsBytes, TargetsMetadata.TypeName);
            targets.CheckSignedBy(root.Keys, root.Roles["targets"], "the packaged targets");
            return targets.Role.Version;
        }
        catch (TrustException ex)
        {
            EngineLog.Error("The package's release is not trusted: " + ex.Message);
            return 0;
        }
    }

    /// <summary>The highest targets version either store holds that verifies under the trusted root (0 when none): the release trusted last.</summary>
    public static long StoredRelease()
    {
        try
        {
            // A copy that does not verify (left by a store after a key rotation, or damaged) must not
            // set the floor: a high version there would refuse every real release below it.
            var bytes = TrustStateStore.VerifiedCopy(Store(), TargetsMetadata.TypeName, PackagedRoot());
            return bytes == null ? 0 : SignedMetadata.Parse(bytes, TargetsMetadata.TypeName).Role.Version;
        }
        catch (TrustException)
        {
            return 0;
        }
    }
}
