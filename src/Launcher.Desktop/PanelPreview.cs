using System.Collections;
using Engine;

namespace Launcher.Desktop;

/// <summary>
/// The --show option: builds the launch interface from built content (build/content/package,
/// with build/content/server read as the content server) and puts one panel state on screen,
/// so each can be looked at and screenshotted. Writable data goes to a temporary folder that
/// is deleted at exit, so the preview never touches the user's data.
/// </summary>
public sealed class PanelPreview
{
    /// <summary>The states --show accepts.</summary>
    public static readonly string[] States = ["loading", "notice1", "notice2", "notice3", "updatenotes", "consent"];

    /// <summary>A preview of a state from a built content folder (holding package/ and server/).</summary>
    public PanelPreview(string state, string content)
    {
        State = state;
        Content = content;
        Writable = Path.Combine(Path.GetTempPath(), "edulauncher-preview-" + Guid.NewGuid().ToString("N"));
    }

    /// <summary>The state shown.</summary>
    public string State { get; }

    /// <summary>The built content folder (holding package/ and server/).</summary>
    public string Content { get; }

    /// <summary>The temporary writable data folder.</summary>
    public string Writable { get; }

    /// <summary>True once the state is on screen.</summary>
    public bool Ready { get; private set; }

    /// <summary>The launch interface, once built.</summary>
    public LaunchScreen? Screen { get; private set; }

    /// <summary>Host options that read the built package and write to the temporary folder.</summary>
    public HostOptions Options => new() { PackagedDataPath = Path.Combine(Content, "package"), WritableDataPath = Writable };

    /// <summary>A preview of a state, or null (with a message on the error stream) for an unknown state or missing content.</summary>
    public static PanelPreview? Create(string state)
    {
        if (!States.Contains(state))
        {
            Console.Error.WriteLine($"Unknown panel state '{state}'. States: {string.Join('|', States)}");
            return null;
        }

        var content = FindContent();
        if (content == null)
        {
            Console.Error.WriteLine("No built content found (build/content/package); run scripts/run.sh once, or build it with tools/ContentBuilder");
            return null;
        }

        return new PanelPreview(state, content);
    }

    /// <summary>Lays out the first scene for the state; the gallery stays on F2.</summary>
    public GalleryHotkey Start()
    {
        URLSetting.RES_DOWNLOAD_URL = "file://" + Path.GetFullPath(Path.Combine(Content, "server")).Replace('\\', '/') + "/";
        var root = new SceneObject("Preview");
        root.KeepAlive();
        var runner = root.AddComponent<PreviewRunner>();
        runner.StartRoutine(Run());
        return root.AddComponent<GalleryHotkey>();
    }

    /// <summary>Deletes the temporary writable folder.</summary>
    public void CleanUp()
    {
        try
        {
            if (Directory.Exists(Writable))
            {
                Directory.Delete(Writable, true);
            }
        }
        catch (IOException)
        {
            // A file still open by the log is left for the system's temporary-folder clean-up.
        }
    }

    private static string? FindContent()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "build", "content");
                if (Directory.Exists(Path.Combine(candidate, "package")))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    private IEnumerator Run()
    {
        var screen = Screen = new LaunchScreen();
        yield return screen.Build();
        var launcher = UILauncher.Instance;
        launcher.SetSatus(State == "loading" ? "正在下载更新资源（62%）..." : "正在检查更新...");
        launcher.SetValue(State == "loading" ? 0.62f : 0.18f, true);
        var tip = UINoticeTip.Instance;
        switch (State)
        {
            case "notice1":
                tip.ShowOneButtonTip(ProtocolAgreenMent.NetworkErrorTitle, ProtocolAgreenMent.NetworkErrorMessage, ProtocolAgreenMent.RetryText, null);
                break;
            case "notice2":
                tip.ShowTwoButtonTip("下载提示", "本次更新需要下载 5.2 GB 资源，建议在 Wi-Fi 环境下进行。是否继续？", "退出", "继续下载", null, null);
                break;
            case "notice3":
                tip.ShowThreeButtonTip("选择线路", "当前网络较慢，请选择一条下载线路：", "线路一", "线路二", "线路三", null, null, null);
                break;
            case "updatenotes":
                yield return UpdateUINoticeTip.Instance.ShowTwoButtonTip(null, null);
                break;
            case "consent":
                SceneObject? panel = null;
                yield return screen.CreateConsentPanel(p => panel = p);
                if (panel != null)
                {
                    var consent = panel.AddComponent<ProtocolAgreenMent>();
                    consent.Init();
                    var check = consent.StartRoutine(consent.CheckProtocol());
                    yield return new WaitUntil(() => check.IsDone || consent.xieyi_yonghu is { ActiveSelf: true } || consent.xieyi_yinsi is { ActiveSelf: true });
                    Ready = true;
                    yield return check;
                    EngineObject.Destroy(panel);
                }

                break;
        }

        Ready = true;
    }
}
