using System.Collections;
using System.Globalization;
using Engine;
using GameChannel;

/// <summary>The application update: a new package on Android, the store page on iOS, the update tool on desktops.</summary>
public partial class AssetbundleUpdater
{
    /// <summary>File name under which the channel saves the package: {0} the channel name, {1} the server's application version.</summary>
    public static string APK_FILE_PATH = "/lanternkit_{0}_{1}.apk";

    /// <summary>The product's page in the iOS application store (a setting of the build).</summary>
    public static string IOS_STORE_URL = "itms-apps://apps.apple.com/app/vellumar/id1000000000";

    /// <summary>
    /// Engine seconds without any answer from the channel SDK (progress or outcome) after which a
    /// package download or installation counts as failed, so a silent SDK cannot hold the screen forever.
    /// </summary>
    public static double ChannelSilenceSeconds { get; set; } = 120;

    private int androidAttempt;
    private bool channelPending;
    private double channelAnswerTime;

    static AssetbundleUpdater()
    {
        // The application update of this build: the form follows the platform kind.
        DownloadGameStep = updater => updater.DownloadGameForPlatform();
    }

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

    /// <summary>Downloads the new package through the channel; does not end (the dialogs take over).</summary>
    public IEnumerator DownloadGameForAndroid()
    {
        // The new package starts clean and extracts its built-in content on its first start.
        GameUtility.SafeDeleteDir(Platform.WritableDataPath);
        EngineLog.Error("DownloadGameForAndroid");
        UILauncher.Instance.SetSatus("正在下载新的软件安装包...");
        UILauncher.Instance.SetValue(0, true);
        var channel = ChannelManager.Instance;
        var saveName = string.Format(CultureInfo.InvariantCulture, APK_FILE_PATH, channel.channelName, serverAppVersion);
        var url = URLSetting.RES_DOWNLOAD_URL + ContentServerLayout.AndroidPackage;
        var attempt = ++androidAttempt;
        ExpectChannelAnswer();
        channel.StartDownloadGame(url, DownloadGameSuccess, DownloadGameFail, OnPackageProgress, saveName);

        // Only the latest attempt watches for a silent SDK; an older one keeps waiting without effect.
        while (true)
        {
            if (attempt == androidAttempt && channelPending && Clock.RealTimeSinceStart - channelAnswerTime > ChannelSilenceSeconds)
            {
                channelPending = false;
                EngineLog.Error("The channel SDK has not answered for " + ChannelSilenceSeconds.ToString(CultureInfo.InvariantCulture) + " s; the package action counts as failed");
                channel.onActionSucceed = null;
                channel.onActionFailed = null;
                channel.onActionProgressValueChange = null;
                DownloadGameFail();
            }

            yield return null;
        }
    }

    /// <summary>The package is ready: offers to install it.</summary>
    public void DownloadGameSuccess()
    {
        channelPending = false;
        UINoticeTip.Instance.ShowOneButtonTip("下载完毕", "游戏下载完毕，确认安装？", "安装", () =>
        {
            ExpectChannelAnswer();
            ChannelManager.Instance.InstallGame(DownloadGameSuccess, DownloadGameFail);
        });
    }

    /// <summary>The download or installation failed: offers to try again from the start.</summary>
    public void DownloadGameFail()
    {
        channelPending = false;
        UINoticeTip.Instance.ShowOneButtonTip("下载失败", "游戏下载失败！", "重试", () => StartRoutine(DownloadGameForAndroid()));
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
