using System.Collections;
using System.Text;
using AssetBundles;
using Engine;

/// <summary>
/// One request for a content module that is on the server but not installed (see
/// <see cref="ModuleDownloads"/>). Yield it to wait until its size is known (or it failed), call
/// <see cref="Start"/>, and yield it again to wait until the module is installed (or it failed
/// or was cancelled). Runs on the main thread; the files travel on a worker like an update's.
/// </summary>
public sealed class ModuleDownload : IEnumerator
{
    /// <summary>Failed tries in a row after which a network fault ends the request.</summary>
    public const int MaxTries = 5;

    /// <summary>Longest wait between tries, in seconds of engine time.</summary>
    public const double MaxBackoffSeconds = 8;

    private readonly string _tempRoot;
    private ModuleFiles? _files;
    private bool _startAsked;
    private bool _cancelAsked;
    private long _doneBytes;
    private long _currentBytes;

    // A file leaves the running bytes a moment before it counts as done; the shown count keeps its peak.
    private long _shownBytes;

    internal ModuleDownload(string module)
    {
        Module = module;
        _tempRoot = Path.Combine(Platform.WritableDataPath, "temp-modules");
        AssetBundleManager.Instance.StartRoutine(Run());
    }

    /// <summary>The module's name, as the content lists it ("Lesson06").</summary>
    public string Module { get; }

    /// <summary>Where the request stands.</summary>
    public ModuleDownloadState State { get; private set; } = ModuleDownloadState.Checking;

    /// <summary>Why it failed, for the log; null unless <see cref="State"/> is Failed.</summary>
    public string? Problem { get; private set; }

    /// <summary>What kind of failure it was, for the player.</summary>
    public ModuleDownloadFailure Failure { get; private set; }

    /// <summary>Bytes the module's files take, once <see cref="State"/> is Ready or later; 0 before.</summary>
    public long SizeBytes => _files?.SizeBytes ?? 0;

    /// <summary>Bytes on the device so far, files resumed from an earlier try included; never goes back while the request runs.</summary>
    public long DownloadedBytes => State == ModuleDownloadState.Installed ? SizeBytes : _shownBytes;

    /// <summary>Share of the module fetched, from 0 to 1.</summary>
    public float Progress => SizeBytes <= 0 ? (State == ModuleDownloadState.Installed ? 1f : 0f) : Math.Clamp((float)DownloadedBytes / SizeBytes, 0f, 1f);

    /// <summary>True once installed, failed or cancelled.</summary>
    public bool IsDone => State is ModuleDownloadState.Installed or ModuleDownloadState.Failed or ModuleDownloadState.Cancelled;

    /// <inheritdoc/>
    object? IEnumerator.Current => null;

    /// <summary>Downloads and installs the module once its size is known; a second call does nothing.</summary>
    public void Start() => _startAsked = true;

    /// <summary>Stops the request; files already fetched stay for the next request of the module.</summary>
    public void Cancel() => _cancelAsked = true;

    /// <summary>Waits while the request is checking, downloading or installing.</summary>
    public bool MoveNext() => State is ModuleDownloadState.Checking or ModuleDownloadState.Downloading or ModuleDownloadState.Installing;

    /// <inheritdoc/>
    public void Reset()
    {
    }

    private string TempPath(string path) => Path.Combine(_tempRoot, path + ".temp");

    private string RecordPath => Path.Combine(_tempRoot, ContentServerLayout.ModuleFolder(Module) + ".record");

    private IEnumerator Run()
    {
        if (ModuleDownloads.IsInstalled(Module))
        {
            yield return ModuleDownloads.MapIfNeeded(Module);
            State = ModuleDownloadState.Installed;
            yield break;
        }

        ReleaseIndex? index = null;
        string? problem = null;
        var network = false;
        yield return ReleaseTrust.FetchRelease((i, p, n) => (index, problem, network) = (i, p, n));
        if (index == null)
        {
            Fail(network ? ModuleDownloadFailure.NoNetwork : ModuleDownloadFailure.NotTrusted, problem!);
            yield break;
        }

        if (!string.Equals(index.ContentVersion, InstalledVersions.GetResVersion(), StringComparison.Ordinal))
        {
            // A module of another release may not fit the installed content or game code.
            Fail(ModuleDownloadFailure.NeedsUpdate, "the server's release is content " + index.ContentVersion + ", the installed content is " + InstalledVersions.GetResVersion());
            yield break;
        }

        if (!index.Files.ContainsKey(ContentServerLayout.ModuleVersions(Module)))
        {
            Fail(ModuleDownloadFailure.NotOnServer, Module + " is not in the server's signed release");
            yield break;
        }

        ModuleFiles? files = null;
        yield return ReleaseTrust.FetchModule(index, Module, (f, p, n) => (files, problem, network) = (f, p, n));
        if (files == null)
        {
            Fail(network ? ModuleDownloadFailure.NoNetwork : ModuleDownloadFailure.NotTrusted, problem!);
            yield break;
        }

        foreach (var file in files.Files)
        {
            if (!RelativePath.IsSafeBelow(_tempRoot, file.Path))
            {
                Fail(ModuleDownloadFailure.NotTrusted, file.Path + " leaves the temporary area");
                yield break;
            }
        }

        _files = files;
        _doneBytes = RecordedBytes(ReadRecord());
        _shownBytes = _doneBytes;
        State = ModuleDownloadState.Ready;
        EngineLog.Info("Module " + Module + " on demand: " + files.Files.Count + " files, " + files.SizeBytes + " bytes");
        while (!_startAsked && !_cancelAsked)
        {
            yield return null;
        }

        if (_cancelAsked)
        {
            State = ModuleDownloadState.Cancelled;
            yield break;
        }

        State = ModuleDownloadState.Downloading;
        var need = Math.Max(0, files.SizeBytes - _doneBytes) + AssetbundleUpdater.SpaceMargin;
        var free = LauncherHooks.FreeSpaceProbe(Platform.WritableDataPath);
        if (free < need)
        {
            Fail(ModuleDownloadFailure.NoRoom, need + " bytes needed, " + free + " free");
            yield break;
        }

        for (var pass = 0; ; pass++)
        {
            var fetched = false;
            yield return Fetch(ok => fetched = ok);
            if (!fetched)
            {
                yield break;
            }

            State = ModuleDownloadState.Installing;
            var installed = false;
            yield return Install(ok => installed = ok);
            if (installed)
            {
                break;
            }

            if (pass >= 1)
            {
                Fail(ModuleDownloadFailure.NotTrusted, "files of " + Module + " failed their check at install twice");
                yield break;
            }

            State = ModuleDownloadState.Downloading;
        }

        yield return ModuleDownloads.MapIfNeeded(Module);
        GameUtility.SafeDeleteFile(RecordPath);
        GameUtility.SafeDeleteDir(Path.Combine(_tempRoot, ContentServerLayout.ModuleFolder(Module)));
        State = ModuleDownloadState.Installed;
        EngineLog.Info("Module " + Module + " installed on demand and mapped");
    }

    // Fetches every file not yet recorded, with the update's back-off between tries.
    private IEnumerator Fetch(Action<bool> done)
    {
        var failures = 0;
        while (true)
        {
            var record = ReadRecord();
            var recorded = new HashSet<string>(record, StringComparer.Ordinal);
            _doneBytes = RecordedBytes(record);
            var jobs = _files!.Files
                .Where(f => !recorded.Contains(f.Path))
                .Select(f => new DownloadBatch.Job(f.Path, URLSetting.RES_DOWNLOAD_URL + f.Path, TempPath(f.Path), f.Sha256, f.SizeKB > 0 ? 1024L * f.SizeKB : AssetbundleUpdater.MaxUnsizedBytes))
                .ToList();
            if (jobs.Count == 0)
            {
                done(true);
                yield break;
            }

            Directory.CreateDirectory(_tempRoot);
            var batch = new DownloadBatch(jobs, LauncherHooks.DownloadInactivitySeconds, RecordPath).Start();
            try
            {
                while (!batch.IsDone)
                {
                    if (_cancelAsked)
                    {
                        State = ModuleDownloadState.Cancelled;
                        done(false);
                        yield break;
                    }

                    _doneBytes += Drain(batch);
                    _currentBytes = batch.CurrentBytes;
                    _shownBytes = Math.Max(_shownBytes, _doneBytes + _currentBytes);
                    yield return null;
                }
            }
            finally
            {
                batch.Dispose();
            }

            _doneBytes += Drain(batch);
            _currentBytes = 0;
            if (batch.Error == null)
            {
                done(true);
                yield break;
            }

            failures++;
            EngineLog.Error("Module " + Module + " download failed (" + failures + " in a row): " + batch.Error);
            var kind = batch.Failure;
            if (kind == DownloadFailure.BadFile && failures >= AssetbundleUpdater.BadFileFailuresBeforeDialog)
            {
                Fail(ModuleDownloadFailure.NotTrusted, batch.Error);
                done(false);
                yield break;
            }

            if (Platform.Reachability == NetworkReachability.NotReachable || failures >= (kind == DownloadFailure.Stalled ? AssetbundleUpdater.StalledFailuresBeforeDialog : MaxTries))
            {
                Fail(kind == DownloadFailure.Stalled ? ModuleDownloadFailure.Stalled : ModuleDownloadFailure.NoNetwork, batch.Error);
                done(false);
                yield break;
            }

            var wait = new WaitSeconds(Math.Min(MaxBackoffSeconds, Math.Pow(2, failures - 1)));
            while (wait.MoveNext())
            {
                if (_cancelAsked)
                {
                    State = ModuleDownloadState.Cancelled;
                    done(false);
                    yield break;
                }

                yield return null;
            }
        }
    }

    // Checks every file again and moves it into the data root; the module's manifest comes last,
    // so until it is written the module does not count as installed.
    private IEnumerator Install(Action<bool> done)
    {
        var root = LuaFramework.AppConst.DataPath;
        var jobs = _files!.Files.Select(f => new InstallBatch.Job(f.Path, TempPath(f.Path), root + f.Path, f.Sha256)).ToList();
        var batch = new InstallBatch(jobs).Start();
        while (!batch.IsDone)
        {
            yield return null;
        }

        if (batch.Rejected.Count > 0)
        {
            var drop = new HashSet<string>(batch.Rejected.Select(r => r.Name), StringComparer.Ordinal);
            foreach (var (name, reason) in batch.Rejected)
            {
                EngineLog.Error("Module " + Module + ": not installed " + name + " (" + reason + ")");
                GameUtility.SafeDeleteFile(TempPath(name));
            }

            WriteRecord(ReadRecord().Where(n => !drop.Contains(n)));
            done(false);
            yield break;
        }

        var manifest = new StringBuilder();
        foreach (var f in _files.Files)
        {
            manifest.Append(f.Path).Append(Versions.splitKey).Append(f.Sha256).Append("\r\n");
        }

        try
        {
            DesktopUpdateFiles.WriteWhole(root + ContentServerLayout.ModuleVersions(Module), Encoding.UTF8.GetBytes(manifest.ToString()));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail(ModuleDownloadFailure.NoRoom, "the manifest of " + Module + " could not be written: " + ex.Message);
            done(false);
            yield break;
        }

        done(true);
    }

    private long Drain(DownloadBatch batch)
    {
        long bytes = 0;
        while (batch.Completed.TryDequeue(out var name) || batch.Kept.TryDequeue(out name))
        {
            bytes += 1024L * (_files!.Files.FirstOrDefault(f => f.Path == name)?.SizeKB ?? 0);
        }

        return bytes;
    }

    private long RecordedBytes(IEnumerable<string> record)
    {
        var sizes = _files?.Files.ToDictionary(f => f.Path, f => 1024L * f.SizeKB, StringComparer.Ordinal);
        return sizes == null ? 0 : record.Sum(n => sizes.GetValueOrDefault(n));
    }

    private List<string> ReadRecord()
    {
        var text = GameUtility.SafeReadAllText(RecordPath);
        var names = Versions.SplitLines(text);

        // A torn last line is not a name.
        if (names.Count > 0 && text != null && !text.EndsWith('\n'))
        {
            names.RemoveAt(names.Count - 1);
        }

        return names;
    }

    private void WriteRecord(IEnumerable<string> names)
    {
        try
        {
            DesktopUpdateFiles.WriteWhole(RecordPath, Encoding.UTF8.GetBytes(string.Concat(names.Select(n => n + "\n"))));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without the record the files are fetched again; nothing unchecked is installed either way.
            EngineLog.Error("Module " + Module + ": the download record could not be written: " + ex.Message);
            GameUtility.SafeDeleteFile(RecordPath);
        }
    }

    private void Fail(ModuleDownloadFailure failure, string problem)
    {
        Failure = failure;
        Problem = problem;
        State = ModuleDownloadState.Failed;
        EngineLog.Error("Module " + Module + " on demand failed (" + failure + "): " + LogText.Escape(problem));
    }
}
