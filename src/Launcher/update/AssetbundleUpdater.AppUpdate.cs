using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Engine;
using GameChannel;

/// <summary>The application update: a new package on Android, the store page on iOS, the update tool on desktops.</summary>
public partial class AssetbundleUpdater
{
    /// <summary>File name under which the channel saves the package: {0} the channel name, {1} the server's application version.</summary>
    public static string APK_FILE_PATH = "/lanternkit_{0}_{1}.apk";

    /// <summary>The product's page in the iOS application store (a setting of the build).</summary>
    public static string IOS_STORE_URL = "itms-apps://apps.apple.com/app/vellumar/id1000000000";


    private int androidAttempt;
    private (long Length, string Sha256)? packageTarget;
    private bool channelPending;
    private double channelAnswerTime;


    /// <summary>Entry of the application update: picks the Android, iOS or desktop form by the platform kind.</summary>
    public IEnumerator DownloadGameForPlatform()
    {
        switch (Platform.Kind)
        {
            case PlatformKind.Android:
                if (Platform.Reachability != NetworkReachability.ViaLocalArea)
                {
                    yield return UpdateDialogs.ShowOne("游戏下载", "当前为非Wifi网络环境，下载需要消耗手机流量，继续下载？", "确定", null);
                }

                EngineLog.Error("DownloadGame");
                yield return DownloadGameForAndroid();
                break;
            case PlatformKind.IOS:
                EngineLog.Error("DownloadGame");
                yield return DownloadGameForIos();
                break;
            default:
                EngineLog.Error("DownloadGame");
                yield return DownloadGameForPc();
                break;
        }
    }

    /// <summary>
    /// Downloads the new package through the channel; does not end (the dialogs take over) unless
    /// the server cannot prove the package, when the installed content starts instead.
    /// </summary>
    public IEnumerator DownloadGameForAndroid()
    {
        EngineLog.Error("DownloadGameForAndroid");
        UILauncher.Instance.SetSatus("正在下载新的软件安装包...");
        UILauncher.Instance.SetValue(0, true);
        if (packageTarget == null)
        {
            string? problem = null;
            yield return SignedPackageTarget((target, why) => (packageTarget, problem) = (target, why));
            if (packageTarget == null)
            {
                // Nothing was downloaded and nothing deleted: the installed application goes on.
                EngineLog.Error("Update refused: the application package is not proven (" + problem + ")");
                yield return UpdateDialogs.ShowOne(RefusedTitle, DesktopRefusedMessage, "确定", null);
                yield return CheckData();
                yield return UpdateFinish(false);
                yield break;
            }
        }

        var channel = ChannelManager.Instance;
        var saveName = string.Format(CultureInfo.InvariantCulture, APK_FILE_PATH, channel.channelName, serverAppVersion);
        var url = URLSetting.RES_DOWNLOAD_URL + ContentServerLayout.AndroidPackage;
        var attempt = ++androidAttempt;
        ExpectChannelAnswer();
        channel.StartDownloadGame(url, DownloadGameSuccess, DownloadGameFail, OnPackageProgress, saveName);

        // Only the latest attempt watches for a silent SDK; an older one keeps waiting without effect.
        while (true)
        {
            if (attempt == androidAttempt && channelPending && Clock.RealTimeSinceStart - channelAnswerTime > LauncherHooks.ChannelSilenceSeconds)
            {
                channelPending = false;
                EngineLog.Error("The channel SDK has not answered for " + LauncherHooks.ChannelSilenceSeconds.ToString(CultureInfo.InvariantCulture) + " s; the package action counts as failed");
                channel.onActionSucceed = null;
                channel.onActionFailed = null;
                channel.onActionProgressValueChange = null;
                DownloadGameFail();
            }

            yield return null;
        }
    }

    /// <summary>The package is downloaded (or its installation started): checks it, then offers to install it.</summary>
    public void DownloadGameSuccess()
    {
        channelPending = false;
        StartRoutine(OfferCheckedPackage());
    }

    /// <summary>The download or installation failed: offers to try again from the start.</summary>
    public void DownloadGameFail()
    {
        channelPending = false;
        UINoticeTip.Instance.ShowOneButtonTip("下载失败", "游戏下载失败！", "重试", () => StartRoutine(DownloadGameForAndroid()));
    }

    /// <summary>
    /// Whether a downloaded package is the signed one: null when its length and SHA-256 match, else
    /// the reason. Reads the file in a small buffer, so it may run on a worker.
    /// </summary>
    public static string? CheckPackageFile(string? path, long length, string sha256)
    {
        if (string.IsNullOrEmpty(path))
        {
            return "the channel does not say where it saved the package";
        }

        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            if (file.Length != length)
            {
                return "the package has " + file.Length + " bytes, the signed release lists " + length;
            }

            var actual = Convert.ToHexStringLower(SHA256.HashData(file));
            return string.Equals(actual, sha256, StringComparison.Ordinal) ? null : "the package has SHA-256 " + actual + ", the signed release lists " + sha256;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "the package cannot be read (" + ex.Message + ")";
        }
    }

    /// <summary>
    /// The signed length and SHA-256 of the Android package, or null with the reason when the
    /// server cannot prove one. The one place that says which signed listing vouches for the package.
    /// </summary>
    private IEnumerator SignedPackageTarget(Action<(long Length, string Sha256)?, string?> done)
    {
        var key = BoundedFile.Read(Path.Combine(Platform.PackagedDataPath, ReleaseKeyPath), ReleaseIndex.MaxKeyBytes);
        SignedIndexFetch? fetched = null;
        yield return FetchSignedIndex(ReleaseIndexPath, ReleaseSignaturePath, key, "release", f => fetched = f);
        var index = fetched?.Index;
        if (index == null)
        {
            done(null, fetched?.Problem ?? "no signed release");
            yield break;
        }

        var installed = InstalledRelease();
        if (index.Release < installed)
        {
            done(null, "rollback: the server's release " + index.Release + " is older than the installed release " + installed);
            yield break;
        }

        if (!index.Files.TryGetValue(ContentServerLayout.AndroidPackage, out var sha256) || !index.Lengths.TryGetValue(ContentServerLayout.AndroidPackage, out var length))
        {
            done(null, "the signed release does not list " + ContentServerLayout.AndroidPackage + " with its length");
            yield break;
        }

        done((length, sha256), null);
    }

    // Checks the channel's file on a worker; only a checked package is offered, and only then is
    // the data folder cleared for the new application.
    private IEnumerator OfferCheckedPackage()
    {
        string? problem = null;
        yield return CheckDownloadedPackage(p => problem = p);
        if (problem != null)
        {
            DownloadGameFail();
            yield break;
        }

        ClearDataForNewPackage();
        UINoticeTip.Instance.ShowOneButtonTip("下载完毕", "游戏下载完毕，确认安装？", "安装", () => StartRoutine(InstallCheckedPackage()));
    }

    // The file is checked again right before the installer gets it.
    private IEnumerator InstallCheckedPackage()
    {
        string? problem = null;
        yield return CheckDownloadedPackage(p => problem = p);
        if (problem != null)
        {
            DownloadGameFail();
            yield break;
        }

        ExpectChannelAnswer();
        ChannelManager.Instance.InstallGame(DownloadGameSuccess, DownloadGameFail);
    }

    private IEnumerator CheckDownloadedPackage(Action<string?> done)
    {
        var path = ChannelManager.Instance.GetDownloadedGamePath();
        if (packageTarget is not { } target)
        {
            done("no signed listing of the package");
            yield break;
        }

        var check = Task.Run(() => CheckPackageFile(path, target.Length, target.Sha256));
        while (!check.IsCompleted)
        {
            yield return null;
        }

        var problem = check.GetAwaiter().GetResult();
        if (problem != null)
        {
            // A package that is not the signed one is never left for an installer to find.
            EngineLog.Error("The downloaded package is refused: " + LogText.Escape(problem));
            if (!string.IsNullOrEmpty(path))
            {
                TryDelete(path);
            }
        }

        done(problem);
    }

    /// <summary>Clears the writable data folder for the new package, keeping the trust state and the engine log; links are removed, never followed.</summary>
    private static void ClearDataForNewPackage()
    {
        var root = WritableRoot;
        if (!Directory.Exists(root))
        {
            return;
        }

        foreach (var entry in new DirectoryInfo(root).EnumerateFileSystemInfos().ToList())
        {
            if (entry.Name == TrustStateFolderName || entry.Name == EngineLog.FileName)
            {
                continue;
            }

            if (entry.LinkTarget != null)
            {
                TryDeleteLink(entry.FullName);
            }
            else if (entry is DirectoryInfo)
            {
                GameUtility.SafeDeleteDir(entry.FullName);
            }
            else
            {
                GameUtility.SafeDeleteFile(entry.FullName);
            }
        }
    }

    private static void TryDeleteLink(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path);
            }
            else
            {
                File.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Cannot remove the link " + path + ": " + ex.Message);
        }
    }

    /// <summary>Opens the store page, then runs the decision again.</summary>
    public IEnumerator DownloadGameForIos()
    {
        Platform.OpenAddress(IOS_STORE_URL);
        yield return CheckUpdateOrDownloadGame();
    }

    private void OnPackageProgress(int percent)
    {
        channelAnswerTime = Clock.RealTimeSinceStart;
        var value = percent / 100f;
        EngineLog.Error("progress:" + value.ToString(CultureInfo.InvariantCulture));
        UILauncher.Instance.SetValue(value, true);
    }

    private void ExpectChannelAnswer()
    {
        channelPending = true;
        channelAnswerTime = Clock.RealTimeSinceStart;
    }
}
