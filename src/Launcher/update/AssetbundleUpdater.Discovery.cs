using System.Collections;
using AssetBundles;
using Engine;
using LuaFramework;

/// <summary>Server configuration and version discovery of the update driver.</summary>
public partial class AssetbundleUpdater
{
    /// <summary>Largest update-mode table accepted.</summary>
    public const int MaxConfigBytes = 64 * 1024;

    /// <summary>Real seconds the update-mode table request may take.</summary>
    public const double ConfigTimeoutSeconds = 30;

    /// <summary>Installed and server versions start as the channel manager's installed ones.</summary>
    public void InitLocalVersion()
    {
        clientAppVersion = InstalledVersions.GetAppVersion();
        serverAppVersion = clientAppVersion;
        clientResVersion = InstalledVersions.GetResVersion();
        serverResVersion = clientResVersion;
    }

    /// <summary>Takes the server root from the packaged root file and the update mode from the server's table.</summary>
    public IEnumerator UpdateAppConstAnd() => UpdateAppConst(false);

    /// <summary>The iOS form: a failed table request is shown in a dialog before parsing goes on.</summary>
    public IEnumerator UpdateAppConstIOS() => UpdateAppConst(true);

    /// <summary>Reads the server's app version line, then decides whether an application download is offered.</summary>
    public IEnumerator GetUrlListAndCheckUpdate()
    {
        yield return DownloadInternalServerResVersion();
        if (offlineStart)
        {
            yield break;
        }

        if (InstalledVersions.IsGooglePlay())
        {
            needDownloadGame = false;
            EngineLog.Error("No support for local server download game for GooglePlay now !!!");
        }
        else
        {
            needDownloadGame = BuildUtils.CheckIsNewVersion(clientAppVersion, serverAppVersion);
        }

        EngineLog.Error("needDownloadGame:" + (needDownloadGame ? "True" : "False"));
        needUpdateGame = true;
    }

    /// <summary>Reads the server's app version line; repeats after the retry dialog until it has been read.</summary>
    public IEnumerator DownloadInternalServerResVersion()
    {
        // A loop instead of the recursive restart: the same repetitions without a growing stack.
        while (true)
        {
            var relative = ContentServerLayout.AppVersion;
            var request = AssetBundleManager.Instance.DownloadAssetFileAsync(relative);
            string? error;
            string? fields1 = null;
            string? fields2 = null;
            if (request == null)
            {
                error = "no content server root";
            }
            else
            {
                request.MaxBytes = AOT_Main.MaxAppVersionBytes;
                yield return request;
                error = request.error;
                if (error == null)
                {
                    var text = (request.text ?? string.Empty).Trim().Replace("\r", string.Empty, StringComparison.Ordinal);
                    var f = text.Split('|');
                    if (f.Length >= 2 && f[0].Length > 0 && f[1].Length > 0)
                    {
                        fields1 = f[0];
                        fields2 = f[1];
                    }
                    else
                    {
                        error = "server app version line has fewer than two fields";
                    }
                }
            }

            if (error == null)
            {
                serverAppVersion = fields1!;
                serverResVersion = fields2!;
                request!.Dispose();
                yield break;
            }

            var path = request?.assetbundleName ?? relative;
            var url = request?.url ?? string.Empty;
            request?.Dispose();
            yield return AskRetry("网络错误", "检测更新失败，请确认网络已经连接！");
            Logger.LogError("Download :  " + path + "\n from url : " + url + "\n err : " + error);
            if (offlineStart)
            {
                yield break;
            }

            EngineLog.Error("Server app version not read (" + LogText.Escape(error) + "); trying again");
        }
    }

    private IEnumerator UpdateAppConst(bool iosForm)
    {
        var rootRequest = AssetBundleManager.Instance.RequestAssetFileAsync(AppConst.ProjectName.ToLowerInvariant() + "/AssetBundleServerUrl.txt", true);
        yield return rootRequest;
        URLSetting.RES_DOWNLOAD_URL = URLSetting.ServerRootFrom(rootRequest.text);
        rootRequest.Dispose();

        if (!HasWebRoot(URLSetting.RES_DOWNLOAD_URL))
        {
            yield break;
        }

        var url = URLSetting.RES_DOWNLOAD_URL + ContentServerLayout.AppUpdateConst;
        EngineLog.Info(url);
        // Refused at the headers or as soon as the bound is passed, never read whole first.
        using var request = new WebRequest(url, WebRequest.MethodGet, new MemoryReceiver { MaxBytes = MaxConfigBytes });
        request.TimeoutSeconds = ConfigTimeoutSeconds;
        yield return request.Send();
        if (!string.IsNullOrEmpty(request.Error))
        {
            EngineLog.Error("AppUpdateConst.bytes not fetched (" + LogText.Escape(request.Error) + "); AppConst.UpdateMode stays " + (AppConst.UpdateMode ? "True" : "False"));
            if (iosForm)
            {
                yield return UpdateDialogs.ShowOne("网络错误!", request.Error + "\n" + url, "确定", null);
            }

            yield break;
        }

        var bytes = request.Bytes ?? Array.Empty<byte>();
        if (bytes.Length > MaxConfigBytes)
        {
            EngineLog.Error("AppUpdateConst.bytes is larger than " + MaxConfigBytes + " bytes; AppConst.UpdateMode is kept");
            yield break;
        }

        var text = DataUtils.BytesToString(bytes);
        if (!iosForm)
        {
            EngineLog.Info(LogText.Escape(text));
        }

        if (XCModJSON.jsonDecode(text) is not System.Collections.Hashtable table || !XCModJSON.lastDecodeSuccessful())
        {
            EngineLog.Error("AppUpdateConst.bytes is not a JSON object; AppConst.UpdateMode is kept");
            yield break;
        }

        if (!table.ContainsKey(AppConst.AppVersion))
        {
            yield break;
        }

        if (table[AppConst.AppVersion] is not bool mode)
        {
            EngineLog.Error("AppUpdateConst.bytes: the value for " + AppConst.AppVersion + " is not a boolean; AppConst.UpdateMode is kept");
            yield break;
        }

        AppConst.UpdateMode = mode;
        EngineLog.Error("AppConst.AppVersion:" + AppConst.AppVersion + " AppConst.UpdateMode: " + (mode ? "True" : "False"));
    }
}
