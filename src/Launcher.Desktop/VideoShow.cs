using System.Collections;
using Engine;
using Engine.UI;

namespace Launcher.Desktop;

/// <summary>
/// "--show video": the opening video panel from the built content (build/content/package),
/// played by its own controller the way the boot plays it, then again after a short pause
/// (the second time with the skip button, since the first run marked it watched), so it can
/// be looked at and screenshotted. Writable data goes to a temporary folder deleted at exit.
/// </summary>
public sealed class VideoShow : IDisposable
{
    /// <summary>The video panel's template.</summary>
    public const string PanelPath = "AOT_ZhujieMian/Builds/Prefabs/OpenVedioPanel/OpenVedioPanel.prefab";

    private VideoShow(string package)
    {
        Package = package;
        Writable = Path.Combine(Path.GetTempPath(), "edulauncher-video-show-" + Guid.NewGuid().ToString("N"));
    }

    /// <summary>The built packaged folder shown from.</summary>
    public string Package { get; }

    /// <summary>The temporary writable data folder.</summary>
    public string Writable { get; }

    /// <summary>Host options that read the built package and write to the temporary folder.</summary>
    public HostOptions Options => new() { PackagedDataPath = Package, WritableDataPath = Writable };

    /// <summary>The show, or null (with a message on the error stream) when no built content is found.</summary>
    public static VideoShow? Create()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var p = Path.Combine(dir.FullName, "build", "content", "package");
                if (Directory.Exists(Path.Combine(p, "aot_zhujiemian")))
                {
                    return new VideoShow(p);
                }
            }
        }

        Console.Error.WriteLine("No built content found (build/content/package); run scripts/run.sh once, or build it with tools/ContentBuilder");
        return null;
    }

    /// <summary>Lays out the first scene; the gallery stays on F2.</summary>
    public GalleryHotkey Start()
    {
        var root = new SceneObject("VideoShow");
        var runner = root.AddComponent<ShowRunner>();
        runner.StartRoutine(Run());
        return root.AddComponent<GalleryHotkey>();
    }

    /// <summary>Deletes the temporary writable folder.</summary>
    public void Dispose()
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
            // Left for the system's temporary-folder clean-up.
        }
    }

    private static IEnumerator Run()
    {
        var manager = AssetBundles.AssetBundleManager.Instance;
        yield return manager.InitializeFromStreamAsset();
        var canvas = new SceneObject("MainCanvas");
        canvas.AddComponent<Canvas>();
        var layer = new SceneObject("bg", canvas);
        layer.Rect.AnchorMin = new(0, 0);
        layer.Rect.AnchorMax = new(1, 1);
        layer.Rect.Size = new(0, 0);
        while (true)
        {
            var loader = manager.LoadAssetAsync(PanelPath, typeof(ObjectTemplate));
            if (loader == null)
            {
                EngineLog.Error("--show video: the video panel's template is not in the built content (" + PanelPath + ")");
                yield break;
            }

            yield return loader;
            var template = loader.asset as ObjectTemplate;
            loader.Dispose();
            if (template == null)
            {
                EngineLog.Error("--show video: the video panel's template could not be loaded (" + PanelPath + ")");
                yield break;
            }

            var panel = template.Instantiate(layer);
            panel.Name = template.Name;
            var player = panel.AddComponent<OpenVedioPlayer>();
            player.Init();
            yield return player.ReadyToPlayOpenVedio();
            EngineLog.Info("--show video: the video ended" + (player.EndedWithoutVideo != null ? " without playing: " + player.EndedWithoutVideo : string.Empty));
            EngineObject.Destroy(panel);
            yield return new WaitSeconds(1.5f);
        }
    }

    /// <summary>Owns the show's routine.</summary>
    private sealed class ShowRunner : Component
    {
    }
}
