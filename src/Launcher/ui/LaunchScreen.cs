using System.Collections;
using AssetBundles;
using Engine;
using Engine.UI;

/// <summary>
/// Builds the launch interface from the launcher module's templates the way the boot lays it
/// out (cameras, main canvas with its "bg" and "Load" layers, input events, background, the two
/// dialogs, the loading panel), without running the boot: for the desktop program's panel
/// preview and for tests of the panels.
/// </summary>
public sealed class LaunchScreen
{
    /// <summary>The cameras' template.</summary>
    public const string CameraPrefabPath = "AOT_ZhujieMian/Builds/Prefabs/ScenePrefabs/AllCamera.prefab";

    /// <summary>The main canvas' template.</summary>
    public const string MainCanvasPrefabPath = "AOT_ZhujieMian/Builds/Prefabs/ScenePrefabs/MainCanvas.prefab";

    /// <summary>The input events' template.</summary>
    public const string EventSystemPrefabPath = "AOT_ZhujieMian/Builds/Prefabs/ScenePrefabs/EventSystem.prefab";

    /// <summary>The background panel's template.</summary>
    public const string BgPanelPrefabPath = "AOT_ZhujieMian/Builds/Prefabs/BgPanel/BgPanel.prefab";

    /// <summary>The loading panel's template.</summary>
    public const string LaunchPrefabPath = "AOT_ZhujieMian/Builds/Prefabs/LoadingPanel/LoadingPanel.prefab";

    /// <summary>The general notice dialog's template.</summary>
    public const string NoticeTipPrefabPath = "AOT_ZhujieMian/Builds/Prefabs/NoticeTipPanel/NoticeTipPanel.prefab";

    /// <summary>The update-notes dialog's template.</summary>
    public const string NoticeUpdateTipPrefabPath = "AOT_ZhujieMian/Builds/Prefabs/NoticeUpdateTipPanel/NoticeUpdateTipPanel.prefab";

    /// <summary>The consent panel's template.</summary>
    public const string ProtocolPanelPrefabPath = "AOT_ZhujieMian/Builds/Prefabs/YonghuixieyiPanel/YonghuixieyiPanel.prefab";

    /// <summary>Layer of panels and dialogs.</summary>
    public const string LaunchLayerPath = "MainCanvas/Load";

    /// <summary>Layer of the background.</summary>
    public const string BgLayerPath = "MainCanvas/bg";

    /// <summary>The main canvas object.</summary>
    public SceneObject? MainCanvas { get; private set; }

    /// <summary>The background panel.</summary>
    public SceneObject? Background { get; private set; }

    /// <summary>The loading panel (handed to <see cref="UILauncher"/>).</summary>
    public SceneObject? Loading { get; private set; }

    /// <summary>The general dialog (handed to <see cref="UINoticeTip"/>).</summary>
    public SceneObject? Notice { get; private set; }

    /// <summary>The update-notes dialog (handed to <see cref="UpdateUINoticeTip"/>).</summary>
    public SceneObject? UpdateNotes { get; private set; }

    /// <summary>Every template path that could not be loaded, in order.</summary>
    public List<string> Missing { get; } = new();

    /// <summary>Routine: initialises the bundle manager from the package and creates the interface; the panels are handed to their drivers.</summary>
    public IEnumerator Build()
    {
        yield return AssetBundleManager.Instance.InitializeFromStreamAsset();
        SceneObject? guiCamera = null;
        yield return Load(CameraPrefabPath, t =>
        {
            var cams = t.Instantiate();
            cams.Name = "AllCamera";
            guiCamera = cams.FindChild("GuiCamera");
        });
        yield return Load(MainCanvasPrefabPath, t =>
        {
            MainCanvas = t.Instantiate();
            MainCanvas.Name = "MainCanvas";
            var canvas = MainCanvas.GetComponent<Canvas>();
            if (canvas != null && guiCamera != null)
            {
                canvas.Camera = guiCamera.GetComponent<ViewCamera>();
            }
        });
        yield return Load(EventSystemPrefabPath, t => t.Instantiate().Name = "EventSystem");
        yield return Load(NoticeTipPrefabPath, t => UINoticeTip.Instance.UIGameObject = Notice = Create(t, LaunchLayerPath));
        yield return Load(NoticeUpdateTipPrefabPath, t => UpdateUINoticeTip.Instance.UIGameObject = UpdateNotes = Create(t, LaunchLayerPath));
        yield return Load(BgPanelPrefabPath, t => Background = Create(t, BgLayerPath));
        yield return Load(LaunchPrefabPath, t => UILauncher.Instance.UIGameObject = Loading = Create(t, LaunchLayerPath));
    }

    /// <summary>Routine: creates the consent panel under the panel layer and hands the copy to a callback.</summary>
    public IEnumerator CreateConsentPanel(Action<SceneObject> done) => Load(ProtocolPanelPrefabPath, t => done(Create(t, LaunchLayerPath)));

    /// <summary>A copy of a template under a layer, carrying the template's name.</summary>
    public static SceneObject Create(ObjectTemplate template, string layerPath)
    {
        var copy = template.Instantiate(SceneObject.Find(layerPath));
        copy.Name = template.Name;
        return copy;
    }

    private IEnumerator Load(string path, Action<ObjectTemplate> use)
    {
        var loader = AssetBundleManager.Instance.LoadAssetAsync(path, typeof(ObjectTemplate));
        if (loader == null)
        {
            Missing.Add(path);
            yield break;
        }

        yield return loader;
        var template = loader.asset as ObjectTemplate;
        loader.Dispose();
        if (template == null)
        {
            Missing.Add(path);
            EngineLog.Error("LaunchScreen: the template " + path + " could not be loaded");
            yield break;
        }

        use(template);
    }
}
