using System.Globalization;
using Engine;

namespace GameChannel;

/// <summary>Receives the channel SDK's text messages (on the main thread) and forwards them to the channel manager.</summary>
public sealed class AndroidSDKListener : MonoSingleton<AndroidSDKListener>
{
    /// <summary>Name of the activity method that tells the SDK its receiver exists; the simulated SDK answers it with "InitCallback".</summary>
    public const string ListenerReadyMethod = "ListenerReady";

    /// <summary>Last result of a package deletion reported by the SDK.</summary>
    public int delectCode;

    /// <summary>Tells the SDK where to send its messages, now that a receiver exists.</summary>
    public override void Init() => AndroidSDKHelper.FuncCall(ListenerReadyMethod, nameof(AndroidSDKListener));

    /// <summary>The SDK finished initialising.</summary>
    public void InitCallback(string msg) => ChannelManager.Instance.OnInitSDKCompleted(msg);

    /// <summary>Download progress in whole percent.</summary>
    public void DownloadGameProgressValueChangeCallback(string msg) =>
        ChannelManager.Instance.OnDownloadGameProgressValueChange(ParseOr(msg, 0));

    /// <summary>Download result: 0 succeeded, anything else failed.</summary>
    public void DownloadGameCallback(string msg) => ChannelManager.Instance.OnDownloadGameFinished(ParseOr(msg, -1) == 0);

    /// <summary>Install result: 0 succeeded, anything else failed.</summary>
    public void InstallApkCallback(string msg) => ChannelManager.Instance.OnInstallGameFinished(ParseOr(msg, -1) == 0);

    /// <summary>Result of a package deletion.</summary>
    public void DelectApkCallBack(string msg) => delectCode = ParseOr(msg, -1);

    /// <summary>Sign-in answer; not used.</summary>
    public void LoginCallback(string msg) => ChannelManager.Instance.OnLogin(msg);

    /// <summary>Sign-out answer; not used.</summary>
    public void LogoutCallback(string msg) => ChannelManager.Instance.OnLoginOut(msg);

    /// <summary>Payment answer; not used.</summary>
    public void PayCallback(string msg) => ChannelManager.Instance.OnSDKPay(msg);

    /// <summary>A log line from the SDK.</summary>
    public void log(string msg) => EngineLog.Info("log: " + msg);

    /// <summary>A picture path from the SDK; only noted.</summary>
    public void SpritePath(string _) => EngineLog.Info("SpritePath...");

    private static int ParseOr(string? text, int fallback) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
}
