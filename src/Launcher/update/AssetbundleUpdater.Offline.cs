using System.Collections;
using Engine;

/// <summary>
/// Learning offline: when the server cannot be reached, the retry dialogs may offer to start the
/// installed content instead, if the package allows it, consent is recorded and the installed
/// content is whole. Nothing is recorded, so the next start tries the update again.
/// </summary>
public partial class AssetbundleUpdater
{
    /// <summary>The button that starts the installed content instead of retrying.</summary>
    public const string OfflineButton = "离线学习";

    /// <summary>Status line while the installed content is checked before offering the offline start.</summary>
    public const string CheckingInstalledStatus = "正在检查已安装的内容…";

    /// <summary>True once the user chose to start the installed content; the update steps then end without installing.</summary>
    public bool offlineStart;

    // Decided once per start: the installed content does not change while the update waits.
    private bool? offlineAllowed;

    /// <summary>
    /// Asks after a failure: "重试" alone, or "重试" and <see cref="OfflineButton"/> when the
    /// offline start is allowed. Choosing the latter sets <see cref="offlineStart"/>.
    /// </summary>
    private IEnumerator AskRetry(string title, string message)
    {
        if (offlineAllowed == null)
        {
            yield return DecideOffline();
        }

        if (offlineAllowed == true)
        {
            yield return UpdateDialogs.ShowTwo(title, message, "重试", OfflineButton, null, () => offlineStart = true);
            if (offlineStart)
            {
                EngineLog.Error("Offline start chosen: the installed content starts, the update is tried again at the next start");
            }

            yield break;
        }

        yield return UpdateDialogs.ShowOne(title, message, "重试", null);
    }

    private IEnumerator DecideOffline()
    {
        if (!LaunchOptions.OfflineLearning)
        {
            offlineAllowed = false;
            yield break;
        }

        var saved = DataManager.Instance.saveData ?? DataManager.Instance.GetProjectData();
        if (!saved.Agreement_Protocol_yinsi || !saved.Agreement_Protocol_yonghu)
        {
            EngineLog.Info("Offline start not offered: consent is not recorded");
            offlineAllowed = false;
            yield break;
        }

        var status = UILauncher.Instance.statusText?.Text;
        UILauncher.Instance.SetSatus(CheckingInstalledStatus);
        var check = InstalledContentCheck.Start();
        while (!check.IsDone)
        {
            yield return null;
        }

        UILauncher.Instance.SetSatus(status ?? string.Empty);
        var problem = check.Problem;
        if (problem != null)
        {
            EngineLog.Error("Offline start not offered: the installed content is not whole (" + problem + ")");
        }

        offlineAllowed = problem == null;
    }

    /// <summary>After the offline choice: forgets the server's lists and prepares the installed content, as if there were no update.</summary>
    private IEnumerator StartInstalledContent()
    {
        versions.AssetBundleCheckList.Clear();
        versions.AllAssetBundleCheckList.Clear();
        versions.serverData.Clear();
        versions.SavsServerToLocalData.Clear();
        yield return CheckData();
        needDownloadList.Clear();
        downloadSize = 0;
        yield return UpdateFinish(false);
    }
}
