using System.Collections;
using AssetBundles;
using Engine;
using LuaFramework;
using ReleaseFormat.Trust;

/// <summary>
/// The desktop form of the application update: works out which program files differ from the
/// server's, writes the update tool's three files, brings the tool itself up to date and quits;
/// on quit the tool is started and replaces the product. The server's lists count only when the
/// signed desktop index names their SHA-256, and every path in them is checked before use.
/// </summary>
public partial class AssetbundleUpdater
{
    /// <summary>Title of the dialog that refuses a desktop update the server cannot prove.</summary>
    public const string DesktopRefusedMessage = "服务器上的新版本未通过安全校验，将使用已安装的版本启动。";

    /// <summary>Tries of one update-tool file before the retry dialog is shown.</summary>
    public const int ToolFileTries = 3;

    /// <summary>Installed product files: relative path to hash.</summary>
    public static Dictionary<string, string> clientData = new(StringComparer.Ordinal);

    /// <summary>The server's product files: relative path to hash.</summary>
    public static Dictionary<string, string> serverData = new(StringComparer.Ordinal);

    /// <summary>Product files to fetch: new or changed on the server.</summary>
    public static List<string> uplist = new();

    /// <summary>Installed product files that the server lacks or holds with another hash.</summary>
    public static List<string> delectlist = new();

    /// <summary>Installed update-tool files: relative path to hash.</summary>
    public static Dictionary<string, string> ut_clientData = new(StringComparer.Ordinal);

    /// <summary>The server's update-tool files: relative path to hash.</summary>
    public static Dictionary<string, string> ut_serverData = new(StringComparer.Ordinal);

    /// <summary>Update-tool files to fetch.</summary>
    public static List<string> ut_uplist = new();

    /// <summary>Installed update-tool files that the server lacks or holds with another hash.</summary>
    public static List<string> ut_delectlist = new();

    /// <summary>Start the update tool when the application quits.</summary>
    public bool NeedUpdateMain;

    /// <summary>Shown fraction of the animated progress bar.</summary>
    public float currentProgress;

    /// <summary>Fraction the progress bar moves towards.</summary>
    public float targetProgress;

    /// <summary>Local paths of update-tool files whose download is complete.</summary>
    public List<string> downloadFiles = new();

    /// <summary>Why the desktop update was refused, or null.</summary>
    public string? desktopRefused;

    // SHA-256 of each desktop list as its signed target names it.
    private readonly Dictionary<string, string> signedListHashes = new(StringComparer.Ordinal);

    /// <summary>The packaged data folder P.</summary>
    private static string PackagedRoot => Platform.PackagedDataPath;

    /// <summary>The desktop install root R: P + "/../../".</summary>
    public static string InstallRoot => PackagedRoot + "/../../";

    /// <summary>The update tool program that is started on quit.</summary>
    public static string UpdateToolProgram => PackagedRoot + "/../../" + DesktopUpdateFiles.ToolFolder + "/" + DesktopUpdateFiles.ToolProgram + DesktopUpdateFiles.ProgramSuffix;

    /// <summary>The whole desktop form; does not end unless the server's lists are refused.</summary>
    public IEnumerator DownloadGameForPc()
    {
        NeedUpdateMain = true;
        clientData.Clear();
        serverData.Clear();
        uplist.Clear();
        delectlist.Clear();
        ut_clientData.Clear();
        ut_serverData.Clear();
        ut_uplist.Clear();
        ut_delectlist.Clear();
        downloadFiles.Clear();
        desktopRefused = null;
        UILauncher.Instance.SetSatus("正在进行版本校验...");
        UILauncher.Instance.SetValue(0, true);
        yield return LoadServerVersions();
        if (desktopRefused == null)
        {
            yield return LoadLocalVersions();
            yield return CompareVersions();
            yield return WriteDataFiletoDownload();
            yield return WriteNewDataFile();

            // The delete list too, so the tool sees all three files; it removes only what the signed list lacks.
            yield return WriteDataFiletoDelect();
            yield return WriteTrustStateFile();
            UILauncher.Instance.SetValue(1, true);
            UILauncher.Instance.SetSatus("正在进行下载器版本校验...");
            UILauncher.Instance.SetValue(0, true);
            yield return CheckUpdateToolLocal();
            yield return CheckUpdateToolServer();
        }

        if (desktopRefused != null)
        {
            // Nothing is handed to the tool: the installed product starts on its installed content.
            NeedUpdateMain = false;
            EngineLog.Error("Desktop update refused: " + desktopRefused);
            yield return UpdateDialogs.ShowOne(RefusedTitle, DesktopRefusedMessage, "确定", null);
            yield return CheckData();
            yield return UpdateFinish(false);
            yield break;
        }

        yield return UpdateToolCompareVersions();
        UILauncher.Instance.SetValue(1, true);
        if (ut_uplist.Count == 0)
        {
            Platform.Quit();
            yield return new WaitUntil(() => false);
        }

        UILauncher.Instance.SetSatus("正在进行下载器资源下载...");
        UILauncher.Instance.SetValue(0, true);
        yield return DownloadUptool();
        yield return new WaitUntil(() => false);
    }

    /// <summary>Fills the server's product map from the signed product list.</summary>
    public IEnumerator LoadServerVersions()
    {
        string? text = null;
        yield return FetchSignedList(ContentServerLayout.DesktopVersions, t => text = t);
        if (text == null)
        {
            yield break;
        }

        LoadText2Map(text, serverData);
        foreach (var path in serverData.Keys)
        {
            var problem = DesktopUpdateFiles.ProductPathProblem(InstallRoot, path);
            if (problem != null)
            {
                desktopRefused = "product list entry '" + Shorten(path) + "': " + problem;
                yield break;
            }
        }
    }

    /// <summary>Fills the installed product map from R's version file.</summary>
    public IEnumerator LoadLocalVersions()
    {
        var path = PackagedRoot + "/../../" + "/" + DesktopUpdateFiles.VersionsFile;
        var text = ReadLocalList(path);
        if (string.IsNullOrEmpty(text))
        {
            EngineLog.Error("Local version file is nil :" + path);
        }
        else
        {
            LoadText2Map(text, clientData);
        }

        yield return WaitEndOfFrame.Instance;
    }

    /// <summary>Fills the product fetch and delete lists.</summary>
    public IEnumerator CompareVersions()
    {
        Compare(serverData, clientData, uplist, delectlist);
        EngineLog.Info("delectlist.Count:" + delectlist.Count);
        EngineLog.Info("uplist.Count:" + uplist.Count);
        yield return WaitEndOfFrame.Instance;
    }

    /// <summary>Writes the download list file for the update tool.</summary>
    public IEnumerator WriteDataFiletoDownload()
    {
        var path = PackagedRoot + "/../../" + DesktopUpdateFiles.DownloadListFile;
        GameUtility.SafeDeleteFile(path);
        var root = new DirectoryInfo(PackagedRoot + "/../../").FullName;
        EngineLog.Info(root);
        var lines = new List<string>
        {
            URLSetting.RES_DOWNLOAD_URL + DesktopUpdateFiles.ServerFolder,
            root,
            AppConst.GetProductName() + DesktopUpdateFiles.ProgramSuffix,
        };
        lines.AddRange(uplist);
        GameUtility.SafeWriteAllLines(path, lines.ToArray());
        yield return WaitEndOfFrame.Instance;
    }

    /// <summary>Writes the update options file: only the listed files are fetched.</summary>
    public IEnumerator WriteNewDataFile()
    {
        var path = PackagedRoot + "/../../" + DesktopUpdateFiles.OptionsFile;
        GameUtility.SafeDeleteFile(path);
        var options = new System.Collections.Hashtable { ["udateAll"] = false };
        GameUtility.SafeWriteAllText(path, XCModJSON.jsonEncode(options));
        yield return WaitEndOfFrame.Instance;
    }

    /// <summary>Writes the delete list file: installed product files the server lacks or holds changed.</summary>
    public IEnumerator WriteDataFiletoDelect()
    {
        var path = PackagedRoot + "/../../" + DesktopUpdateFiles.DeleteListFile;
        GameUtility.SafeDeleteFile(path);
        GameUtility.SafeWriteAllLines(path, delectlist.ToArray());
        yield return WaitEndOfFrame.Instance;
    }

    /// <summary>
    /// Names the launcher's trust state for the update tool, so the tool reads and keeps the same
    /// trusted metadata: a release either program trusted is never replaced by an older one.
    /// </summary>
    public IEnumerator WriteTrustStateFile()
    {
        var path = PackagedRoot + "/../../" + DesktopUpdateFiles.TrustStateFile;
        GameUtility.SafeDeleteFile(path);
        GameUtility.SafeWriteAllLines(path, [Path.GetFullPath(TrustState.DataRootFolder), TrustState.StateFolder]);
        yield return WaitEndOfFrame.Instance;
    }

    /// <summary>Fills the server's update-tool map from the signed tool list.</summary>
    public IEnumerator CheckUpdateToolServer()
    {
        string? text = null;
        yield return FetchSignedList(ContentServerLayout.UpdateToolVersions, t => text = t);
        if (text == null)
        {
            yield break;
        }

        LoadText2Map(text, ut_serverData);
        var folder = PackagedRoot + "/../../" + DesktopUpdateFiles.ToolFolder;
        foreach (var path in ut_serverData.Keys)
        {
            var problem = DesktopUpdateFiles.ToolPathProblem(folder, path);
            if (problem != null)
            {
                desktopRefused = "update tool list entry '" + Shorten(path) + "': " + problem;
                yield break;
            }
        }
    }

    /// <summary>Fills the installed update-tool map from the tool's version file.</summary>
    public IEnumerator CheckUpdateToolLocal()
    {
        var path = PackagedRoot + "/../../" + DesktopUpdateFiles.ToolFolder + "/" + DesktopUpdateFiles.VersionsFile;
        var text = ReadLocalList(path);
        if (string.IsNullOrEmpty(text))
        {
            EngineLog.Error("Local version file is nil:" + path);
        }
        else
        {
            LoadText2Map(text, ut_clientData);
        }

        yield return WaitEndOfFrame.Instance;
    }

    /// <summary>Fills the update-tool fetch and delete lists; the tool's own version file follows any change.</summary>
    public IEnumerator UpdateToolCompareVersions()
    {
        Compare(ut_serverData, ut_clientData, ut_uplist, ut_delectlist);
        EngineLog.Info("ut_delectlist.Count:" + ut_delectlist.Count);
        EngineLog.Info("ut_uplist.Count:" + ut_uplist.Count);
        if (ut_uplist.Count > 0)
        {
            ut_delectlist.Add("/" + DesktopUpdateFiles.VersionsFile);
            ut_uplist.Add("/" + DesktopUpdateFiles.VersionsFile);
        }

        yield return WaitEndOfFrame.Instance;
    }

    /// <summary>Fetches the changed update-tool files, each checked against its signed hash, then quits.</summary>
    public IEnumerator DownloadUptool()
    {
        var toolFolder = PackagedRoot + "/../../" + DesktopUpdateFiles.ToolFolder;
        var done = 0;
        currentProgress = 0;
        var all = ut_uplist.Count;
        foreach (var name in ut_uplist)
        {
            if (string.IsNullOrEmpty(name))
            {
                continue;
            }

            var local = (toolFolder + name).Trim();
            done++;
            var expected = name == "/" + DesktopUpdateFiles.VersionsFile
                ? signedListHashes[ContentServerLayout.UpdateToolVersions]
                : ut_serverData[name];

            // Every tool file is a signed target at its hash-named address, which never serves other
            // bytes, so no time stamp is needed to get past caches.
            var url = URLSetting.RES_DOWNLOAD_URL + RepositoryLayout.TargetAddress(ContentServerLayout.UpdateToolFolder + name, expected);
            StartToolDownload(local, url, expected);
            while (!IsDownOK(local))
            {
                targetProgress = (float)done / all;
                yield return LoadProgress();
                yield return null;
            }
        }

        Platform.Quit();
    }

    /// <summary>Moves the progress bar towards the target by one hundredth a frame.</summary>
    public IEnumerator LoadProgress()
    {
        while (currentProgress < targetProgress)
        {
            currentProgress += 0.01f;
            UILauncher.Instance.SetValue(currentProgress, true);
            yield return WaitEndOfFrame.Instance;
        }
    }

    /// <summary>Parses a version file's text into a map; a repeated path keeps its first hash and is logged.</summary>
    public static void LoadText2Map(string? text, Dictionary<string, string> map) =>
        DesktopUpdateFiles.Parse(text, map, EngineLog.Error);

    /// <summary>Whether an update-tool file's download is complete.</summary>
    public bool IsDownOK(string file) => downloadFiles.Contains(file);

    /// <summary>Starts the update tool when the application quits after a desktop update began.</summary>
    protected override void OnQuit()
    {
        if (!NeedUpdateMain)
        {
            return;
        }

        NeedUpdateMain = false;
        var program = UpdateToolProgram;
        EngineLog.Info("Starting the update tool " + program);
        Platform.StartProgram(program, string.Empty);
    }

    private static void Compare(Dictionary<string, string> server, Dictionary<string, string> installed, List<string> fetch, List<string> delete)
    {
        foreach (var (path, hash) in server)
        {
            if (!installed.TryGetValue(path, out var have) || have != hash)
            {
                fetch.Add(path);
            }
        }

        foreach (var (path, hash) in installed)
        {
            if (!server.TryGetValue(path, out var offered) || offered != hash)
            {
                delete.Add(path);
            }
        }
    }

    private static string? ReadLocalList(string path)
    {
        var bytes = BoundedFile.Read(path, DesktopUpdateFiles.MaxListBytes);
        if (bytes == null && File.Exists(path))
        {
            EngineLog.Error("Local version file " + path + " is unreadable or larger than " + DesktopUpdateFiles.MaxListBytes + " bytes");
        }

        return bytes == null ? null : DataUtils.BytesToString(bytes);
    }

    private static string Shorten(string text) => text.Length > 80 ? text[..80] : text;

    /// <summary>
    /// Fetches one server list that the application's signed targets name, at its hash-named
    /// address, checked by length and SHA-256; network failures show the retry dialog and try
    /// again, a list the metadata does not prove refuses the update.
    /// </summary>
    private IEnumerator FetchSignedList(string relative, Action<string> onText)
    {
        TargetFile? target = null;
        yield return LookupTarget(relative, t => target = t);
        if (refusedReason != null || target == null)
        {
            desktopRefused = refusedReason ?? "the application's signed targets do not name " + relative;
            yield break;
        }

        // The signed list names the application version it carries; it must be the one offered.
        var signedVersion = target.Custom?["version"]?.GetValueKind() == System.Text.Json.JsonValueKind.String ? target.Custom["version"]!.GetValue<string>() : null;
        if (!string.Equals(signedVersion, serverAppVersion, StringComparison.Ordinal))
        {
            desktopRefused = "the server offers application " + LogText.Escape(serverAppVersion) + " but the signed " + relative + " is for " + LogText.Escape(signedVersion ?? "no version");
            yield break;
        }

        var expected = target.Hashes["sha256"];
        signedListHashes[relative] = expected;
        while (true)
        {
            var request = AssetBundleManager.Instance.DownloadAssetBundleAsync(RepositoryLayout.TargetAddress(relative, expected));
            if (request == null)
            {
                desktopRefused = "no content server root";
                yield break;
            }

            request.MaxBytes = (int)Math.Min(DesktopUpdateFiles.MaxListBytes, Math.Max(1, target.Length));
            yield return request;
            if (request.error != null && !request.error.Contains(" 404", StringComparison.Ordinal) && !request.error.StartsWith(TooLargeError, StringComparison.Ordinal))
            {
                yield return UpdateDialogs.ShowOne("网络错误", "检测更新失败，请确认网络已经连接！", "重试", null);
                Logger.LogError("Download host manifest :  " + request.assetbundleName + "\n from url : " + request.url + "\n err : " + request.error);
                request.Dispose();
                continue;
            }

            var bytes = request.error == null ? request.bytes ?? Array.Empty<byte>() : null;
            request.Dispose();
            if (bytes == null || !target.Matches(bytes))
            {
                desktopRefused = relative + " does not match the application's signed targets";
                yield break;
            }

            EngineLog.Info("Verified " + relative + " (SHA-256 " + expected + ")");
            onText(DataUtils.BytesToString(bytes).Trim().Replace("\r", string.Empty, StringComparison.Ordinal));
            yield break;
        }
    }

    private void StartToolDownload(string local, string url, string expected)
    {
        var temp = local + ".download";
        var tries = 0;
        StartRoutine(Fetch());

        IEnumerator Fetch()
        {
            while (true)
            {
                tries++;
                using var download = new FileDownload(url, temp)
                {
                    ExpectedSha256 = expected,
                    MaxBytes = DesktopUpdateFiles.MaxFileBytes,
                    InactivitySeconds = LauncherHooks.DownloadInactivitySeconds,
                    Resume = false,
                };
                yield return download.Start();
                if (download.Error == null)
                {
                    try
                    {
                        DesktopUpdateFiles.PlaceFile(temp, local);
                        EngineLog.Info("Update tool file " + local + " verified (SHA-256 " + expected + ")");
                        downloadFiles.Add(local);
                        yield break;
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        EngineLog.Error("Cannot place update tool file " + local + ": " + ex.Message);
                    }
                }
                else
                {
                    EngineLog.Error("Update tool file " + url + " failed: " + LogText.Escape(download.Error));
                }

                TryDelete(temp);
                if (tries >= ToolFileTries)
                {
                    yield return UpdateDialogs.ShowOne("网络错误", "检测更新失败，请确认网络已经连接！", "重试", null);
                    tries = 0;
                }
            }
        }
    }
}
