using System.Reflection;
using System.Text;
using ContentServer;
using Engine;
using GameChannel;

namespace TestSupport;

/// <summary>
/// One test's world: copies of the built package and server trees in a temporary folder, a real
/// content server on 127.0.0.1 serving the server tree, an empty data folder, and headless
/// starts of the launcher from the package with the boot component.
/// </summary>
public sealed class BootWorld : IAsyncDisposable
{
    private readonly List<(LogKind Kind, string Text)> _log = new();
    private readonly TempFolder _temp = new("boot-");

    private BootWorld()
    {
        var root = Root = _temp.Path;
        // The packaged folder sits where the platform puts it: StreamingAssets in the app's data folder.
        App = Path.Combine(root, "app");
        Package = Path.Combine(App, "StreamingAssets");
        Server = Path.Combine(root, "server");
        Data = Path.Combine(root, "data");
    }

    public string Root { get; }

    public string App { get; }

    public string Package { get; }

    public string Server { get; }

    public string Data { get; }

    public ContentServerApp? ContentServer { get; private set; }

    /// <summary>The running headless host, or null (none, or a window host).</summary>
    public HeadlessHost? Host => AnyHost as HeadlessHost;

    /// <summary>The running host of either kind.</summary>
    public EngineHost? AnyHost { get; private set; }

    public AOT_Main? Boot { get; private set; }

    public IReadOnlyList<(LogKind Kind, string Text)> Log
    {
        get
        {
            lock (_log)
            {
                return _log.ToList();
            }
        }
    }

    public IEnumerable<string> Lines => Log.Select(l => l.Text);

    /// <summary>A world with copies of the releases and a running content server whose address the package names.</summary>
    public static async Task<BootWorld> CreateAsync(BootReleases releases, bool withVideo = true)
    {
        var world = new BootWorld();
        Copy(releases.Package, world.Package);
        if (!withVideo)
        {
            // For tests about other stages: a missing video ends its step at once (and it plays in real time).
            File.Delete(Path.Combine(world.Package, "aot_zhujiemian", "openVedio.mp4"));
        }

        Copy(releases.Server, world.Server);
        AddAgreementTexts(world.Server);
        Directory.CreateDirectory(world.Data);
        world.ContentServer = await ContentServerApp.StartAsync(new ContentServerOptions { Root = world.Server, Port = 0, Quiet = true });
        File.WriteAllText(Path.Combine(world.Package, "aot_zhujiemian", "AssetBundleServerUrl.txt"), world.ContentServer.BaseAddress.ToString());
        return world;
    }

    /// <summary>Starts the launcher: a fresh headless host on the world's folders with the boot component (and the consent answered).</summary>
    public AOT_Main Start(PlatformKind kind = PlatformKind.Desktop, bool autoAccept = true, Func<HostOptions, EngineHost>? makeHost = null)
    {
        StopHost();
        ResetProcessState();
        var options = new HostOptions
        {
            WritableDataPath = Data,
            PackagedDataPath = Package,
            AppDataPath = App,
            Platform = kind,
            LogToConsole = false,
        };
        AnyHost = makeHost?.Invoke(options) ?? new HeadlessHost(options);
        EngineLog.MessageReceived += OnLog;
        var launch = new SceneObject("Launch");
        if (autoAccept)
        {
            launch.AddComponent<ConsentAutoAccept>();
        }

        Boot = launch.AddComponent<AOT_Main>();
        return Boot;
    }

    /// <summary>Runs frames until the game shows its lesson list or the boot stops; false on neither.</summary>
    public bool RunToGame(double seconds = 60) =>
        Host!.RunUntil(() => GameScreen() == "list" || Boot!.Stopped, seconds) && GameScreen() == "list";

    /// <summary>The game's shown screen, read from its start component (a type of the hot-loaded assembly).</summary>
    public string? GameScreen() => GameValue("Screen") as string;

    /// <summary>A public property of the game's start component, or null when there is none.</summary>
    public object? GameValue(string property)
    {
        var start = SceneObject.FindByName("LogicStart")?.Components.FirstOrDefault(c => c.GetType().FullName == "Glyphwell.GameStart");
        return start?.GetType().GetProperty(property, BindingFlags.Public | BindingFlags.Instance)?.GetValue(start);
    }

    /// <summary>Requests the content server answered for a path (relative to its root).</summary>
    public int Served(string relative) => ContentServer!.AccessLog.Count(l => l.Contains("GET /" + relative + " ", StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        StopHost();
        if (ContentServer != null)
        {
            await ContentServer.DisposeAsync();
        }

        _temp.Dispose();
    }

    private void StopHost()
    {
        if (AnyHost == null)
        {
            return;
        }

        EngineLog.MessageReceived -= OnLog;
        AnyHost.Dispose();
        AnyHost = null;
        Bundle.UnloadAll(true);
    }

    // Plain singletons and statics outlive a host; a new start of the app begins without them.
    private static void ResetProcessState()
    {
        ChannelManager.Release();
        UILauncher.Release();
        UINoticeTip.Release();
        UpdateUINoticeTip.Release();
        AOT_Main._hotUpdateAss = null;
        AOT_Main.BgPanelPrefab = null;
        URLSetting.RES_DOWNLOAD_URL = null;
        LaunchOptions.Reset();
        ModuleDownloads.Reset();
    }

    // The agreement texts the consent panel fetches, when the built tree has none of its own.
    private static void AddAgreementTexts(string server)
    {
        var folder = Path.Combine(server, "aot_zhujiemian");
        foreach (var (name, text) in new[]
        {
            ("Agreement_Protocol_Version.bytes", "1"),
            ("Aconfig_yonghuxieyi.bytes", "用户协议：测试用的协议文本。"),
            ("Aconfig_yingsixieyi.bytes", "隐私政策：测试用的政策文本。"),
        })
        {
            var path = Path.Combine(folder, name);
            if (!File.Exists(path))
            {
                File.WriteAllText(path, text, new UTF8Encoding(false));
            }
        }
    }

    private static void Copy(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
    }

    private void OnLog(string condition, string stack, LogKind kind)
    {
        lock (_log)
        {
            _log.Add((kind, condition));
        }
    }
}
