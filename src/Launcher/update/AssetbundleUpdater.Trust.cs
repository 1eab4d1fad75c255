using System.Collections;
using AssetBundles;
using Engine;

/// <summary>Trust in the server's release: the signed index, rollback, refusal, and room on disk.</summary>
public partial class AssetbundleUpdater
{
    /// <summary>Title of the dialog that refuses an update the server cannot prove.</summary>
    public const string RefusedTitle = "更新已拒绝";

    /// <summary>Message of the dialog that refuses an update the server cannot prove.</summary>
    public const string RefusedMessage = "服务器上的更新未通过安全校验，将使用已安装的内容启动。";

    /// <summary>Where the signed release index sits below the server root and the data root.</summary>
    public const string ReleaseIndexPath = ContentServerLayout.ReleaseIndex;

    /// <summary>Where the index's signature sits, beside the index.</summary>
    public const string ReleaseSignaturePath = ContentServerLayout.ReleaseSignature;

    /// <summary>Where the public key sits in the packaged data folder, the only place it is read from.</summary>
    public const string ReleaseKeyPath = ContentServerLayout.ReleaseKey;

    /// <summary>Room kept free beyond the download itself.</summary>
    public const long SpaceMargin = 4L * 1024 * 1024;


    /// <summary>Why the last check refused the server's update, or null.</summary>
    public string? refusedReason;

    // How the engine's in-memory download reports a body past its bound.
    private const string TooLargeError = "Response body too large";

    private byte[]? trustedIndexBytes;
    private byte[]? trustedSignatureBytes;

    /// <summary>The release number the installed content carries: the verified working copy, else the packaged one, else 0.</summary>
    public static long InstalledRelease()
    {
        var key = BoundedFile.Read(Path.Combine(Platform.PackagedDataPath, AssetbundleUpdater.ReleaseKeyPath), ReleaseIndex.MaxKeyBytes);
        foreach (var root in new[] { LuaFramework.AppConst.DataPath, Platform.PackagedDataPath + "/" })
        {
            var index = ReleaseIndex.Verify(
                BoundedFile.Read(root + AssetbundleUpdater.ReleaseIndexPath, ReleaseIndex.MaxIndexBytes),
                BoundedFile.Read(root + AssetbundleUpdater.ReleaseSignaturePath, ReleaseIndex.MaxKeyBytes),
                key,
                out _);
            if (index != null)
            {
                return index.Release;
            }
        }

        return 0;
    }

    /// <summary>Fetches and verifies the server's signed index; on success the version store trusts it.</summary>
    private IEnumerator VerifyServerRelease()
    {
        versions.TrustedRelease = null;
        refusedReason = null;

        // The key is read from the packaged folder only: a writable copy could be replaced by anyone.
        var key = BoundedFile.Read(Path.Combine(Platform.PackagedDataPath, AssetbundleUpdater.ReleaseKeyPath), ReleaseIndex.MaxKeyBytes);
        SignedIndexFetch? fetched = null;
        yield return FetchSignedIndex(AssetbundleUpdater.ReleaseIndexPath, AssetbundleUpdater.ReleaseSignaturePath, key, "release", f => fetched = f);
        var index = fetched?.Index;
        if (index == null)
        {
            refusedReason = fetched?.Problem ?? "no signed release";
            yield break;
        }

        var installed = InstalledRelease();
        if (index.Release < installed)
        {
            refusedReason = "rollback: the server's release " + index.Release + " is older than the installed release " + installed;
            yield break;
        }

        if (!string.Equals(index.ContentVersion, serverResVersion, StringComparison.Ordinal))
        {
            refusedReason = "the server's app version names content " + LogText.Escape(serverResVersion) + " but the signed release is " + index.ContentVersion;
            yield break;
        }

        EngineLog.Info("Signed release " + index.Release + " (content " + index.ContentVersion + ") verified");
        versions.TrustedRelease = index;
        trustedIndexBytes = fetched!.IndexBytes;
        trustedSignatureBytes = fetched.SignatureBytes;
    }

    /// <summary>
    /// Fetches a signed index and its signature from the server and verifies them with the packaged
    /// key. A network fault asks to retry and starts again; a missing, oversized or badly signed
    /// index ends with the reason, since it is a bad release, not a fault to try again.
    /// </summary>
    private IEnumerator FetchSignedIndex(string indexPath, string signaturePath, byte[]? key, string label, Action<SignedIndexFetch> done)
    {
        while (true)
        {
            var indexRequest = AssetBundleManager.Instance.DownloadAssetFileAsync(indexPath);
            var signatureRequest = AssetBundleManager.Instance.DownloadAssetFileAsync(signaturePath);
            if (indexRequest == null || signatureRequest == null)
            {
                indexRequest?.Dispose();
                signatureRequest?.Dispose();
                done(new SignedIndexFetch(null, "no content server root", null, null));
                yield break;
            }

            indexRequest.MaxBytes = ReleaseIndex.MaxIndexBytes;
            signatureRequest.MaxBytes = ReleaseIndex.MaxKeyBytes;
            yield return indexRequest;
            yield return signatureRequest;
            var error = indexRequest.error ?? signatureRequest.error;
            var indexBytes = indexRequest.bytes;
            var signatureBytes = signatureRequest.bytes;
            indexRequest.Dispose();
            signatureRequest.Dispose();
            if (error != null && error.StartsWith(TooLargeError, StringComparison.Ordinal))
            {
                done(new SignedIndexFetch(null, label + " index or signature too large (" + error + ")", null, null));
                yield break;
            }

            if (error != null && !error.Contains(" 404", StringComparison.Ordinal))
            {
                // The content release may give way to the offline start; the desktop lists keep their one button.
                if (label == "release")
                {
                    yield return AskRetry("网络错误", "检测更新失败，请确认网络已经连接！");
                    if (offlineStart)
                    {
                        done(new SignedIndexFetch(null, "offline start chosen", null, null));
                        yield break;
                    }
                }
                else
                {
                    yield return UpdateDialogs.ShowOne("网络错误", "检测更新失败，请确认网络已经连接！", "重试", null);
                }

                EngineLog.Error("Signed " + label + " index not fetched (" + LogText.Escape(error) + "); trying again");
                continue;
            }

            if (error != null)
            {
                done(new SignedIndexFetch(null, "the server has no signed " + label + " index (" + error + ")", null, null));
                yield break;
            }

            var index = ReleaseIndex.Verify(indexBytes, signatureBytes, key, out var problem);
            done(new SignedIndexFetch(index, index == null ? label + " index: " + problem : null, indexBytes, signatureBytes));
            yield break;
        }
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

    /// <summary>Keeps the verified index beside the installed content, so a later, older release counts as a rollback.</summary>
    private void SaveInstalledRelease()
    {
        if (trustedIndexBytes == null || trustedSignatureBytes == null)
        {
            return;
        }

        var root = LuaFramework.AppConst.DataPath;
        if (!ReplaceFile(root + AssetbundleUpdater.ReleaseSignaturePath, trustedSignatureBytes) || !ReplaceFile(root + AssetbundleUpdater.ReleaseIndexPath, trustedIndexBytes))
        {
            EngineLog.Error("The installed release index could not be written");
        }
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
