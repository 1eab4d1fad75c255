using System.Security.Cryptography;
using System.Text;
using ContentServer;
using Engine;

namespace ContentBuilder;

/// <summary>
/// The release check before publishing: checks every signature, hash and path of a server tree
/// against the package's release key, then serves the tree on 127.0.0.1 and boots a headless
/// launcher from a copy of the package with an empty data folder through to the hand-over to the
/// game's code, and checks what it installed. Every check is reported; any failure names its reason.
/// </summary>
public static class ReleaseVerify
{
    /// <summary>Real seconds the headless boot may take.</summary>
    public const double BootSeconds = 180;

    /// <summary>Checks the release; returns the problems (empty when the release is good).</summary>
    public static async Task<List<string>> RunAsync(string server, string package, Action<string> report)
    {
        var problems = new List<string>();
        if (!Directory.Exists(server) || !Directory.Exists(package))
        {
            problems.Add("the server tree or the package folder does not exist");
            return problems;
        }

        CheckStatic(server, package, report, problems);
        await BootAsync(server, package, report, problems).ConfigureAwait(false);
        return problems;
    }

    private static void CheckStatic(string server, string package, Action<string> report, List<string> problems)
    {
        var key = DesktopUpdateFiles.ReadBounded(Path.Combine(package, AssetbundleUpdater.ReleaseKeyPath), ReleaseIndex.MaxKeyBytes);
        var index = VerifyIndex(server, AssetbundleUpdater.ReleaseIndexPath, AssetbundleUpdater.ReleaseSignaturePath, key, report, problems);
        if (index == null)
        {
            return;
        }

        var packaged = ReleaseIndex.Verify(Read(package, AssetbundleUpdater.ReleaseIndexPath), Read(package, AssetbundleUpdater.ReleaseSignaturePath), key, out _);
        if (packaged != null && index.Release < packaged.Release)
        {
            problems.Add($"rollback: the server's release {index.Release} is older than the package's {packaged.Release}");
        }

        var appLine = Text(server, ContentServerLayout.AppVersion)?.Split('|');
        if (appLine == null || appLine.Length < 2)
        {
            problems.Add(ContentServerLayout.AppVersion + " is missing or has fewer than two fields");
        }
        else if (appLine[1] != index.ContentVersion)
        {
            problems.Add($"{ContentServerLayout.AppVersion} names content {appLine[1]} but the signed release is {index.ContentVersion}");
        }

        foreach (var (path, hash) in index.Files)
        {
            if (!CheckFile(server, path, hash, report, problems) || !path.EndsWith("/" + BuildUtils.VersionsFileName, StringComparison.Ordinal))
            {
                continue;
            }

            // A module manifest: every file it lists must be a safe path with the listed hash.
            foreach (var line in (Text(server, path) ?? string.Empty).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var f = line.TrimEnd('\r').Split('|');
                if (f.Length < 2)
                {
                    problems.Add($"{path}: line '{Shorten(line)}' has fewer than two fields");
                    continue;
                }

                CheckFile(server, f[0], f[1], report, problems);
            }
        }

        CheckDesktop(server, key, appLine?[0], report, problems);
    }

    private static void CheckDesktop(string server, byte[]? key, string? appVersion, Action<string> report, List<string> problems)
    {
        if (!File.Exists(Path.Combine(server, DesktopUpdateFiles.IndexPath)))
        {
            report("desktop: no " + DesktopUpdateFiles.IndexPath + " (this release offers no desktop update)");
            return;
        }

        var index = VerifyIndex(server, DesktopUpdateFiles.IndexPath, DesktopUpdateFiles.SignaturePath, key, report, problems);
        if (index == null)
        {
            return;
        }

        if (appVersion != null && index.ContentVersion != appVersion)
        {
            problems.Add($"the desktop index is for application {index.ContentVersion} but {ContentServerLayout.AppVersion} offers {appVersion}");
        }

        var probe = Path.Combine(Path.GetTempPath(), "install-root");
        foreach (var (list, folder, tool) in new[] { (ContentServerLayout.DesktopVersions, DesktopUpdateFiles.ServerFolder, false), (ContentServerLayout.UpdateToolVersions, ContentServerLayout.UpdateToolFolder, true) })
        {
            if (!index.Files.TryGetValue(list, out var hash))
            {
                problems.Add("the desktop index does not name " + list);
                continue;
            }

            if (!CheckFile(server, list, hash, report, problems))
            {
                continue;
            }

            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            DesktopUpdateFiles.Parse(Text(server, list), map, line => problems.Add(list + ": repeated path, " + line));
            foreach (var (path, fileHash) in map)
            {
                var problem = tool ? DesktopUpdateFiles.ToolPathProblem(probe, path) : DesktopUpdateFiles.ProductPathProblem(probe, path);
                if (problem != null)
                {
                    problems.Add($"{list}: '{Shorten(path)}': {problem}");
                    continue;
                }

                CheckFile(server, folder + (tool ? path : "/" + path), fileHash, report, problems);
            }
        }
    }

    private static ReleaseIndex? VerifyIndex(string server, string indexPath, string signaturePath, byte[]? key, Action<string> report, List<string> problems)
    {
        var index = ReleaseIndex.Verify(Read(server, indexPath), Read(server, signaturePath), key, out var problem);
        if (index == null)
        {
            problems.Add(indexPath + ": " + problem);
            return null;
        }

        report($"signature: {indexPath} verified with the package's key (release {index.Release}, version {index.ContentVersion}, {index.Files.Count} files)");
        return index;
    }

    private static bool CheckFile(string server, string path, string hash, Action<string> report, List<string> problems)
    {
        var pathProblem = RelativePath.Problem(path);
        if (pathProblem != null || !RelativePath.IsSafeBelow(server, path))
        {
            problems.Add($"path '{Shorten(path)}': {pathProblem ?? "leaves the server root"}");
            return false;
        }

        report("path: " + path);
        var file = Path.Combine(server, path);
        if (!File.Exists(file))
        {
            problems.Add("missing on the server: " + path);
            return false;
        }

        string actual;
        using (var stream = File.OpenRead(file))
        {
            actual = Convert.ToHexStringLower(SHA256.HashData(stream));
        }

        if (actual != hash)
        {
            problems.Add($"hash mismatch: {path} has SHA-256 {actual}, its list names {hash}");
            return false;
        }

        report($"hash: {path} {actual}");
        return true;
    }

    private static async Task BootAsync(string server, string package, Action<string> report, List<string> problems)
    {
        var work = Directory.CreateTempSubdirectory("release-verify-").FullName;
        var lines = new List<(LogKind Kind, string Text)>();
        void OnLog(string condition, string stack, LogKind kind)
        {
            lock (lines)
            {
                lines.Add((kind, condition));
            }
        }

        try
        {
            var copy = Path.Combine(work, "package");
            var data = Path.Combine(work, "data");
            foreach (var file in Directory.EnumerateFiles(package, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(copy, Path.GetRelativePath(package, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }

            Directory.CreateDirectory(data);
            await using var content = await ContentServerApp.StartAsync(new ContentServerOptions { Root = Path.GetFullPath(server), Port = 0, Quiet = true }).ConfigureAwait(false);
            File.WriteAllText(Path.Combine(copy, ContentServerLayout.LauncherModuleFolder, AssetBundles.AssetBundleConfig.AssetBundleServerUrlFileName), content.BaseAddress.ToString(), new UTF8Encoding(false));
            report("boot: serving " + Path.GetFullPath(server) + " at " + content.BaseAddress + "; empty data folder " + data);
            EngineLog.WriteToConsole = false;
            EngineLog.MessageReceived += OnLog;
            AOT_Main? boot;
            bool reached;
            var appOffered = false;
            using (var host = new HeadlessHost(new HostOptions
            {
                WritableDataPath = data,
                PackagedDataPath = copy,
                AppDataPath = Path.Combine(work, "app"),
                Platform = PlatformKind.Desktop,
                Reachability = NetworkReachability.ViaLocalArea,
                LogToConsole = false,
            }))
            {
                var launch = new SceneObject("Launch");
                launch.AddComponent<ConsentAutoAccept>();
                boot = launch.AddComponent<AOT_Main>();
                reached = host.RunUntil(
                    () =>
                    {
                        var notes = UpdateUINoticeTip.Instance;
                        if (notes.IsShowing && UpdateUINoticeTip.LastClickIndex == -1 && notes.go != null && notes.go.ActiveSelf && notes.buttonOne != null)
                        {
                            // A newer application is offered: the check goes on as a user who keeps the installed one.
                            appOffered = true;
                            notes.buttonOne.Click();
                        }

                        return boot.State >= AOT_Main.StateCount - 1 || boot.Stopped || UINoticeTip.Instance.IsShowing;
                    },
                    BootSeconds);
                EngineLog.MessageReceived -= OnLog;
                if (UINoticeTip.Instance.IsShowing)
                {
                    problems.Add("boot: a dialog stopped the start: " + UINoticeTip.Instance.titleText?.Text + " / " + UINoticeTip.Instance.noticeText?.Text);
                }
                else if (!reached || boot.Stopped || boot.State < AOT_Main.StateCount - 1)
                {
                    problems.Add($"boot: the launcher did not reach the hand-over (state {boot.State}{(boot.Stopped ? ", stopped" : string.Empty)})");
                }
                else if (AOT_Main._hotUpdateAss == null)
                {
                    problems.Add("boot: the game's code was not loaded");
                }
                else
                {
                    report($"boot: handed over to the game's code ({AOT_Main._hotUpdateAss.GetName().Name}) in {Clock.FrameCount} frames");
                }
            }

            List<(LogKind Kind, string Text)> seen;
            lock (lines)
            {
                seen = lines.ToList();
            }

            foreach (var (kind, text) in seen)
            {
                if (text.Contains("verified", StringComparison.Ordinal) || text.Contains("SHA-256", StringComparison.Ordinal))
                {
                    report("boot log: " + text);
                }

                if (kind >= LogKind.Error && boot.Stopped)
                {
                    report("boot error: " + text);
                }

                if (text.StartsWith("Update refused", StringComparison.Ordinal) || text.StartsWith("Not installed:", StringComparison.Ordinal) || text.StartsWith("Desktop update refused", StringComparison.Ordinal))
                {
                    problems.Add("boot: " + text);
                }
            }

            if (appOffered)
            {
                // That start keeps the installed content; the content update is checked by verifying the new package.
                report("boot: the server offers a newer application; the start continued with the installed one, so no content was installed");
            }
            else
            {
                CheckInstalled(server, data, report, problems);
            }
        }
        finally
        {
            EngineLog.MessageReceived -= OnLog;
            Bundle.UnloadAll(true);
            try
            {
                Directory.Delete(work, true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>Every file of the modules compared at start is installed with the server's hash.</summary>
    private static void CheckInstalled(string server, string data, Action<string> report, List<string> problems)
    {
        var modules = Text(server, ContentServerLayout.AssetBundleCheckList);
        var count = 0;
        foreach (var module in (modules ?? string.Empty).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            foreach (var line in (Text(server, ContentServerLayout.ModuleVersions(module)) ?? string.Empty).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var f = line.TrimEnd('\r').Split('|');
                if (f.Length < 2 || RelativePath.Problem(f[0]) != null)
                {
                    continue;
                }

                var installed = Path.Combine(data, f[0]);
                var actual = File.Exists(installed) ? ReleaseIndex.HashOf(File.ReadAllBytes(installed)) : null;
                if (actual != f[1])
                {
                    problems.Add("installed: " + f[0] + (actual == null ? " is missing" : " has SHA-256 " + actual + ", not " + f[1]));
                }
                else
                {
                    count++;
                }
            }
        }

        report($"installed: {count} files in the data folder match the server's manifests");
    }

    private static byte[]? Read(string root, string path) => DesktopUpdateFiles.ReadBounded(Path.Combine(root, path), DesktopUpdateFiles.MaxListBytes);

    private static string? Text(string root, string path) => Read(root, path) is { } bytes ? DataUtils.BytesToString(bytes) : null;

    private static string Shorten(string text) => text.Length > 80 ? text[..80] : text;
}
