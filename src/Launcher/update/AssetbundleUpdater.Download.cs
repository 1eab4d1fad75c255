using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using LuaFramework;

/// <summary>The download loop and the install step of the update driver.</summary>
public partial class AssetbundleUpdater
{
    /// <summary>Failures in a row after which the download loop asks the user before trying again.</summary>
    public const int FailuresBeforeDialog = 5;

    /// <summary>Longest wait between automatic restarts of the download loop, in seconds of engine time.</summary>
    public const double MaxBackoffSeconds = 30;

    /// <summary>Largest file accepted for a name whose size the manifest does not give (the module manifests).</summary>
    public const long MaxUnsizedBytes = 64L * 1024 * 1024;

    /// <summary>Install passes tried when files fail their check at install time.</summary>
    public const int MaxInstallAttempts = 3;

    /// <summary>Failures in a row of a file that is not the signed one after which the user is told; fetching it again rarely helps.</summary>
    public const int BadFileFailuresBeforeDialog = 2;

    /// <summary>
    /// Stalls in a row after which the user is told: with the inactivity limit of 30 s the dialog
    /// comes within 100 s of the server going silent.
    /// </summary>
    public const int StalledFailuresBeforeDialog = 3;

    /// <summary>Status line while the download loop reconnects; {0} is the retry's number.</summary>
    public const string RetryStatusFormat = "网络不稳定，正在重新连接…（第 {0} 次）";

    /// <summary>Status line while a file that failed its check is fetched again; {0} is the retry's number.</summary>
    public const string BadFileRetryStatusFormat = "文件校验失败，正在重新下载…（第 {0} 次）";

    /// <summary>Status line while the server has sent nothing for <see cref="SlowNoticeSeconds"/>.</summary>
    public const string SlowStatus = "服务器响应很慢，正在等待…";

    /// <summary>Real seconds the reconnecting line stays at least.</summary>
    public const double RetryStatusMinSeconds = 1;

    /// <summary>Real seconds without a byte after which the status line says the server is slow.</summary>
    public const double SlowNoticeSeconds = 10;

    /// <summary>Title of the dialog for a server file that failed its check.</summary>
    public const string BadFileTitle = "更新文件有误";

    /// <summary>Message of the dialog for a server file that failed its check.</summary>
    public const string BadFileMessage = "服务器上的更新文件没有通过校验，这不是网络的问题。请稍后再试。";

    /// <summary>Title of the dialog for a server that stopped answering.</summary>
    public const string StalledTitle = "服务器无响应";

    /// <summary>Message of the dialog for a server that stopped answering.</summary>
    public const string StalledMessage = "服务器长时间没有响应，请稍后再试。";


    /// <summary>Failed runs of the download loop since the last completed file or the last retry dialog.</summary>
    public int failuresInRow;

    /// <summary>Restarts of the download loop in this update, for the log and for tests.</summary>
    public int downloadRestarts;

    /// <summary>True when the last download loop stopped because the disk had no room left.</summary>
    public bool outOfSpace;

    // After the retry dialog one more failure asks again; a completed file ends that.
    private bool askAtNextFailure;

    // The reconnecting text stands on the status line until bytes flow past this mark again.
    private string? retryStatus;
    private long retryMarkBytes;
    private long lastShownBytes = -1;
    private long peakShownBytes;
    private double retryShownAt;
    private double lastBytesTime;

    /// <summary>True when the last install step found a file that failed its check and was not installed.</summary>
    public bool installFailed;

    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>Seconds of engine time the download loop waits after its n-th failure in a row: 1, 2, 4, ... up to <see cref="MaxBackoffSeconds"/>.</summary>
    public static double BackoffSeconds(int failuresInRow) => Math.Min(MaxBackoffSeconds, Math.Pow(2, failuresInRow - 1));

    private PatchList? patchList;

    /// <summary>The download loop: fetches every listed file not yet in the download record into the temporary area.</summary>
    public IEnumerator StartUpdate2()
    {
        yield return LoadPatchList();

        // One loop instead of a fresh run per failure: each pass re-reads the record, so completed files are skipped.
        while (true)
        {
            var record = ReadRecord();
            var recorded = new HashSet<string>(record, StringComparer.Ordinal);
            long doneBytes = 0;
            foreach (var name in record)
            {
                doneBytes += 1024L * versions.GetSize(name);
            }

            var totalMB = downloadSize / 1024f;
            string? failure = null;
            DownloadFailure? batchFailure = null;
            var jobs = new List<DownloadBatch.Job>();
            foreach (var name in needDownloadList)
            {
                if (!recorded.Add(name))
                {
                    continue;
                }

                var expected = ExpectedHash(name);
                if (expected == null || !RelativePath.IsSafeBelow(TempFolder, name) || !RelativePath.IsSafeBelow(AppConst.DataPath, name))
                {
                    // Names come from verified manifests; one without a hash or with a bad path is never fetched.
                    failure = "no verified hash or unsafe path for " + name;
                    break;
                }

                // Written only into the writable folder itself, never through a link that leads out of it.
                LinkedPath.CutLinksLeaving(WritableRoot, "temp/" + name + ".temp", EngineLog.Error);
                var fileBytes = 1024L * versions.GetSize(name);
                var patches = patchList?.For(name, expected) ?? [];
                jobs.Add(new DownloadBatch.Job(name, URLSetting.RES_DOWNLOAD_URL + name, TempPath(name), expected, fileBytes > 0 ? fileBytes : MaxUnsizedBytes)
                {
                    Patches = patches,
                    InstalledPath = patches.Count > 0 ? AppConst.DataPath + "/" + name : null,
                    PatchRoot = URLSetting.RES_DOWNLOAD_URL ?? string.Empty,
                });
            }

            if (failure == null && jobs.Count > 0)
            {
                // The files travel on a worker, a few at a time, recorded in list order; this routine only shows progress once a frame.
                LinkedPath.CutLinksLeaving(WritableRoot, "temp/downloadedVersionsPath.bytes", EngineLog.Error);
                Directory.CreateDirectory(TempFolder);
                var batch = new DownloadBatch(jobs, LauncherHooks.DownloadInactivitySeconds, RecordPath).Start();
                try
                {
                    while (!batch.IsDone)
                    {
                        doneBytes += Drain(batch);
                        ShowProgress(doneBytes + batch.CurrentBytes, totalMB);
                        yield return null;
                    }
                }
                finally
                {
                    // A destroyed driver must not leave a transfer running into the temporary area.
                    batch.Dispose();
                }

                doneBytes += Drain(batch);
                ShowProgress(doneBytes, totalMB);
                failure = batch.Error;
                if (batch.OutOfSpace)
                {
                    // No retry can help until the user makes room; the caller shows the space dialog.
                    outOfSpace = true;
                    EngineLog.Error("Download stopped, the disk is full: " + LogText.Escape(failure));
                    yield break;
                }

                batchFailure = batch.Failure;
            }

            if (failure == null)
            {
                yield break;
            }

            // A missing hash or bad path is a bad release, not a fault of the transfer.
            var kind = batchFailure ?? DownloadFailure.BadFile;
            failuresInRow++;
            downloadRestarts++;
            EngineLog.Error("Download failed (" + failuresInRow + " in a row): " + failure);
            var limit = kind switch
            {
                DownloadFailure.BadFile => BadFileFailuresBeforeDialog,
                DownloadFailure.Stalled => StalledFailuresBeforeDialog,
                _ => FailuresBeforeDialog,
            };
            if (!askAtNextFailure && Platform.Reachability != NetworkReachability.NotReachable && failuresInRow < limit)
            {
                var wait = BackoffSeconds(failuresInRow);
                BeginRetryStatus(kind);
                yield return WaitEndOfFrame.Instance;
                yield return new WaitSeconds(wait);
                continue;
            }

            var (title, message) = FailureText(kind);
            yield return AskRetry(title, message);
            if (offlineStart)
            {
                yield break;
            }

            // The user asked for one more try: a failure now asks again instead of another silent round.
            failuresInRow = 0;
            askAtNextFailure = true;
            BeginRetryStatus(kind);
        }
    }

    /// <summary>
    /// Reads the release's patch listing once per update, when the signed release names it; a
    /// listing that cannot be fetched, does not match its signed hash or does not parse leaves every
    /// file to travel whole.
    /// </summary>
    private IEnumerator LoadPatchList()
    {
        if (patchList != null)
        {
            yield break;
        }

        patchList = PatchList.Empty;
        var relative = ContentServerLayout.LauncherModuleFolder + "/" + PatchList.FileName;
        if (versions.TrustedRelease == null || !versions.TrustedRelease.Files.TryGetValue(relative, out var expected) || !HasWebRoot(URLSetting.RES_DOWNLOAD_URL))
        {
            yield break;
        }

        using var request = new WebRequest(URLSetting.RES_DOWNLOAD_URL + relative, WebRequest.MethodGet, new MemoryReceiver { MaxBytes = PatchList.MaxBytes });
        request.TimeoutSeconds = ConfigTimeoutSeconds;
        yield return request.Send();
        var bytes = request.Bytes;
        string? problem = null;
        PatchList? list = null;
        if (request.Error != null || bytes == null)
        {
            problem = "not fetched: " + (request.Error ?? "no body");
        }
        else if (ReleaseIndex.HashOf(bytes) != expected)
        {
            problem = "it does not match the signed release";
        }
        else
        {
            list = PatchList.Parse(bytes, out problem);
        }

        if (list == null)
        {
            EngineLog.Error("Patch listing " + relative + " not used (" + problem + "); every file travels whole");
            yield break;
        }

        patchList = list;
        EngineLog.Info("Patch listing: " + list.Count + " patches");
    }

    /// <summary>The dialog's title and message for a kind of failure: the server's file, a silent server, or the network.</summary>
    public static (string Title, string Message) FailureText(DownloadFailure kind) => kind switch
    {
        DownloadFailure.BadFile => (BadFileTitle, BadFileMessage),
        DownloadFailure.Stalled => (StalledTitle, StalledMessage),
        _ => ("网络错误", "游戏更新失败，请确认网络已经连接！"),
    };

    private void BeginRetryStatus(DownloadFailure kind)
    {
        retryStatus = string.Format(CultureInfo.InvariantCulture, kind == DownloadFailure.BadFile ? BadFileRetryStatusFormat : RetryStatusFormat, downloadRestarts);

        // What was shown before, a resumed partial file included: only new bytes end the notice.
        retryMarkBytes = peakShownBytes;
        lastBytesTime = Clock.RealTimeSinceStart;
        retryShownAt = lastBytesTime;
        UILauncher.Instance.SetSatus(retryStatus);
    }

    /// <summary>The install step: checks each downloaded file again and copies it over the installed one, then empties the temporary area.</summary>
    public IEnumerator StartDecompression()
    {
        installFailed = false;
        UILauncher.Instance.SetSatus("正在释放资源...");
        UILauncher.Instance.SetValue(0, true);
        var slice = needDownloadList.Count == 0 ? 0f : 1f / needDownloadList.Count;
        var jobs = new List<InstallBatch.Job>();
        var rejected = new List<string>();

        // The checked modules' manifests are written by the finish step, after every file is in
        // place; installing them here too would let a kill in between record content as installed
        // without its app version line.
        var writtenLater = new HashSet<string>(versions.SavsServerToLocalData.Keys.Select(ContentServerLayout.ModuleVersions), StringComparer.Ordinal);
        foreach (var name in needDownloadList)
        {
            if (writtenLater.Contains(name))
            {
                continue;
            }

            var expected = ExpectedHash(name);
            if (expected == null || !RelativePath.IsSafeBelow(AppConst.DataPath, name))
            {
                rejected.Add(name);
                continue;
            }

            LinkedPath.CutLinksLeaving(AppConst.DataPath, name, EngineLog.Error);
            LinkedPath.CutLinksLeaving(WritableRoot, "temp/" + name + ".temp", EngineLog.Error);
            jobs.Add(new InstallBatch.Job(name, TempPath(name), AppConst.DataPath + "/" + name, expected));
        }

        // Copying and hashing run on a worker; the panel keeps drawing and shows each file as it lands.
        var batch = new InstallBatch(jobs).Start();
        try
        {
            while (!batch.IsDone)
            {
                UILauncher.Instance.SetValue(slice * batch.Finished, true);
                yield return null;
            }
        }
        finally
        {
            batch.Stop();
        }

        UILauncher.Instance.SetValue(slice * batch.Finished, true);
        foreach (var (name, reason) in batch.Rejected)
        {
            EngineLog.Error("Not installed: " + name + " (" + reason + ")");
            rejected.Add(name);
        }

        yield return WaitEndOfFrame.Instance;
        if (rejected.Count > 0)
        {
            // The temporary area stays; the rejected files leave the record and are fetched again.
            installFailed = true;
            var drop = new HashSet<string>(rejected, StringComparer.Ordinal);
            var keep = ReadRecord().Where(n => !drop.Contains(n)).ToList();
            foreach (var name in rejected)
            {
                TryDelete(TempPath(name));
            }

            ReplaceFile(RecordPath, Utf8.GetBytes(string.Concat(keep.Select(n => n + "\n"))));
            yield break;
        }

        GameUtility.SafeDeleteDir(TempFolder);
        yield return WaitEndOfFrame.Instance;
    }

    /// <summary>The names in the download record, in completion order (a torn last line is not a name).</summary>
    public static List<string> ReadRecord()
    {
        var text = GameUtility.SafeReadAllText(RecordPath);
        var names = new List<string>();
        if (string.IsNullOrEmpty(text))
        {
            return names;
        }

        GetDownloadData(text, names);
        if (names.Count > 0 && !text.EndsWith('\n') && !text.EndsWith('\r'))
        {
            names.RemoveAt(names.Count - 1);
        }

        return names;
    }

    private static string TempPath(string name) => Path.Combine(WritableRoot, "temp/" + name + ".temp");

    private long Drain(DownloadBatch batch)
    {
        long bytes = 0;
        while (batch.Completed.TryDequeue(out var name))
        {
            bytes += 1024L * versions.GetSize(name);
            failuresInRow = 0;
            askAtNextFailure = false;
        }

        while (batch.Kept.TryDequeue(out var name))
        {
            bytes += 1024L * versions.GetSize(name);
        }

        return bytes;
    }

    /// <summary>The hash a downloaded name must have: its server manifest entry, or for a module manifest the signed index's.</summary>
    private string? ExpectedHash(string name)
    {
        if (versions.serverData.TryGetValue(name, out var hash))
        {
            return hash;
        }

        return versions.TrustedRelease != null && versions.TrustedRelease.Files.TryGetValue(name, out var signed) ? signed : null;
    }

    private void ShowProgress(long bytes, float totalMB)
    {
        var currentMB = bytes / 1024f / 1024f;
        porgressStr = string.Format(CultureInfo.InvariantCulture, "{0} MB / {1} MB", currentMB.ToString("0.00", CultureInfo.InvariantCulture), totalMB.ToString("0.00", CultureInfo.InvariantCulture));
        var now = Clock.RealTimeSinceStart;
        if (bytes != lastShownBytes)
        {
            lastShownBytes = bytes;
            lastBytesTime = now;
        }

        peakShownBytes = Math.Max(peakShownBytes, bytes);

        // It stays at least a moment, so a retry that succeeds at once still leaves a readable line.
        if (retryStatus != null && bytes > retryMarkBytes && now - retryShownAt >= RetryStatusMinSeconds)
        {
            retryStatus = null;
        }

        // A retry says so until bytes flow again, and a silent server is named, so the line never stands still unexplained.
        var status = retryStatus ?? (now - lastBytesTime >= SlowNoticeSeconds ? SlowStatus : GetDownloadStr() + porgressStr);
        UILauncher.Instance.SetSatus(status);

        // A total of 0 KB (every changed file listed with size 0) would divide by zero.
        UILauncher.Instance.SetValue(totalMB > 0 ? currentMB / totalMB : 0f, true);
    }
}
