/*
 * Forwards package requests by method name through AndroidSDKHelper without waiting for an
 * outcome, which reaches ChannelManager later through AndroidSDKListener. Sign-in, sign-out and
 * payment do nothing here, so no answer follows them.
 */
using Engine;

namespace GameChannel;

/// <summary>The internal test channel: downloads and installs packages through the SDK, nothing else.</summary>
public class TestChannel : BaseChannel
{
    /// <inheritdoc />
    public override void Init() => EngineLog.Info("TestChannel Init");

    /// <inheritdoc />
    public override string GetBundleID() => "com.morvan.torvitest";

    /// <inheritdoc />
    public override string GetProductName() => "vellumar";

    /// <inheritdoc />
    public override bool IsInternalChannel() => true;

    /// <inheritdoc />
    public override void DownloadGame(params object?[] paramList)
    {
        // A missing, null or non-string element yields null instead of an exception; the simulated
        // activity turns that into an empty string, which it refuses as an address.
        var url = paramList is { Length: > 0 } && paramList[0] is string u ? u : null;
        var saveName = paramList is { Length: > 1 } && paramList[1] is string s ? s : null;
        EngineLog.Error("url:" + url + "saveName:" + saveName);
        // The order matters: the receiver reads the address first and the save name second.
        AndroidSDKHelper.FuncCall("DownloadGame", url, saveName);
    }

    /// <inheritdoc />
    public override void InstallApk() => AndroidSDKHelper.FuncCall("InstallApk");

    /// <inheritdoc />
    public override void Login()
    {
    }

    /// <inheritdoc />
    public override void Logout()
    {
    }

    /// <inheritdoc />
    public override void Pay(params object?[] paramList)
    {
    }

    /// <inheritdoc />
    public override void OpenSelectBox()
    {
        EngineLog.Info("TestChannel OpenSelectBox");
        AndroidSDKHelper.FuncCall("OpenSelectBox");
    }
}
