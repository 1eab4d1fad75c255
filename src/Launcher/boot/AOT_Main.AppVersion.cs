using System.Collections;
using AssetBundles;
using Engine;
using GameChannel;
using LuaFramework;

public partial class AOT_Main
{
    /// <summary>Versions used when the packaged app version file gives none.</summary>
    public static readonly string[] DefaultAppVersion = ["0.0.0", "0.0.0", "Test"];

    /// <summary>Largest app version file read; a larger one is damaged and counts as missing.</summary>
    public const int MaxAppVersionBytes = 4096;

    /// <summary>
    /// State 7: reconciles the packaged and the working app version file, publishes the installed
    /// versions to the channel manager and recognises an install over an older version. A copy with
    /// fewer than three fields counts as missing (packaged: the defaults; working: rewritten).
    /// </summary>
    public IEnumerator InitAppVersion()
    {
        var packaged = (string[])DefaultAppVersion.Clone();
        var request = _appVersionRequest ?? AssetBundleManager.Instance.RequestAssetFileAsync(ProjectFolder + "/" + BuildUtils.AppVersionFileName, true);
        _appVersionRequest = null;
        yield return request;
        var text = request.text;
        request.Dispose();
        if (text != null && text.Length > MaxAppVersionBytes)
        {
            EngineLog.Error($"The packaged app version file is longer than {MaxAppVersionBytes} bytes; the defaults apply");
            text = null;
        }

        if (!string.IsNullOrEmpty(text))
        {
            var pieces = text.Split('|');
            if (pieces.Length >= 3)
            {
                packaged = pieces[..3];
            }
            else
            {
                EngineLog.Error($"The packaged app version file has {pieces.Length} field(s), not three; the defaults {string.Join("|", DefaultAppVersion)} apply");
            }
        }

        var workingPath = AppConst.DataPath + ProjectFolder + "/" + BuildUtils.AppVersionFileName;
        var workingText = ReadBounded(workingPath, MaxAppVersionBytes);
        string[]? installed = null;
        if (!string.IsNullOrEmpty(workingText))
        {
            var pieces = workingText.Split('|');
            if (pieces.Length >= 3)
            {
                installed = pieces[..3];
            }
            else
            {
                EngineLog.Error($"The app version file {workingPath} has {pieces.Length} field(s), not three; it is written anew from the packaged values");
            }
        }

        if (installed == null)
        {
            GameUtility.SafeWriteAllText(workingPath, string.Join("|", packaged));
            installed = packaged;
        }

        var channel = ChannelManager.Instance;
        channel.appVersion = installed[0];
        channel.resVersion = installed[1];
        channelName = installed[2];
        if (BuildUtils.CheckIsNewVersion(installed[0], packaged[0]))
        {
            EngineLog.Info("大版本覆盖安装，清理过时的缓存");
            channel.appVersion = packaged[0];
            channel.resVersion = packaged[1];
            GameUtility.SafeWriteAllText(workingPath, string.Join("|", packaged));
        }
    }

    /// <summary>
    /// The versions the engine log's start line names: application and content from the installed
    /// app version file (working copy, else packaged), and the build's own application version.
    /// </summary>
    public static string StartLineVersions()
    {
        var relative = AppConst.ProjectName.ToLowerInvariant() + "/" + BuildUtils.AppVersionFileName;
        string[]? fields = null;
        foreach (var path in new[] { AppConst.DataPath + relative, Platform.PackagedDataPath + "/" + relative })
        {
            var bytes = BoundedFile.Read(path, MaxAppVersionBytes);
            var pieces = bytes == null ? [] : DataUtils.BytesToString(bytes).Split('|');
            if (pieces.Length >= 2)
            {
                fields = pieces;
                break;
            }
        }

        fields ??= DefaultAppVersion;
        return "application " + fields[0] + " (build " + AppConst.AppVersion + ") · content " + fields[1];
    }

    // A small local file read whole, or null when it is missing, unreadable or larger than the limit.
    private static string? ReadBounded(string path, long limit)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > limit)
            {
                EngineLog.Error($"{path} is {info.Length} bytes, more than the {limit} expected; it counts as missing");
                return null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }

        return GameUtility.SafeReadAllText(path);
    }
}
