/*
 * Sets up a complete, throwaway launcher installation and drives the update flow through it frame
 * by frame. The constructor copies both release trees, resets the launcher's static state, starts
 * the host and optionally the server, then builds the scene objects the launcher expects. Tests
 * run routines through `Run` or `RunUpdate`, which advance the host; on each frame
 * `DialogAnswerer` calls `Observe`, which records the status line and presses dialog buttons. The
 * assertion helpers then compare the data folder with the server or packaged tree. Launcher state
 * is static and shared, so worlds must not overlap and each has to be disposed before the next one
 * starts.
 */
using System.Collections;
using AssetBundles;
using ContentServer;
using Engine;
using Engine.UI;
using LuaFramework;

namespace Update.Tests;

/// <summary>What a dialog showed when the test saw it.</summary>
public sealed record DialogSeen(string Kind, string Title, string Message, IReadOnlyList<string> Buttons);

/// <summary>
/// One launcher installation for one test: a packaged folder holding version 1.0.0, an empty
/// writable folder, a real content server on 127.0.0.1 serving a copy of the 1.0.1 tree, the
/// headless host, the loading panel and the two dialogs (built in code, answered by a policy).
/// </summary>
public sealed class UpdateWorld : IDisposable
{
    /// <summary>
    /// Guarded by locking the list itself. Readers copy what they need inside the lock, so callers
    /// can enumerate the result while logging goes on.
    /// </summary>
    private readonly List<(LogKind Kind, string Text)> _log = new();
    private readonly TempFolder _temp = new("update-world-");

    /// <summary>
    /// The release trees are copied, so a test may edit or delete files in its own world without
    /// changing `built`. A world made with another `appFolder` does not satisfy
    /// `AssertNothingOutside`, which expects the name "app".
    /// </summary>
    public UpdateWorld(BuiltReleases built, bool startServer = true, string appFolder = "app")
    {
        Built = built;
        Root = _temp.Path;
        App = Path.Combine(Root, appFolder);
        Package = Path.Combine(App, "StreamingAssets");
        Data = Path.Combine(Root, "data");
        ServerTree = Path.Combine(Root, "server");
        CopyTree(built.Package, Package);
        CopyTree(built.Server, ServerTree);
        Directory.CreateDirectory(Data);

        // Has to come before the panels are built, because it releases the singletons that the
        // builders below fill.
        ResetStatics();
        Bundle.UnloadAll(false);
        Host = new HeadlessHost(new HostOptions
        {
            WritableDataPath = Data,
            PackagedDataPath = Package,
            AppDataPath = App,
            Reachability = NetworkReachability.ViaLocalArea,
            LogToConsole = false,
        });
        // Messages logged while the host was being constructed are not in the list, since
        // listening starts here.
        EngineLog.MessageReceived += OnLog;
        if (startServer)
        {
            // Port 0 lets the system pick a free port, so the address is known only after the
            // start. That is why `PointAt` follows it. The call blocks because a constructor
            // cannot await.
            Server = ContentServerApp.StartAsync(new ContentServerOptions { Root = ServerTree, Port = 0, Quiet = true }).GetAwaiter().GetResult();
            PointAt(Server.BaseAddress.ToString());
        }

        Status = BuildPanel();
        BuildNoticeDialog();
        BuildUpdateNotesDialog();
        var answerer = new SceneObject("DialogAnswerer").AddComponent<DialogAnswerer>();
        answerer.World = this;
        // Comes last because it advances frames: the panels and the answerer must already exist,
        // and the packaged server address must already be written.
        Run(AssetBundleManager.Instance.InitializeFromStreamAsset());
    }

    public BuiltReleases Built { get; }

    public string Root { get; }

    public string App { get; }

    public string Package { get; }

    public string Data { get; }

    public string ServerTree { get; }

    public HeadlessHost Host { get; }

    public ContentServerApp? Server { get; }

    /// <summary>The loading panel's status line.</summary>
    public Label Status { get; }

    /// <summary>Status texts in the order they appeared.</summary>
    public List<string> StatusHistory { get; } = new();

    /// <summary>Every dialog the test saw, in order.</summary>
    public List<DialogSeen> Dialogs { get; } = new();

    /// <summary>Picks the button text to press for a general dialog; null leaves it open. Default: the last button.</summary>
    public Func<DialogSeen, string?> Answer { get; set; } = d => d.Buttons[^1];

    /// <summary>Picks the button index (0 or 1) of the update-notes dialog; null leaves it open.</summary>
    public Func<int?> AnswerUpdateNotes { get; set; } = () => 0;

    /// <summary>
    /// Null until `StartUpdate` is called; a further call replaces it.
    /// </summary>
    public AssetbundleUpdater? Updater { get; private set; }

    public IEnumerable<string> Errors
    {
        get
        {
            lock (_log)
            {
                // Takes in `Error` and any kind ranked above it in the enum. `ToList` runs the
                // query inside the lock; a lazy result would read the list after the lock is
                // released.
                return _log.Where(l => l.Kind >= LogKind.Error).Select(l => l.Text).ToList();
            }
        }
    }

    public IEnumerable<string> LogLines
    {
        get
        {
            lock (_log)
            {
                return _log.Select(l => l.Text).ToList();
            }
        }
    }

    public static void CopyTree(string from, string to)
    {
        // Walks files, not folders, so empty folders are not reproduced. Files already at the
        // target are overwritten, and extra ones there stay.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    /// <summary>Lower-case relative path to SHA-256 of every file below a folder.</summary>
    public static SortedDictionary<string, string> Snapshot(string root)
    {
        var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // A missing folder counts as an empty one, so a snapshot can be taken before anything has
        // been written.
        if (!Directory.Exists(root))
        {
            return map;
        }

        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            // The key keeps the casing found on disk; only the separators are normalised, so that
            // snapshots match across platforms.
            map[Path.GetRelativePath(root, file).Replace('\\', '/')] = ReleaseIndex.HashOf(File.ReadAllBytes(file));
        }

        return map;
    }

    /// <summary>Writes the packaged server root file.</summary>
    public void PointAt(string root) =>
        File.WriteAllText(Path.Combine(Package, "aot_zhujiemian/AssetBundleServerUrl.txt"), root.EndsWith('/') ? root : root + "/");

    /// <summary>Runs a routine on a host-owned object until it ends.</summary>
    public void Run(IEnumerator routine, double seconds = 30)
    {
        var owner = new SceneObject("RoutineOwner").AddComponent<RoutineOwner>();
        var r = owner.StartRoutine(routine);
        // `RunUntil` returning false means the limit passed first, which fails the test instead of
        // hanging it.
        Assert.True(Host.RunUntil(() => r.IsDone, seconds), "routine did not end");
    }

    /// <summary>Puts the update driver on the loading panel and starts its whole check.</summary>
    public Routine StartUpdate()
    {
        // The routine is only started here. The caller has to advance the host until it is done,
        // as `RunUpdate` does.
        Updater = Status.SceneObject.Parent!.AddComponent<AssetbundleUpdater>();
        return Updater.StartRoutine(Updater.StartCheckUpdate());
    }

    /// <summary>Runs the whole check to its end.</summary>
    public void RunUpdate(double seconds = 60)
    {
        var r = StartUpdate();
        // The message is built after the run has ended, so it lists the dialogs and last ten
        // errors of that very run.
        Assert.True(Host.RunUntil(() => r.IsDone, seconds), "update did not end; dialogs: " + string.Join(" | ", Dialogs.Select(d => d.Title + ":" + d.Message)) + "\nerrors: " + string.Join("\n", Errors.TakeLast(10)));
    }

    /// <summary>Every file that the server's module manifests list, with its server hash.</summary>
    public SortedDictionary<string, string> ServerListed()
    {
        var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var module in File.ReadAllLines(Path.Combine(ServerTree, "aot_zhujiemian/AssetBundleCheckList.txt")))
        {
            var manifest = Path.Combine(ServerTree, module.ToLowerInvariant(), "versions.bytes");
            // The manifest itself is added under its own hash, next to the files it lists. A check
            // list line "Common" gives the key "common/versions.bytes".
            map[module.ToLowerInvariant() + "/versions.bytes"] = ReleaseIndex.HashOf(File.ReadAllBytes(manifest));
            foreach (var line in File.ReadAllLines(manifest))
            {
                var f = line.Split('|');
                // Lines are split at '|': field 0 is the path, field 1 the hash, and further
                // fields are ignored. A path listed twice keeps the last hash; a line without '|'
                // throws.
                map[f[0]] = f[1];
            }
        }

        return map;
    }

    /// <summary>Asserts the data root holds every server-listed file byte for byte and installed manifests naming the server's hashes.</summary>
    public void AssertInstalledEqualsServer(string? appVersionLine = null)
    {
        // Contents are compared with the server tree as it is now, so a test that edits that tree
        // after the update also changes what is expected here.
        foreach (var (rel, hash) in ServerListed())
        {
            var installed = Path.Combine(Data, rel);
            Assert.True(File.Exists(installed), "missing " + rel);
            if (rel.EndsWith("/versions.bytes", StringComparison.Ordinal))
            {
                // Installed manifests are rewritten as path|hash lines; their entries must be the server's.
                var server = File.ReadAllLines(Path.Combine(ServerTree, rel)).Select(l => string.Join('|', l.Split('|').Take(2)));
                // Server lines are cut to their first two fields, so "path|hash|more" is compared
                // as "path|hash". Both sides are sorted, so line order does not matter.
                Assert.Equal(server.Order(StringComparer.Ordinal), File.ReadAllLines(installed).Order(StringComparer.Ordinal));
            }
            else
            {
                Assert.True(File.ReadAllBytes(Path.Combine(ServerTree, rel)).AsSpan().SequenceEqual(File.ReadAllBytes(installed)), "differs: " + rel);
            }
        }

        // A given `appVersionLine` replaces the server's text as the expected value. The
        // comparison is exact, line endings included.
        Assert.Equal(appVersionLine ?? File.ReadAllText(Path.Combine(ServerTree, "aot_zhujiemian/app_version.bytes")), File.ReadAllText(Path.Combine(Data, "aot_zhujiemian/app_version.bytes")));
        Assert.False(Directory.Exists(Path.Combine(Data, "temp")), "the temporary download area is left behind");
    }

    /// <summary>Asserts the data root holds the packaged 1.0.0 content and nothing of the server's update.</summary>
    public void AssertStillPackagedContent()
    {
        // Driven by the packaged manifests: each must be installed byte for byte, and each file it
        // lists must have the listed hash. Unlisted files in the data folder are not looked at,
        // apart from the app version below.
        foreach (var manifest in Directory.EnumerateFiles(Package, "versions.bytes", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(Package, manifest);
            Assert.Equal(File.ReadAllBytes(manifest), File.ReadAllBytes(Path.Combine(Data, rel)));
            foreach (var line in File.ReadAllLines(manifest))
            {
                var f = line.Split('|');
                Assert.Equal(f[1], ReleaseIndex.HashOf(File.ReadAllBytes(Path.Combine(Data, f[0]))));
            }
        }

        Assert.False(File.Exists(Path.Combine(Data, "aot_zhujiemian/app_version.bytes")), "the app version was rewritten");
    }

    /// <summary>Asserts that nothing appeared beside the test's own folders.</summary>
    public void AssertNothingOutside()
    {
        // "server" is expected even without a running server, because the constructor copies that
        // tree regardless.
        Assert.Equal(new[] { "app", "data", "server" }, Directory.GetFileSystemEntries(Root).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
        // The parent of the data folder is the world's root, so the search covers all the folders
        // in it.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Data)!, "*escape*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Shuts down in dependency order: logging is detached first so shutdown messages are not
    /// recorded, the host stops before the server it talks to, and the folder goes last because
    /// both work on files in it.
    /// </summary>
    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        Host.Dispose();
        Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Bundle.UnloadAll(false);
        ResetStatics();
        _temp.Dispose();
    }

    internal void Observe()
    {
        // Repeats in a row are stored once, but a text that returns after another is stored again.
        // Sampling is per frame, so a text replaced within one frame is not seen.
        if (StatusHistory.Count == 0 || StatusHistory[^1] != Status.Text)
        {
            StatusHistory.Add(Status.Text);
        }

        var tip = UINoticeTip.Instance;
        // An index of -1 is taken to mean that the dialog is still waiting for a click.
        if (tip.IsShowing && UINoticeTip.LastClickIndex == -1 && tip.go!.ActiveSelf)
        {
            var buttons = new List<(string Text, Button Button)>();
            foreach (var (group, text, button) in new[] { (tip.buttonOneGo, tip.buttonOneText, tip.buttonOne), (tip.buttonTwoGo, tip.buttonTwoText, tip.buttonTwo), (tip.buttonThreeGo, tip.buttonThreeText, tip.buttonThree) })
            {
                // Hidden button groups are left out, so `Buttons` holds the visible texts in order
                // and the default answer presses the last visible one.
                if (group!.ActiveSelf)
                {
                    buttons.Add((text!.Text, button!));
                }
            }

            var seen = new DialogSeen("notice", tip.titleText!.Text, tip.noticeText!.Text, buttons.Select(b => b.Text).ToList());
            // A dialog left open comes through here on every frame but is listed once. `Answer` is
            // still asked each time, so a test can leave it open and answer later.
            if (!_noticeRecorded)
            {
                Dialogs.Add(seen);
                _noticeRecorded = true;
            }

            var press = Answer(seen);
            if (press != null)
            {
                // With equal texts the first button is pressed. An answer that matches no visible
                // button throws.
                buttons.First(b => b.Text == press).Button.Click();
            }
        }

        // Runs after the press, so a click that changes the index rearms recording in the same
        // pass and the next dialog gets its own entry.
        if (UINoticeTip.LastClickIndex != -1)
        {
            _noticeRecorded = false;
        }

        var notes = UpdateUINoticeTip.Instance;
        if (notes.IsShowing && UpdateUINoticeTip.LastClickIndex == -1 && notes.go!.ActiveSelf)
        {
            Dialogs.Add(new DialogSeen("update-notes", string.Empty, string.Empty, new[] { "0", "1" }));
            // 0 presses the first button and any other number the second.
            var index = AnswerUpdateNotes();
            if (index != null)
            {
                (index == 0 ? notes.buttonOne : notes.buttonTwo)!.Click();
            }
        }
    }

    private bool _noticeRecorded;

    /// <summary>
    /// Used at both ends of a world's life, so a test starts from the same values whatever ran
    /// before it.
    /// </summary>
    private static void ResetStatics()
    {
        AppConst.UpdateMode = true;
        URLSetting.RES_DOWNLOAD_URL = null;
        InstalledVersions.appVersion = "1.0.24";
        InstalledVersions.resVersion = "1.0.0";
        InstalledVersions.channelName = "Test";
        InstalledVersions.IsGooglePlay = () => false;
        LauncherHooks.Reset();
        // Reports unlimited space by default, so a test that wants a full disk has to replace the
        // probe itself.
        LauncherHooks.FreeSpaceProbe = path => long.MaxValue;
        LauncherHooks.DownloadInactivitySeconds = 2;
        // 5 × 1024 × 1024.
        AssetbundleUpdater.UPDATE_SIZE_LIMIT = 5242880;
        LaunchOptions.Reset();
        ModuleDownloads.Reset();
        UINoticeTip.Release();
        UpdateUINoticeTip.Release();
        UILauncher.Release();
        // Not -1, so `Observe` treats neither dialog as waiting until something sets the index to
        // -1.
        UINoticeTip.LastClickIndex = 0;
        UpdateUINoticeTip.LastClickIndex = 0;
    }

    /// <summary>
    /// Walks the path and creates only the missing nodes. After "ContentRoot/ButtonOne/Button",
    /// asking for "ContentRoot/ButtonOne/Button/text" reuses three nodes and adds one.
    /// </summary>
    private static SceneObject Child(SceneObject root, string path)
    {
        var current = root;
        foreach (var name in path.Split('/'))
        {
            current = current.FindChild(name) ?? new SceneObject(name, current);
        }

        return current;
    }

    private static Label Text(SceneObject root, string path) => Child(root, path).AddComponent<Label>();

    private Label BuildPanel()
    {
        var panel = new SceneObject("LoadingPanel");
        var status = Text(panel, UILauncher.StatusChildName);
        Child(panel, UILauncher.SliderChildName).AddComponent<Slider>();
        // Handed over after its children exist, so any lookup by path made on assignment can find
        // them. The dialog builders keep the same order.
        UILauncher.Instance.UIGameObject = panel;
        return status;
    }

    private static void BuildNoticeDialog()
    {
        var dialog = new SceneObject("NoticeTipPanel");
        Text(dialog, "BgRoot/BgParent/WinTitle");
        Text(dialog, "ContentRoot/NoticeInfo");
        foreach (var b in new[] { "ButtonOne", "ButtonTwo", "ButtonThree" })
        {
            Child(dialog, "ContentRoot/" + b + "/Button").AddComponent<Button>();
            Text(dialog, "ContentRoot/" + b + "/Button/text");
        }

        UINoticeTip.Instance.UIGameObject = dialog;
    }

    private static void BuildUpdateNotesDialog()
    {
        var dialog = new SceneObject("NoticeUpdateTipPanel");
        Child(dialog, "ContentRoot/ButtonOne/Button").AddComponent<Button>();
        Child(dialog, "ContentRoot/ButtonTwo/Button").AddComponent<Button>();
        Text(dialog, "BgRoot/trans_TextPrefab");
        Child(dialog, "BgRoot/Scroll View/Viewport/Content");
        UpdateUINoticeTip.Instance.UIGameObject = dialog;
    }

    private void OnLog(string condition, string stack, LogKind kind)
    {
        lock (_log)
        {
            _log.Add((kind, condition));
        }
    }
}

/// <summary>Owns routines a test starts.</summary>
public sealed class RoutineOwner : Component
{
}

/// <summary>Watches the status line and answers dialogs once per frame, before the routine pass.</summary>
public sealed class DialogAnswerer : Component
{
    /// <summary>
    /// Assigned just after the component is added; until then a frame does nothing.
    /// </summary>
    public UpdateWorld? World { get; set; }

    protected override void OnFrame() => World?.Observe();
}
