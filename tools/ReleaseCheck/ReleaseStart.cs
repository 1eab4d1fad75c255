/*
 * Proves a release by installing it for real in a temporary folder. RunAsync copies the package,
 * starts a local content server, writes that server's address into the copy and runs the launcher
 * in this process until it hands over, stops or shows a dialog. OnLog collects the log lines
 * meanwhile, and they are searched for refusals afterwards. CheckInstalled then compares the data
 * folder with the server's manifests, unless a newer application was offered. Findings gather in
 * one list of problems, and an empty list means the check passed.
 */
using System.Text;
using ContentServer;
using Engine;
using ReleaseFormat;

namespace ReleaseCheck;

/// <summary>
/// The release check's start: serves a server tree on 127.0.0.1 and boots a headless launcher
/// from a copy of the package with an empty data folder through to the hand-over to the game's
/// code, keeping the installed application when a newer one is offered, then checks that every
/// file of the modules compared at start is installed with the server's hash.
/// </summary>
public static class ReleaseStart
{
    /// <summary>Real seconds the headless boot may take.</summary>
    public const double BootSeconds = 180;

    /// <summary>Starts a headless launcher against the served tree and checks what it installed; returns the problems.</summary>
    public static async Task<List<string>> RunAsync(string server, string package, Action<string> report)
    {
        var problems = new List<string>();
        var work = Directory.CreateTempSubdirectory("release-check-").FullName;
        var lines = new List<(LogKind Kind, string Text)>();
        // Keeps the message and its kind but not the stack. The list is locked here and where it
        // is copied, so a message logged from another thread cannot disturb it.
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
                // Folders are created as files need them, so empty folders of the package are not
                // copied.
                var target = Path.Combine(copy, Path.GetRelativePath(package, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }

            Directory.CreateDirectory(data);
            // Port 0 lets the system pick a free port, so the real address must be read from
            // BaseAddress after the start. The server is disposed when the try block is left,
            // before the finally block deletes the work folder.
            await using var content = await ContentServerApp.StartAsync(new ContentServerOptions { Root = Path.GetFullPath(server), Port = 0, Quiet = true }).ConfigureAwait(false);
            // Points the launcher at the local server. Only the copy is written, so the package
            // under test stays as it was, and the encoding adds no byte order mark that would come
            // before the address.
            File.WriteAllText(Path.Combine(copy, ContentServerLayout.LauncherModuleFolder, AssetBundles.AssetBundleConfig.AssetBundleServerUrlFileName), content.BaseAddress.ToString(), new UTF8Encoding(false));
            report("boot: serving " + Path.GetFullPath(server) + " at " + content.BaseAddress + "; empty data folder " + data);
            EngineLog.WriteToConsole = false;
            // The handler is removed as soon as the run ends, and again in the finally block for
            // the case that something throws first; removing it twice does no harm.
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
                // The condition also acts: it answers the notice that offers a newer application,
                // which would otherwise hold the start until the time ran out.
                reached = host.RunUntil(
                    () =>
                    {
                        var notes = UpdateUINoticeTip.Instance;
                        // The click needs a visible notice with no click recorded yet, and the
                        // null checks cover a notice whose objects do not exist.
                        if (notes.IsShowing && UpdateUINoticeTip.LastClickIndex == -1 && notes.go != null && notes.go.ActiveSelf && notes.buttonOne != null)
                        {
                            // A newer application is offered: the check goes on as a user who keeps the installed one.
                            appOffered = true;
                            notes.buttonOne.Click();
                        }

                        // States count from 0, so the last one is StateCount - 1: with 15 states,
                        // reaching state 14 ends the run. A stop or a dialog ends it early rather
                        // than using up BootSeconds.
                        return boot.State >= AOT_Main.StateCount - 1 || boot.Stopped || UINoticeTip.Instance.IsShowing;
                    },
                    BootSeconds);
                EngineLog.MessageReceived -= OnLog;
                // The wait also ends on a dialog or a stop, so its result alone does not prove a
                // hand-over. The cases are tested in turn and at most one problem is added, the
                // dialog first because its text tells the most.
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
                // Copied under the lock, so that the loop and its calls to report run without
                // holding it.
                seen = lines.ToList();
            }

            foreach (var (kind, text) in seen)
            {
                if (text.Contains("verified", StringComparison.Ordinal) || text.Contains("SHA-256", StringComparison.Ordinal))
                {
                    report("boot log: " + text);
                }

                // Error lines are printed to explain a stopped start but are not added as
                // problems, because the stop itself is already one. The comparison relies on the
                // order of the LogKind values.
                if (kind >= LogKind.Error && boot.Stopped)
                {
                    report("boot error: " + text);
                }

                // These messages do count as problems, even when the launcher went on to the
                // hand-over with the content it had.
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
                // This runs after a failed start too, so the problems then also name the files
                // that were not installed.
                CheckInstalled(server, data, report, problems);
            }
        }
        finally
        {
            EngineLog.MessageReceived -= OnLog;
            Bundle.UnloadAll(true);
            try
            {
                // A folder that cannot be deleted is left behind; an exception thrown here would
                // replace the outcome of the check.
                Directory.Delete(work, true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }

        return problems;
    }

    /// <summary>Every file of the modules compared at start is installed with the server's hash.</summary>
    private static void CheckInstalled(string server, string data, Action<string> report, List<string> problems)
    {
        // The list names one module per line, and each module has its own manifest on the server.
        var modules = Text(server, ContentServerLayout.AssetBundleCheckList);
        var count = 0;
        foreach (var module in (modules ?? string.Empty).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            foreach (var line in (Text(server, ContentServerLayout.ModuleVersions(module)) ?? string.Empty).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                // Fields are split at "|": "a/b.bin|HASH|x" gives the path a/b.bin and the hash
                // HASH, and later fields are ignored. The carriage return is trimmed first, as it
                // would otherwise stick to the last field and spoil the comparison.
                var f = line.TrimEnd('\r').Split('|');
                // Lines without a hash or with an unacceptable path are passed over, neither
                // counted nor reported. This must come before Path.Combine, which would drop the
                // data folder if the second path were rooted.
                if (f.Length < 2 || RelativePath.Problem(f[0]) != null)
                {
                    continue;
                }

                var installed = Path.Combine(data, f[0]);
                // Null stands for a missing file and never equals the manifest's hash, so a
                // missing and a differing file share one test. The comparison is exact, letter
                // case included.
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

    /// <summary>
    /// Gives null when BoundedFile returns no bytes; the callers treat that as an empty list.
    /// </summary>
    private static string? Text(string root, string path) =>
        BoundedFile.Read(Path.Combine(root, path), DesktopUpdateFiles.MaxListBytes) is { } bytes ? ReleaseText.Decode(bytes) : null;
}
