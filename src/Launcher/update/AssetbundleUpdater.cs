using System.Collections;
using System.Globalization;
using AssetBundles;
using Engine;
using LuaFramework;

/// <summary>
/// The update driver: learns the server's configuration and versions, decides between an
/// application update, a resource update and none, and for a resource update extracts, compares,
/// downloads, verifies, installs and records the new content before the game starts on it.
/// </summary>
public partial class AssetbundleUpdater : Component
{
    /// <summary>Size in kilobytes from which the size prompt is shown (5 GiB).</summary>
    public static int UPDATE_SIZE_LIMIT = 5242880;

    /// <summary>Field separator of the version files.</summary>
    public static char splitKey = '|';

    /// <summary>The version store; lives as long as the component.</summary>
    public Versions versions = new();

    /// <summary>Relative paths to download in this update, changed bundles first, then the module manifests.</summary>
    public List<string> needDownloadList = new();

    /// <summary>Total size of the changed bundles in kilobytes.</summary>
    public int downloadSize;

    /// <summary>The last progress text "{0} MB / {1} MB".</summary>
    public string porgressStr = string.Empty;

    /// <summary>Picks one of the three status texts while downloading.</summary>
    public Random random = new();

    /// <summary>Installed application version.</summary>
    public string clientAppVersion = string.Empty;

    /// <summary>Application version offered by the server.</summary>
    public string serverAppVersion = string.Empty;

    /// <summary>Installed content version.</summary>
    public string clientResVersion = string.Empty;

    /// <summary>Content version offered by the server.</summary>
    public string serverResVersion = string.Empty;

    /// <summary>The server offers a newer application package this channel may download.</summary>
    public bool needDownloadGame;

    /// <summary>A resource update check is to follow.</summary>
    public bool needUpdateGame;


    /// <summary>The writable data folder itself (W); the temporary download area sits below it.</summary>
    public static string WritableRoot => Platform.WritableDataPath;

    /// <summary>
    /// Name of the folder in the writable data folder that holds trusted release state; clearing
    /// the data folder for a new application package keeps it.
    /// </summary>
    public const string TrustStateFolderName = "trust";

    /// <summary>The trust-state folder.</summary>
    public static string TrustStateFolder => Path.Combine(WritableRoot, TrustStateFolderName);

    /// <summary>The temporary download area.</summary>
    public static string TempFolder => Path.Combine(WritableRoot, "temp");

    /// <summary>The download record: one completed relative path per line.</summary>
    public static string RecordPath => Path.Combine(WritableRoot, "temp/downloadedVersionsPath.bytes");

    /// <summary>Whether the size prompt is shown before downloading a given number of kilobytes.</summary>
    public static bool ShowUpdatePrompt(int downloadSize)
    {
        if (UPDATE_SIZE_LIMIT <= 0 && Platform.Reachability == NetworkReachability.ViaLocalArea)
        {
            return false;
        }

        return downloadSize >= UPDATE_SIZE_LIMIT;
    }

    /// <summary>A size in kilobytes as text: "512K" below 1024, else megabytes with one decimal ("1.5M").</summary>
    public static string KBSizeToString(int kbSize)
    {
        if (kbSize < 1024)
        {
            return kbSize.ToString(CultureInfo.InvariantCulture) + "K";
        }

        return (kbSize / 1024f).ToString("0.0", CultureInfo.InvariantCulture) + "M";
    }

    /// <summary>Appends every line of a text to a list; nothing for null or empty text.</summary>
    public static void GetDownloadData(string? text, List<string> map)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        map.AddRange(Versions.SplitLines(text));
    }

    /// <summary>One of three status texts of 19 characters, so the dots flicker while a download runs.</summary>
    public string GetDownloadStr() => random.Next(0, 3) switch
    {
        0 => "download assets... ",
        1 => "download assets..  ",
        _ => "download assets.   ",
    };

    /// <summary>The whole check: runs the decision routine and waits for it.</summary>
    public IEnumerator StartCheckUpdate()
    {
        var routine = StartRoutine(CheckUpdateOrDownloadGame());
        yield return routine;
    }

    /// <summary>Decides between an application update, a resource update and none.</summary>
    public IEnumerator CheckUpdateOrDownloadGame()
    {
        // Before anything in the data folder is read or written: no link out of it, no torn leftovers.
        DataFolderSweep.Run(WritableRoot);
        InitLocalVersion();
        yield return UpdateAppConstAnd();
        if (!HasWebRoot(URLSetting.RES_DOWNLOAD_URL))
        {
            // Without a web root every server address is wrong; asking to retry could never help.
            EngineLog.Error("No content server root in the package (" + (URLSetting.RES_DOWNLOAD_URL ?? "none") + "); starting the installed content");
            yield return CheckData();
            yield return UpdateFinish(false);
            yield break;
        }

        if (!AppConst.UpdateMode)
        {
            yield return CheckGameUpdate();
            yield break;
        }

        yield return GetUrlListAndCheckUpdate();
        if (offlineStart)
        {
            yield return StartInstalledContent();
            yield break;
        }

        if (needDownloadGame)
        {
            EngineLog.Error("needDownloadGame");
            UILauncher.Instance.SetSatus(string.Empty);
            var selection = 0;
            yield return UpdateUINoticeTip.Instance.ShowTwoButtonTip(() => selection = 1, () => selection = 2);
            yield return UpdateUINoticeTip.Instance.WaitForResponse();
            if (selection == 2)
            {
                yield return DownloadGame();
            }
            else if (selection == 1)
            {
                yield return CheckData();
                yield return UpdateFinish(false);
            }

            yield break;
        }

        if (needUpdateGame)
        {
            EngineLog.Error("needUpdateGame");
            yield return CheckGameUpdate();
            yield break;
        }

        EngineLog.Error("no  needUpdateGame");
        yield return UpdateFinish(false);
    }

    /// <summary>The application update, in the form of the platform kind.</summary>
    public IEnumerator DownloadGame()
    {
        yield return DownloadGameForPlatform();
    }

    /// <summary>Resource update from comparison to finish.</summary>
    public IEnumerator CheckGameUpdate()
    {
        yield return CheckIfNeededUpdate();
        if (offlineStart)
        {
            yield return StartInstalledContent();
            yield break;
        }

        if (needDownloadList.Count == 0)
        {
            EngineLog.Error("No resources to update...");
            yield return UpdateFinish(false);
            yield break;
        }

        EngineLog.Error("needDownloadList>0");
        var update = true;
        if (ShowUpdatePrompt(downloadSize))
        {
            yield return UpdateDialogs.ShowTwo("更新提示", string.Format(CultureInfo.InvariantCulture, "本次更新需要消耗{0}流量！", KBSizeToString(downloadSize)), "暂不更新", "确定", () => update = false, () => update = true);
        }

        if (!update)
        {
            EngineLog.Error("暂不更新");
            yield return UpdateFinish(false);
            yield break;
        }

        if (!HasRoomFor(out var need, out var free))
        {
            EngineLog.Error("Not enough free space for the update: " + need + " bytes needed, " + free + " free");
            yield return ShowNoRoom(need, free);
            yield return UpdateFinish(false);
            yield break;
        }

        var playerData = AppConst.DataPath + "/Data/" + "PlayerData.json";
        if (File.Exists(playerData))
        {
            GameUtility.SafeDeleteFile(playerData);
            EngineLog.Info("删除本地数据");
        }

        UILauncher.Instance.SetSatus("download assets...");
        UILauncher.Instance.SetValue(0, true);

        // A file that fails its check at install time is fetched again; a disk that keeps
        // corrupting files ends the update with the old manifests still in place.
        for (var attempt = 0; ; attempt++)
        {
            outOfSpace = false;
            yield return StartUpdate2();
            if (outOfSpace)
            {
                // The disk filled during the download (the check before it could not know): the
                // downloaded part stays for the next start, the installed content starts now.
                HasRoomFor(out need, out free);
                yield return ShowNoRoom(need, free);
                yield return UpdateFinish(false);
                yield break;
            }

            if (offlineStart)
            {
                // The downloaded files stay in the temporary area for the next start to resume.
                yield return StartInstalledContent();
                yield break;
            }

            yield return StartDecompression();
            if (!installFailed)
            {
                break;
            }

            if (attempt >= MaxInstallAttempts)
            {
                EngineLog.Error("Install failed " + (attempt + 1) + " times; the installed manifests are kept");
                yield return UpdateFinish(false);
                yield break;
            }
        }

        UILauncher.Instance.SetValue(1, true);
        yield return UpdateFinish(true);
    }

    /// <summary>Runs the version store's steps and fills the download list and size.</summary>
    public IEnumerator CheckIfNeededUpdate()
    {
        needDownloadList.Clear();
        downloadSize = 0;
        yield return versions.Init();
        yield return versions.CheckIfExtracted();
        EngineLog.Error("AppConst.UpdateMode: " + (AppConst.UpdateMode ? "True" : "False"));
        if (!AppConst.UpdateMode)
        {
            yield return versions.GetAllAssetbundleCheckList(false);
            yield return versions.GetAssetbundleCheckList(false);
            downloadSize = 0;
            yield break;
        }

        yield return VerifyServerRelease();
        if (offlineStart)
        {
            yield break;
        }

        if (versions.TrustedRelease == null)
        {
            yield return RefuseUpdate();
            yield break;
        }

        yield return versions.GetAssetbundleCheckList(true);
        yield return versions.GetAllAssetbundleCheckList(true);
        versions.CompareInstalledModulesToo();
        yield return versions.LoadLocalVersions(string.Empty);
        yield return versions.LoadServerVersion(string.Empty, null);
        if (versions.ServerFetchFailed)
        {
            yield break;
        }

        if (versions.RefusedReason != null)
        {
            refusedReason = versions.RefusedReason;
            yield return RefuseUpdate();
            yield break;
        }

        downloadSize = versions.CompareVersions(needDownloadList);
    }

    /// <summary>Prepares the version store from local lists only, without any server comparison.</summary>
    public IEnumerator CheckData()
    {
        yield return versions.Init();
        yield return versions.CheckIfExtracted();
        yield return versions.GetAssetbundleCheckList(false);
        yield return versions.GetAllAssetbundleCheckList(false);
        downloadSize = 0;
    }

    /// <summary>Records the new versions when there was an update, then re-initialises the asset bundle manager.</summary>
    public IEnumerator UpdateFinish(bool hasUpdate)
    {
        EngineLog.Error("UpdateFinish");
        UILauncher.Instance.SetSatus("正在准备资源...");
        if (hasUpdate)
        {
            var path = AppConst.DataPath + AppConst.ProjectName.ToLowerInvariant() + "/" + BuildUtils.AppVersionFileName;
            EngineLog.Info("save appVersion:" + path);
            LinkedPath.CutLinksLeaving(AppConst.DataPath, AppConst.ProjectName.ToLowerInvariant() + "/" + BuildUtils.AppVersionFileName, EngineLog.Error);
            GameUtility.SafeWriteAllText(path, clientAppVersion + "|" + serverResVersion + "|" + InstalledVersions.GetChannelName());
            clientResVersion = serverResVersion;
            versions.SaveAllToTemp();
            versions.RefreshAllAssetBundleCheckList();
            InstalledVersions.SetResVersion(serverResVersion);
        }

        yield return AssetBundleManager.Instance.Cleanup();
        yield return AssetBundleManager.Instance.Initialize(versions.AllAssetBundleCheckList.ToArray());
        UILauncher.Instance.SetSatus(string.Empty);
        UILauncher.Instance.SetValue(0, false);
    }

    /// <summary>Tells the user the update needs more room than the disk has.</summary>
    private static IEnumerator ShowNoRoom(long need, long free) =>
        UpdateDialogs.ShowOne("存储空间不足", string.Format(CultureInfo.InvariantCulture, "本次更新需要{0}可用空间，当前只有{1}，请清理后重试。", BytesToString(need), BytesToString(free)), "确定", null);

    /// <summary>Whether a server root is an absolute http(s) address; anything else is never fetched from.</summary>
    public static bool HasWebRoot(string? root) =>
        Uri.TryCreate(root, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Sets the first status line just before the component's first frame.</summary>
    protected override void OnStart()
    {
        UILauncher.Instance.SetSatus("正在检测资源更新...");
    }

    /// <summary>A byte count as the size texts show it: whole kilobytes below 1 MB, then megabytes or gigabytes with one decimal.</summary>
    public static string BytesToString(long bytes)
    {
        if (bytes < 1024L * 1024)
        {
            return ((bytes + 1023) / 1024).ToString(CultureInfo.InvariantCulture) + "K";
        }

        return bytes < 1024L * 1024 * 1024
            ? (bytes / 1024.0 / 1024).ToString("0.0", CultureInfo.InvariantCulture) + "M"
            : (bytes / 1024.0 / 1024 / 1024).ToString("0.0", CultureInfo.InvariantCulture) + "G";
    }
}
