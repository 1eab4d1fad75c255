using System.Collections;
using AssetBundles;
using Engine;
using ReleaseFormat.Trust;

/// <summary>Trust in the server's release: the signed index, rollback, refusal, and room on disk.</summary>
public partial class AssetbundleUpdater
{
    /// <summary>Title of the dialog that refuses an update the server cannot prove.</summary>
    public const string RefusedTitle = "更新已拒绝";

    /// <summary>Message of the dialog that refuses an update the server cannot prove.</summary>
    public const string RefusedMessage = "服务器上的更新未通过安全校验，将使用已安装的内容启动。";

    /// <summary>Room kept free beyond the download itself.</summary>
    public const long SpaceMargin = 4L * 1024 * 1024;


    /// <summary>Why the last check refused the server's update, or null.</summary>
    public string? refusedReason;

    // How the engine's in-memory download reports a body past its bound.
    private const string TooLargeError = "Response body too large";

    // The TUF client of this check, refreshed once, shared by the content and the application update.
    private TufUpdater? trustClient;
    private bool trustRefreshed;

    /// <summary>The release number the installed content may not go below: the highest of the package's and the last one trusted.</summary>
    public static long InstalledRelease() => Math.Max(TrustState.PackagedRelease(), TrustState.StoredRelease());

    /// <summary>Refreshes the server's TUF metadata and, on success, lets the version store trust its targets.</summary>
    private IEnumerator VerifyServerRelease()
    {
        versions.TrustedRelease = null;
        refusedReason = null;
        yield return RefreshTrust(offerOffline: true);
        if (refusedReason != null)
        {
            yield break;
        }

        var targets = trustClient!.Targets!;
        var installed = InstalledRelease();
        if (targets.Version < installed)
        {
            refusedReason = "rollback: the server's release " + targets.Version + " is older than the installed release " + installed;
            yield break;
        }

        // The plain app version line is only a hint: the signed release must carry its own copy, and
        // that copy names the content. A cache may hold the plain line and timestamp.json for different
        // times, so a disagreement is a stale copy on one side, not a reason to refuse: the signed
        // release is installed whole and the next start catches up.
        string? signedLine = null;
        yield return FetchTrustedText(ContentServerLayout.AppVersion, t => signedLine = t);
        if (refusedReason != null)
        {
            yield break;
        }

        var signedContent = signedLine?.Split('|') is { Length: >= 2 } f && f[1].Length > 0 ? f[1] : null;
        if (signedContent == null)
        {
            refusedReason = "the signed release carries no content version";
            yield break;
        }

        if (!string.Equals(signedContent, serverResVersion, StringComparison.Ordinal))
        {
            EngineLog.Warning("The server's plain app version line names content " + LogText.Escape(serverResVersion) + " but the signed release is " + LogText.Escape(signedContent) + "; the signed release is used");
            serverResVersion = signedContent;
        }

        EngineLog.Info("Signed release " + targets.Version + " (content " + LogText.Escape(signedContent!) + ") verified");
        versions.TrustedRelease = new TrustedRelease(targets);
    }

    /// <summary>
    /// Runs the TUF client workflow once per check: the packaged root, newer roots, timestamp,
    /// snapshot and targets. A network fault asks to retry and starts again; anything the
    /// metadata does not prove ends with the reason in <see cref="refusedReason"/>.
    /// </summary>
    private IEnumerator RefreshTrust(bool offerOffline = false)
    {
        if (trustRefreshed)
        {
            yield break;
        }

        var packagedRoot = TrustState.PackagedRoot();
        if (packagedRoot == null)
        {
            refusedReason = "no trusted root in the package";
            yield break;
        }

        while (true)
        {
            if (!HasWebRoot(URLSetting.RES_DOWNLOAD_URL))
            {
                refusedReason = "no content server root";
                yield break;
            }

            var client = TrustState.NewUpdater(URLSetting.RES_DOWNLOAD_URL!, packagedRoot);
            Exception? failure = null;
            yield return TrustState.RunWork(ct => client.RefreshAsync(ct), e => failure = e);
            if (failure is TrustException { Failure: TrustFailure.Transport } or OperationCanceledException)
            {
                // The content release may give way to the offline start; the desktop lists keep their one button.
                EngineLog.Error("Signed release metadata not fetched (" + LogText.Escape(failure.Message) + "); asking to try again");
                if (offerOffline)
                {
                    yield return AskRetry("网络错误", "检测更新失败，请确认网络已经连接！");
                    if (offlineStart)
                    {
                        refusedReason = "offline start chosen";
                        yield break;
                    }
                }
                else
                {
                    yield return UpdateDialogs.ShowOne("网络错误", "检测更新失败，请确认网络已经连接！", "重试", null);
                }

                continue;
            }

            if (failure != null)
            {
                refusedReason = DescribeRefusal(failure, client);
                yield break;
            }

            trustClient = client;
            trustRefreshed = true;
            yield break;
        }
    }

    /// <summary>The signed description of a file, searched through the delegations trusted for its path (the application's files are signed by their own role).</summary>
    private IEnumerator LookupTarget(string relative, Action<TargetFile?> found)
    {
        yield return RefreshTrust();
        if (refusedReason != null || trustClient == null)
        {
            found(null);
            yield break;
        }

        TargetFile? target = null;
        Exception? failure = null;
        var client = trustClient;
        yield return TrustState.RunWork(async ct => target = await client.GetTargetInfoAsync(relative, ct).ConfigureAwait(false), e => failure = e);
        if (failure != null)
        {
            refusedReason = DescribeRefusal(failure, client);
            found(null);
            yield break;
        }

        found(target);
    }

    /// <summary>Fetches a signed file at its hash-named address and checks its length and hash; the text, or null with the reason refused.</summary>
    private IEnumerator FetchTrustedText(string relative, Action<string?> take)
    {
        TargetFile? target = null;
        yield return LookupTarget(relative, t => target = t);
        if (refusedReason != null)
        {
            take(null);
            yield break;
        }

        if (target == null)
        {
            refusedReason = relative + " is not named by the signed release";
            take(null);
            yield break;
        }

        while (true)
        {
            var request = AssetBundleManager.Instance.DownloadAssetFileAsync(RepositoryLayout.TargetAddress(relative, target.Hashes["sha256"]));
            if (request == null)
            {
                refusedReason = "no content server root";
                take(null);
                yield break;
            }

            request.MaxBytes = (int)Math.Min(int.MaxValue, Math.Max(1, target.Length));
            yield return request;
            var error = request.error;
            var bytes = request.bytes;
            request.Dispose();
            if (error != null && !error.StartsWith(TooLargeError, StringComparison.Ordinal) && !error.Contains(" 404", StringComparison.Ordinal))
            {
                EngineLog.Error("Signed file " + relative + " not fetched (" + LogText.Escape(error) + "); asking to try again");
                yield return UpdateDialogs.ShowOne("网络错误", "检测更新失败，请确认网络已经连接！", "重试", null);
                continue;
            }

            if (error != null || bytes == null || !target.Matches(bytes))
            {
                refusedReason = relative + " does not match the signed release" + (error != null ? " (" + LogText.Escape(error) + ")" : string.Empty);
                take(null);
                yield break;
            }

            take(DataUtils.BytesToString(bytes).Trim().Replace("\r", string.Empty, StringComparison.Ordinal));
            yield break;
        }
    }

    // A refusal names what failed; an expired role also says what a device with a wrong clock sees.
    private static string DescribeRefusal(Exception failure, TufUpdater client)
    {
        var text = failure is TrustException t ? t.Failure + ": " + LogText.Escape(t.Message) : LogText.Escape(failure.Message);
        if (failure is TrustException { Failure: TrustFailure.Expired })
        {
            text += " (the device clock reads " + TufJson.FormatExpiry(client.UpdateStartTime)
                + "; a clock that is wrong by more than the timestamp's validity makes every release look expired, or not yet due, so the installed content starts until the clock is right)";
        }

        return text;
    }

    /// <summary>Shows the refusal, then prepares the installed content as if there were no update.</summary>
    private IEnumerator RefuseUpdate()
    {
        refusedReason ??= versions.RefusedReason ?? "unknown";
        EngineLog.Error("Update refused: " + refusedReason);
        yield return UpdateDialogs.ShowOne(RefusedTitle, RefusedMessage, "确定", null);
        versions.AssetBundleCheckList.Clear();
        versions.AllAssetBundleCheckList.Clear();
        versions.serverData.Clear();
        versions.SavsServerToLocalData.Clear();
        yield return versions.GetAllAssetbundleCheckList(false);
        yield return versions.GetAssetbundleCheckList(false);
        needDownloadList.Clear();
        downloadSize = 0;
    }

    /// <summary>Whether the data folder has room for the rest of the download.</summary>
    private bool HasRoomFor(out long need, out long free)
    {
        var record = ReadRecord();
        var inList = new HashSet<string>(needDownloadList, StringComparer.Ordinal);
        long already = 0;
        foreach (var name in record)
        {
            if (inList.Contains(name))
            {
                already += 1024L * versions.GetSize(name);
            }
        }

        // Installing renames the downloaded files into place, so only the rest of the download needs
        // room, plus a margin for the manifests, the record and the file system's own blocks.
        var total = 1024L * downloadSize;
        need = Math.Max(0, total - already) + SpaceMargin;
        free = LauncherHooks.FreeSpaceProbe(WritableRoot);
        return free >= need;
    }

    /// <summary>Free bytes of the folder holding a path, as the file system reports them; 0 when it cannot say.</summary>
    internal static long DefaultFreeSpace(string path)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(path)).AvailableFreeSpace;
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException)
        {
            // Unknown free space must not block an update; the writes themselves still report failure.
            EngineLog.Error("Free space of " + path + " unknown: " + ex.Message);
            return long.MaxValue;
        }
    }

    /// <summary>Replaces a file whole (see <see cref="DesktopUpdateFiles.WriteWhole"/>); a failure is logged and leaves the old file.</summary>
    private static bool ReplaceFile(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            DesktopUpdateFiles.WriteWhole(path, bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Cannot write " + path + ": " + ex.Message);
            TryDelete(path + ".writing");
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Cannot delete " + path + ": " + ex.Message);
        }
    }
}
