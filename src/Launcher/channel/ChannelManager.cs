using Engine;

namespace GameChannel;

/// <summary>The single entry to the distribution channel: creates it, initialises its SDK, downloads and installs packages.</summary>
public class ChannelManager : Singleton<ChannelManager>
{
    /// <summary>The created channel; none before <see cref="Init"/>.</summary>
    public BaseChannel? channel;

    /// <summary>Pending SDK-initialised callback.</summary>
    public Action? onInitCompleted;

    /// <summary>Pending success callback of a download or install.</summary>
    public Action? onActionSucceed;

    /// <summary>Pending failure callback of a download or install.</summary>
    public Action? onActionFailed;

    /// <summary>Pending progress callback of a download, in whole percent.</summary>
    public Action<int>? onActionProgressValueChange;

    // Which action the pending callbacks belong to ("download", "install"), or null when they were set directly.
    private string? runningAction;

    /// <summary>Channel name given to <see cref="Init"/>.</summary>
    public string? channelName { get; set; }

    /// <summary>Not set by the launcher.</summary>
    public string? noticeVersion { get; set; }

    /// <summary>Installed content version.</summary>
    public string? resVersion { get; set; }

    /// <summary>Installed application version.</summary>
    public string? appVersion { get; set; }

    /// <summary>Not set by the launcher.</summary>
    public string? svnVersion { get; set; }

    /// <summary>Stores the name, creates the channel and makes sure the SDK's message receiver exists.</summary>
    public void Init(string? channelName)
    {
        this.channelName = channelName;
        channel = CreateChannel(channelName);
        AndroidSDKListener.Instance.Startup();
    }

    /// <summary>The channel for a name; every known name gives the test channel.</summary>
    public BaseChannel CreateChannel(string? channelName)
    {
        if (channelName == null || Array.IndexOf(Enum.GetNames<ChannelType>(), channelName) < 0)
        {
            // The app version file is expected to carry "Test"; another name still gets a working channel.
            EngineLog.Error($"Unknown channel '{channelName}'; using the {ChannelType.Test} channel");
        }

        return new TestChannel();
    }

    /// <summary>Initialises the SDK; <paramref name="callback"/> runs when the SDK reports back.</summary>
    public void InitSDK(Action? callback)
    {
        onInitCompleted = callback;
        channel?.Init();
        channel?.DataTrackInit();
    }

    /// <summary>The SDK reported its initialisation.</summary>
    public void OnInitSDKCompleted(string _)
    {
        Logger.platChannel = channelName ?? string.Empty;
        var callback = onInitCompleted;
        onInitCompleted = null;
        callback?.Invoke();
    }

    /// <summary>Asks the channel to download a package; one of the callbacks runs when it ends.</summary>
    public void StartDownloadGame(string url, Action? succeed, Action? fail, Action<int>? progress, string saveName)
    {
        EngineLog.Error("StartDownloadGame");
        onActionSucceed = succeed;
        onActionFailed = fail;
        onActionProgressValueChange = progress;
        runningAction = "download";
        channel?.DownloadGame(url, saveName);
    }

    /// <summary>Where the channel saved the package it downloaded last, or null when it does not say.</summary>
    public string? GetDownloadedGamePath() => channel?.GetDownloadedGamePath();

    /// <summary>Asks the channel to install the package downloaded last.</summary>
    public void InstallGame(Action? succeed, Action? fail)
    {
        onActionSucceed = succeed;
        onActionFailed = fail;
        runningAction = "install";
        channel?.InstallApk();
    }

    /// <summary>Progress of the running action.</summary>
    public void OnActionProgressValueChange(int progress) => onActionProgressValueChange?.Invoke(progress);

    /// <summary>Download progress.</summary>
    public void OnDownloadGameProgressValueChange(int progress) => OnActionProgressValueChange(progress);

    /// <summary>The running action ended; runs its success or failure callback once and clears all three.</summary>
    public void OnActionFinshed(bool succeed)
    {
        var callback = succeed ? onActionSucceed : onActionFailed;
        onActionSucceed = null;
        onActionFailed = null;
        onActionProgressValueChange = null;
        runningAction = null;
        callback?.Invoke();
    }

    /// <summary>The download ended.</summary>
    public void OnDownloadGameFinished(bool succeed) => OnFinishedIfRunning("download", succeed);

    /// <summary>The installation ended.</summary>
    public void OnInstallGameFinished(bool succeed) => OnFinishedIfRunning("install", succeed);

    private void OnFinishedIfRunning(string action, bool succeed)
    {
        // A late answer of an earlier action (an install result during a new download) is not this action's outcome.
        if (runningAction != null && runningAction != action)
        {
            EngineLog.Error("Ignored the channel's " + action + " result while a " + runningAction + " runs");
            return;
        }

        OnActionFinshed(succeed);
    }

    /// <summary>Sign-in answer; nothing to do.</summary>
    public void OnLogin(string _)
    {
    }

    /// <summary>Sign-out answer; nothing to do.</summary>
    public void OnLoginOut(string _)
    {
    }

    /// <summary>Payment answer; nothing to do.</summary>
    public void OnSDKPay(string _)
    {
    }

    /// <summary>Whether the channel is an internal one; true while there is none.</summary>
    public bool IsInternalVersion() => channel?.IsInternalChannel() ?? true;

    /// <summary>Product name of the channel; "lanternkit" while there is none.</summary>
    public string GetProductName() => channel?.GetProductName() ?? "lanternkit";

    /// <summary>Whether the channel is Google Play; false while there is none.</summary>
    public bool IsGooglePlay() => channel?.IsGooglePlay() ?? false;

    /// <inheritdoc />
    public override void Dispose()
    {
    }
}
