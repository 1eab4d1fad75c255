using System.Collections;
using System.Globalization;
using Engine;
using LuaFramework;

namespace AssetBundles;

/// <summary>
/// The version store: installed and server manifests of the content modules, their comparison
/// into a download list, the module lists, and the first-start extraction of the packaged
/// bundles into the writable data root.
/// </summary>
public class Versions
{
    /// <summary>Field separator of every manifest.</summary>
    public const char splitKey = '|';

    /// <summary>Largest server manifest or check list accepted (a manifest lists paths and hashes only).</summary>
    public const int MaxListBytes = 16 * 1024 * 1024;

    /// <summary>Largest module check list accepted from the server (one module name a line).</summary>
    public const int MaxCheckListBytes = 64 * 1024;

    /// <summary>Relative path to hash, from the installed manifests of the checked modules.</summary>
    public Dictionary<string, string> clientData = new(StringComparer.Ordinal);

    /// <summary>Relative path to hash, from the server manifests of the checked modules.</summary>
    public Dictionary<string, string> serverData = new(StringComparer.Ordinal);

    /// <summary>Module name to that module's server manifest.</summary>
    public Dictionary<string, Dictionary<string, string>> SavsServerToLocalData = new(StringComparer.Ordinal);

    /// <summary>Relative path to hash of bundles fetched by an earlier, interrupted update (the temporary manifest).</summary>
    public Dictionary<string, string> tempData = new(StringComparer.Ordinal);

    /// <summary>Relative path to size in kilobytes, as the server manifest states it.</summary>
    public Dictionary<string, int> BundleSize = new(StringComparer.Ordinal);

    /// <summary>Modules whose versions are compared with the server.</summary>
    public List<string> AssetBundleCheckList = new();

    /// <summary>Installed modules, handed to the asset bundle manager after the update.</summary>
    public List<string> AllAssetBundleCheckList = new();

    // Every module the all-modules list names, installed or not, so the installed ones can be
    // counted again once an update has written the manifests of modules fetched for the first time.
    private readonly List<string> _allListed = new();

    /// <summary>Modules whose bundles ship in the package and are extracted on first start.</summary>
    public List<string> LocalResourceExtractList = new();

    /// <summary>Not used.</summary>
    public float ExtractFileLength;

    /// <summary>Files copied so far by <see cref="CopyDirectory"/>.</summary>
    public int count;

    /// <summary>Progress share of one file in <see cref="CopyDirectory"/>.</summary>
    public float progressSlice;

    /// <summary>
    /// The trusted release; when set, every server manifest and check list is fetched at the
    /// address it names and must have the length and hash it names, or the whole comparison is refused.
    /// </summary>
    public TrustedRelease? TrustedRelease;

    /// <summary>Why the server's files were refused in this check (bad hash or path), or null.</summary>
    public string? RefusedReason;

    /// <summary>True when the last first-start extraction could not write a file and so wrote no module manifest.</summary>
    public bool ExtractionFailed;

    /// <summary>True when a server manifest could not be fetched in this check (the quit dialog was shown).</summary>
    public bool ServerFetchFailed;

    private static string DataRoot => AppConst.DataPath;

    private static string ProjectFolder => AppConst.ProjectName.ToLowerInvariant();

    /// <summary>The packaged folder's address for direct reads, ending with "/".</summary>
    /// <remarks>
    /// This engine keeps the packaged folder as a plain folder on every platform kind (a mobile kind
    /// is simulated on the desktop), so the mobile players' in-package address forms do not apply.
    /// </remarks>
    public static string AppContentPath() => Platform.PackagedDataPath + "/";

    /// <summary>Clears the maps and lists, then waits for the end of the frame.</summary>
    public IEnumerator Init()
    {
        clientData.Clear();
        serverData.Clear();
        SavsServerToLocalData.Clear();
        tempData.Clear();
        BundleSize.Clear();
        AssetBundleCheckList.Clear();
        AllAssetBundleCheckList.Clear();
        _allListed.Clear();
        LocalResourceExtractList.Clear();
        RefusedReason = null;
        ServerFetchFailed = false;
        yield return WaitEndOfFrame.Instance;
    }

    /// <summary>Reads the packaged list of modules to extract on first start.</summary>
    public IEnumerator GetLocalResourceExtractList()
    {
        var request = AssetBundleManager.Instance.RequestAssetFileAsync(ProjectFolder + "/" + AppConst.ResourceExtractPackageFileName, true);
        yield return request;
        var text = request.text;
        request.Dispose();
        foreach (var line in SplitLines(text))
        {
            var name = line.Trim();
            if (name.Length > 0)
            {
                LocalResourceExtractList.Add(name);
            }
        }
    }

    /// <summary>Reads the list of modules compared with the server, from the server or locally.</summary>
    public IEnumerator GetAssetbundleCheckList(bool LoadFromServer)
    {
        var relative = ProjectFolder + "/" + AppConst.AssetBundleCheckList;
        EngineLog.Error(LoadFromServer ? "GetAssetbundleCheckList form Server" : "GetAssetbundleCheckList form Local: ");
        string? text = null;
        yield return ReadListFile(relative, LoadFromServer, t => text = t);
        foreach (var line in SplitLines(text))
        {
            AssetBundleCheckList.Add(line.Trim());
        }
    }

    /// <summary>Reads the list of all modules, keeping those whose installed manifest exists and is not empty.</summary>
    public IEnumerator GetAllAssetbundleCheckList(bool LoadFromServer)
    {
        var relative = ProjectFolder + "/" + AppConst.AllAssetBundleCheckList;
        EngineLog.Error((LoadFromServer ? "GetAllAssetbundleCheckList form Server: " : "GetAllAssetbundleCheckList form Local: ") + relative);
        string? text = null;
        yield return ReadListFile(relative, LoadFromServer, t => text = t);
        foreach (var line in SplitLines(text))
        {
            var name = line.Trim();
            _allListed.Add(name);
            var path = ModuleManifestPath(name);
            EngineLog.Info("all versionsPath:" + path);
            var content = GameUtility.SafeReadAllText(path);
            if (!string.IsNullOrEmpty(content))
            {
                AllAssetBundleCheckList.Add(name);
            }
        }
    }

    // A module list from the server (checked against the signed release) or from the local copies;
    // null text when there is no server root to ask.
    private IEnumerator ReadListFile(string relative, bool fromServer, Action<string?> take)
    {
        var request = fromServer ? AssetBundleManager.Instance.DownloadAssetBundleAsync(ServerAddress(relative)) : AssetBundleManager.Instance.RequestAssetFileAsync(relative);
        if (request == null)
        {
            yield break;
        }

        if (fromServer)
        {
            request.MaxBytes = MaxCheckListBytes;
        }

        yield return request;
        if (fromServer && request.error != null)
        {
            // A failed or oversized list is no list: its partial text must never count as one.
            Refuse(relative + " not fetched (" + LogText.Escape(request.error) + ")");
            take(null);
        }
        else
        {
            take(fromServer ? TrustedText(relative, request) : request.text);
        }

        request.Dispose();
    }

    /// <summary>
    /// Adds to the modules compared with the server every installed module of the all-modules list
    /// that the start list leaves out (one the game fetched on demand): it follows each release like
    /// the others instead of staying on the one it was fetched with. Call after both lists are read.
    /// </summary>
    public void CompareInstalledModulesToo()
    {
        foreach (var name in AllAssetBundleCheckList)
        {
            if (!AssetBundleCheckList.Contains(name))
            {
                EngineLog.Info("Installed on demand, compared with the server too: " + name);
                AssetBundleCheckList.Add(name);
            }
        }
    }

    /// <summary>
    /// Counts the installed modules of the all-modules list again, so that a module whose first
    /// manifest an update has just written is handed to the asset bundle manager in this start.
    /// </summary>
    public void RefreshAllAssetBundleCheckList()
    {
        AllAssetBundleCheckList.Clear();
        foreach (var name in _allListed)
        {
            if (!string.IsNullOrEmpty(GameUtility.SafeReadAllText(ModuleManifestPath(name))))
            {
                AllAssetBundleCheckList.Add(name);
            }
        }
    }

    /// <summary>Reads installed manifests into <see cref="clientData"/>: every checked module for "", else the one named.</summary>
    public IEnumerator LoadLocalVersions(string _CheckName)
    {
        if (string.IsNullOrEmpty(_CheckName))
        {
            foreach (var name in AssetBundleCheckList)
            {
                var text = GameUtility.SafeReadAllText(ModuleManifestPath(name));
                if (string.IsNullOrEmpty(text))
                {
                    EngineLog.Info("LoadLocalVersions: CheckName_" + name + ":nil ");
                    continue;
                }

                EngineLog.Error("LoadLocalVersions: " + name);
                LoadText2Map(text, clientData);
            }
        }
        else
        {
            EngineLog.Info("LoadLocalVersions _CheckName:" + _CheckName);
            var path = ModuleManifestPath(_CheckName);
            EngineLog.Info("PersistentData versionsPath:" + path);
            var text = GameUtility.SafeReadAllText(path);
            if (string.IsNullOrEmpty(text))
            {
                EngineLog.Info("string.IsNullOrEmpty(versionTxt:" + path);
            }
            else
            {
                EngineLog.Info("LoadLocalVersions: CheckName_" + _CheckName + ":" + text);
                LoadText2Map(text, clientData);
            }
        }

        yield return WaitEndOfFrame.Instance;
    }

    /// <summary>
    /// Fetches server manifests: every checked module for "" (a failed fetch shows the quit
    /// dialog and quits), else the one named (a failure calls back instead). A manifest whose
    /// hash the signed release does not name, or that names an unsafe path, is refused.
    /// </summary>
    public IEnumerator LoadServerVersion(string _CheckName, Action? callBack)
    {
        if (string.IsNullOrEmpty(_CheckName))
        {
            foreach (var name in AssetBundleCheckList)
            {
                EngineLog.Error("LoadServerVersion : " + name);
                var relative = ContentServerLayout.ModuleVersions(name);
                var request = AssetBundleManager.Instance.DownloadAssetFileAsync(ServerAddress(relative));
                if (request == null)
                {
                    ServerFetchFailed = true;
                    yield break;
                }

                request.MaxBytes = MaxListBytes;
                yield return request;
                if (request.error != null)
                {
                    ServerFetchFailed = true;
                    yield return UpdateDialogs.ShowOne("网络错误", "检测更新失败，请确认网络已经连接！", "退出", null);
                    Logger.LogError("Download host manifest :  " + request.assetbundleName + "\n from url : " + request.url + "\n err : " + request.error);
                    request.Dispose();
                    Platform.Quit();
                    yield break;
                }

                var text = Clean(TrustedText(relative, request));
                EngineLog.Error("server versionTxt: CheckName_" + name + ":" + text);
                request.Dispose();
                if (RefusedReason != null || !CheckManifestPaths(name, text))
                {
                    yield break;
                }

                LoadText2SizeMap(text, serverData, BundleSize, name);
            }
        }
        else
        {
            var folder = ContentServerLayout.ModuleFolder(_CheckName);
            var relative = folder + "/" + BuildUtils.VersionsFileName;
            EngineLog.Error("LoadServerVersion:" + folder);
            EngineLog.Error(relative);
            var request = AssetBundleManager.Instance.DownloadAssetFileAsync(ServerAddress(relative));
            if (request == null)
            {
                callBack?.Invoke();
                yield break;
            }

            request.MaxBytes = MaxListBytes;
            yield return request;
            if (request.error != null)
            {
                yield return UpdateDialogs.ShowOne("网络错误", "检测更新失败，请确认网络已经连接！", "退出", null);
                Logger.LogError("Download host manifest :  " + request.assetbundleName + "\n from url : " + request.url + "\n err : " + request.error);
                request.Dispose();
                callBack?.Invoke();
                yield break;
            }

            var text = Clean(TrustedText(relative, request));
            EngineLog.Error("server versionTxt: CheckName_" + _CheckName + ":" + text);
            request.Dispose();
            if (string.IsNullOrEmpty(text))
            {
                EngineLog.Error("server versionTxt is nil, check data");
                callBack?.Invoke();
                yield break;
            }

            if (RefusedReason == null && CheckManifestPaths(_CheckName, text))
            {
                LoadText2SizeMap(text, serverData, BundleSize, _CheckName);
            }
        }
    }

    /// <summary>Extracts the packaged bundles when some module of the extract list has no installed manifest.</summary>
    public IEnumerator CheckIfExtracted()
    {
        yield return GetLocalResourceExtractList();
        foreach (var name in LocalResourceExtractList)
        {
            var path = ModuleManifestPath(name);
            if (!File.Exists(path))
            {
                EngineLog.Error("local version find error: " + path);
                yield return OnExtractResource();
                yield break;
            }
        }

        // After an application update whose package carries newer content than the data root
        // holds, the package wins: its content replaces the older one installed from a server.
        string? packaged = null;
        yield return ReadPackagedAppVersion(t => packaged = t);
        var workingCopy = DataRoot + ContentServerLayout.AppVersion;
        var installed = GameUtility.SafeReadAllText(workingCopy);
        var packagedContent = packaged?.Split('|') is { Length: >= 2 } p ? p[1].Trim() : null;
        var installedContent = installed?.Split('|') is { Length: >= 2 } i ? i[1].Trim() : null;
        if (packagedContent != null && installedContent != null && LocalResourceExtractList.Count > 0
            && BuildUtils.CheckIsNewVersion(installedContent, packagedContent))
        {
            EngineLog.Error("The package's content " + LogText.Escape(packagedContent) + " is newer than the installed " + LogText.Escape(installedContent) + "; the package's content replaces it");
            GameUtility.SafeDeleteFile(workingCopy);
            yield return OnExtractResource();
        }
    }

    // The packaged app version line; on Android the package is read through a file request.
    private static IEnumerator ReadPackagedAppVersion(Action<string?> take)
    {
        var path = AppContentPath() + ContentServerLayout.AppVersion;
        if (Platform.Kind != PlatformKind.Android)
        {
            take(BoundedFile.Read(path, 4096) is { } b ? DataUtils.BytesToString(b) : null);
            yield break;
        }

        using var request = WebRequest.Get(path);
        yield return request.Send();
        take(request.Bytes is { Length: > 0 and <= 4096 } bytes ? DataUtils.BytesToString(bytes) : null);
    }

    /// <summary>Copies every module of the extract list from the packaged folder into the data root, manifests last.</summary>
    public IEnumerator OnExtractResource()
    {
        LoadingStatus.SetSatus("正在解压资源...");
        LoadingStatus.SetValue(0, true);
        var dataPath = DataRoot;
        var resPath = AppContentPath();
        EngineLog.Info("resPath:" + resPath);
        GameUtility.CheckDirAndCreateWhenNeeded(dataPath);
        var lines = new List<string>();
        var android = Platform.Kind == PlatformKind.Android;
        foreach (var name in LocalResourceExtractList)
        {
            var folder = ContentServerLayout.ModuleFolder(name);
            GameUtility.SafeClearDir(dataPath + folder);
            EngineLog.Info("正在解包文件:" + folder);
            if (android)
            {
                using var request = WebRequest.Get(resPath + folder + "/" + BuildUtils.VersionsFileName);
                yield return request.Send();
                var scratch = dataPath + folder + "/Tempversions.bytes";
                if (request.Bytes is { Length: > 0 } bytes && GameUtility.SafeWriteAllBytes(scratch, bytes))
                {
                    lines.AddRange(GameUtility.SafeReadAllLines(scratch) ?? Array.Empty<string>());
                }

                GameUtility.SafeDeleteFile(scratch);
                yield return null;
            }
            else
            {
                yield return WaitEndOfFrame.Instance;
                var manifest = resPath + folder + "/" + BuildUtils.VersionsFileName;
                if (File.Exists(manifest))
                {
                    lines.AddRange(GameUtility.SafeReadAllLines(manifest) ?? Array.Empty<string>());
                }
            }
        }

        var slice = lines.Count == 0 ? 0f : 1f / lines.Count;
        ExtractionFailed = false;
        for (var i = 0; i < lines.Count; i++)
        {
            var rel = lines[i].Split(splitKey)[0];
            var written = true;

            // The package is ours, but a path that leaves the data root is still never followed.
            if (!RelativePath.IsSafeBelow(dataPath, rel))
            {
                EngineLog.Error("解包错误: unsafe path in a packaged manifest: " + rel);
                continue;
            }

            var source = resPath + rel;
            var target = dataPath + rel;
            LinkedPath.CutLinksLeaving(dataPath, rel, EngineLog.Error);
            EngineLog.Info("正在解包文件in:" + source);
            EngineLog.Info("正在解包文件out:" + target);
            GameUtility.CheckFileAndCreateDirWhenNeeded(target);
            if (android)
            {
                using var request = WebRequest.Get(source);
                yield return request.Send();
                if (request.Error != null)
                {
                    // Left open by the design: the file is skipped and fetched again only if a later server manifest differs.
                    EngineLog.Error("解包错误:" + LogText.Escape(request.Error));
                }
                else
                {
                    written = GameUtility.SafeWriteAllBytes(target, request.Bytes ?? Array.Empty<byte>());
                    yield return null;
                    yield return WaitEndOfFrame.Instance;
                }
            }
            else
            {
                GameUtility.SafeDeleteFile(target);
                written = !File.Exists(source) || GameUtility.SafeCopyFile(source, target);
                yield return WaitEndOfFrame.Instance;
            }

            LoadingStatus.SetValue(slice * i, true);
            if (!written)
            {
                // A bundle missing under a manifest that names it would never be fetched again:
                // without the manifests the next start extracts anew (a full disk is told to the
                // user when the update needs its room).
                ExtractionFailed = true;
                EngineLog.Error("解包错误: " + target + " could not be written; extraction stops and the module manifests are not written, so the next start extracts again");
                break;
            }
        }

        foreach (var name in ExtractionFailed ? [] : LocalResourceExtractList)
        {
            var folder = ContentServerLayout.ModuleFolder(name);
            var source = resPath + folder + "/" + BuildUtils.VersionsFileName;
            var target = dataPath + folder + "/" + BuildUtils.VersionsFileName;
            EngineLog.Info("正在拷贝version文件:infile " + source);
            LinkedPath.CutLinksLeaving(dataPath, folder + "/" + BuildUtils.VersionsFileName, EngineLog.Error);
            GameUtility.SafeDeleteFile(target);
            if (android)
            {
                using var request = WebRequest.Get(source);
                yield return request.Send();
                if (request.Error != null)
                {
                    continue;
                }

                GameUtility.SafeWriteAllBytes(target, request.Bytes ?? Array.Empty<byte>());
                yield return null;
                yield return WaitEndOfFrame.Instance;
            }
            else if (File.Exists(source))
            {
                GameUtility.CheckFileAndCreateDirWhenNeeded(target);
                GameUtility.SafeCopyFile(source, target);
                yield return WaitEndOfFrame.Instance;
            }
        }

        LoadingStatus.SetValue(1, false);
        LoadingStatus.SetSatus(string.Empty);
        yield return WaitEndOfFrame.Instance;
    }

    /// <summary>Copies a folder tree file by file; refuses to copy a folder into its own subfolder.</summary>
    public IEnumerator CopyDirectory(string srcDir, string tgtDir)
    {
        var srcFull = Path.GetFullPath(srcDir);
        var tgtFull = Path.GetFullPath(tgtDir);
        if (tgtFull.StartsWith(srcFull, StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException("父目录不能拷贝到子目录！");
        }

        if (!Directory.Exists(srcDir))
        {
            yield break;
        }

        GameUtility.CheckDirAndCreateWhenNeeded(tgtDir);
        var files = Directory.GetFiles(srcDir);
        var dirs = Directory.GetDirectories(srcDir);
        if (files.Length == 0 && dirs.Length == 0)
        {
            yield break;
        }

        foreach (var file in files)
        {
            var target = Path.Combine(tgtDir, Path.GetFileName(file));
            EngineLog.Info("Copy:" + Path.GetFullPath(file) + " -->>" + target);
            if (Platform.Kind == PlatformKind.Android)
            {
                using var request = WebRequest.Get(file);
                yield return request.Send();
                GameUtility.SafeWriteAllBytes(target, request.Bytes ?? Array.Empty<byte>());
                yield return null;
            }
            else
            {
                GameUtility.SafeDeleteFile(target);
                GameUtility.SafeCopyFile(file, target);
            }

            count++;
            LoadingStatus.SetValue(progressSlice * count, true);
        }

        foreach (var dir in dirs)
        {
            yield return CopyDirectory(dir, Path.Combine(tgtDir, Path.GetFileName(dir)));
        }
    }

    /// <summary>Parses installed-form lines (path|hash[|...]); the first of two equal paths stays, the second is logged.</summary>
    public void LoadText2Map(string? text, Dictionary<string, string> map)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        foreach (var line in SplitLines(text))
        {
            var f = line.Split(splitKey);
            if (f.Length < 2)
            {
                continue;
            }

            if (map.TryGetValue(f[0], out var held))
            {
                EngineLog.Error("map.ContainsKey:" + f[0] + "___" + held);
                EngineLog.Error("map.Current:" + f[0] + "___" + f[1]);
                continue;
            }

            map.Add(f[0], f[1]);
        }
    }

    /// <summary>Parses server-form lines (path|hash|size KB) into the hash and size maps and the module's own map.</summary>
    public void LoadText2SizeMap(string? text, Dictionary<string, string> hashMap, Dictionary<string, int> sizeMap, string _CheckName)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        var module = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in SplitLines(text))
        {
            var f = line.Split(splitKey);
            if (f.Length < 3)
            {
                continue;
            }

            // A repeated path or a size that is not a 32-bit decimal is malformed: logged, the first entry stays.
            if (!int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var size) || size < 0)
            {
                EngineLog.Error("server manifest of " + _CheckName + ": bad size field, line skipped: " + f[0]);
                continue;
            }

            if (!hashMap.TryAdd(f[0], f[1]))
            {
                EngineLog.Error("server manifest of " + _CheckName + ": repeated path, line skipped: " + f[0]);
                continue;
            }

            module[f[0]] = f[1];
            sizeMap[f[0]] = size;
        }

        SavsServerToLocalData[_CheckName] = module;
    }

    /// <summary>The size in kilobytes the server manifest gives, or 0.</summary>
    public int GetSize(string path) => BundleSize.TryGetValue(path, out var size) ? size : 0;

    /// <summary>Appends every changed or new server bundle, then every checked module's manifest; returns the kilobytes to fetch.</summary>
    public int CompareVersions(List<string> updateList)
    {
        long total = 0;
        foreach (var (path, hash) in serverData)
        {
            if (clientData.TryGetValue(path, out var local) && string.Equals(local, hash, StringComparison.Ordinal))
            {
                continue;
            }

            if (tempData.TryGetValue(path, out var temp) && string.Equals(temp, hash, StringComparison.Ordinal))
            {
                continue;
            }

            updateList.Add(path);
            total += GetSize(path);
        }

        if (updateList.Count > 0)
        {
            foreach (var name in AssetBundleCheckList)
            {
                updateList.Add(ContentServerLayout.ModuleVersions(name));
            }
        }

        EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "updateList count = {0}", updateList.Count));

        // The size field is 32-bit; a sum past it is clamped rather than wrapped to a negative size.
        return (int)Math.Min(total, int.MaxValue);
    }

    /// <summary>Writes each fetched server manifest (path|hash lines) over the installed one.</summary>
    public void SaveAllToTemp()
    {
        var newline = Platform.IsMobile ? "\n" : "\r\n";
        foreach (var (name, map) in SavsServerToLocalData)
        {
            var text = new System.Text.StringBuilder();
            foreach (var (path, hash) in map)
            {
                text.Append(path).Append(splitKey).Append(hash).Append(newline);
            }

            var target = DataRoot + ContentServerLayout.ModuleVersions(name);
            EngineLog.Error("save to disk versionsPath:" + target);
            LinkedPath.CutLinksLeaving(DataRoot, ContentServerLayout.ModuleVersions(name), EngineLog.Error);
            GameUtility.SafeWriteAllText(target, text.ToString());
        }
    }

    /// <summary>Reads the temporary manifest into <see cref="tempData"/>; false when it is missing or empty.</summary>
    public bool LoadTempVersionHash()
    {
        var text = GameUtility.SafeReadAllText(TempManifestPath);
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        LoadText2Map(text, tempData);
        return true;
    }

    /// <summary>Adds a fetched bundle with its server hash to the temporary manifest and writes it.</summary>
    public void SaveOneTempVersion(string bundleName)
    {
        if (serverData.TryGetValue(bundleName, out var hash))
        {
            tempData.TryAdd(bundleName, hash);
        }

        SaveToDiskCahce(tempData);
    }

    /// <summary>Writes a map as the temporary manifest, one path|hash line per entry.</summary>
    public void SaveToDiskCahce(Dictionary<string, string> dict)
    {
        var newline = Platform.IsMobile ? "\n" : "\r\n";
        var text = new System.Text.StringBuilder();
        foreach (var (path, hash) in dict)
        {
            text.Append(path).Append(splitKey).Append(hash).Append(newline);
        }

        var target = TempManifestPath;
        EngineLog.Error("save to disk versionsPath:" + target);
        GameUtility.SafeWriteAllText(target, text.ToString());
    }

    /// <summary>Lines of a text, split at LF, CR LF or a lone CR; a final break adds no empty line.</summary>
    internal static List<string> SplitLines(string? text)
    {
        var lines = new List<string>();
        if (string.IsNullOrEmpty(text))
        {
            return lines;
        }

        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c != '\n' && c != '\r')
            {
                continue;
            }

            lines.Add(text[start..i]);
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
            {
                i++;
            }

            start = i + 1;
        }

        if (start < text.Length)
        {
            lines.Add(text[start..]);
        }

        return lines;
    }

    private static string TempManifestPath => AssetBundleUtility.GetPersistentTempPath(ProjectFolder + "/" + BuildUtils.VersionsFileName);

    private static string ModuleManifestPath(string name) => DataRoot + ContentServerLayout.ModuleVersions(name);

    private static string Clean(string? text) => (text ?? string.Empty).Trim().Replace("\r", string.Empty, StringComparison.Ordinal);

    /// <summary>The request's text when the signed release names its exact bytes; otherwise null and the check is refused.</summary>
    private string? TrustedText(string relative, TorviWebAssetRequester request)
    {
        var bytes = request.bytes;
        if (request.error != null || bytes == null)
        {
            return request.text;
        }

        if (TrustedRelease == null)
        {
            return request.text;
        }

        if (bytes.Length > MaxListBytes)
        {
            Refuse(relative + " is larger than " + MaxListBytes + " bytes");
            return null;
        }

        var problem = ReleaseTrust.ListedProblem(TrustedRelease, relative, bytes);
        if (problem != null)
        {
            Refuse(problem);
            return null;
        }

        return request.text;
    }

    // A file of the trusted release is fetched at its hash-named address; without one (update mode
    // off) nothing from the server is read through here.
    private string ServerAddress(string relative) => TrustedRelease?.AddressOf(relative) ?? relative;

    private bool CheckManifestPaths(string module, string text)
    {
        foreach (var line in SplitLines(text))
        {
            var path = line.Split(splitKey)[0];
            var problem = ReleaseTrust.PathProblem(module, path, DataRoot);
            if (problem != null)
            {
                Refuse("server manifest of " + module + " names an unsafe path '" + path + "': " + problem);
                return false;
            }
        }

        return true;
    }

    private void Refuse(string reason)
    {
        RefusedReason ??= reason;
        EngineLog.Error("Update refused: " + reason);
    }
}
