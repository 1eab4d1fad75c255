using System.Collections;
using Engine;
using Engine.UI;

namespace Launcher.Desktop;

/// <summary>
/// "--show video": the opening video panel from the built content, played by its own
/// controller the way the boot plays it (the skip button appears once it has been watched),
/// then played again after a short pause, so it can be looked at and screenshotted.
/// </summary>
public sealed class VideoShow : Component
{
    /// <summary>The video panel's template.</summary>
    public const string PanelPath = "AOT_ZhujieMian/Builds/Prefabs/OpenVedioPanel/OpenVedioPanel.prefab";

    /// <summary>Puts the show into the first scene.</summary>
    public static void Start() => new SceneObject("VideoShow").AddComponent<VideoShow>();

    /// <summary>
    /// The packaged folder to show from: the one beside the program when it holds the launcher
    /// module, otherwise the content build's "build/content/package" above the working folder.
    /// </summary>
    public static string? FindPackage()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var p = Path.Combine(dir.FullName, "build", "content", "package");
                if (Directory.Exists(Path.Combine(p, "aot_zhujiemian")))
                {
                    return p;
                }
            }
        }

        return null;
    }

    /// <inheritdoc />
    protected override void OnStart() => StartRoutine(Show());

    private IEnumerator Show()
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
            Destroy(panel);
            yield return new WaitSeconds(1.5f);
        }
    }
}
