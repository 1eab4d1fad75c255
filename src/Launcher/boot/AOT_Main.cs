using System.Collections;
using System.Reflection;
using AssetBundles;
using Engine;
using Engine.UI;
using GameChannel;

/// <summary>
/// The boot component of the first scene: one routine runs the fifteen boot states in order,
/// building the launch interface from templates, reading the versions, starting the channel,
/// asking for consent, updating the content and handing over to the game's code.
/// </summary>
public partial class AOT_Main : Component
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
    public const string launchPrefabPath = "AOT_ZhujieMian/Builds/Prefabs/LoadingPanel/LoadingPanel.prefab";

    /// <summary>The game's logic start template.</summary>
    public const string LogicStartPrefabPath = "AOT_ZhujieMian/Builds/Prefabs/LogicStartPrefab/LogicStart.prefab";

    /// <summary>The general notice dialog's template.</summary>
    public const string noticeTipPrefabPath = "AOT_ZhujieMian/Builds/Prefabs/NoticeTipPanel/NoticeTipPanel.prefab";

    /// <summary>The update-notes dialog's template.</summary>
    public const string noticeUpdateTipPrefabPath = "AOT_ZhujieMian/Builds/Prefabs/NoticeUpdateTipPanel/NoticeUpdateTipPanel.prefab";

    /// <summary>The opening video panel's template.</summary>
    public const string openvedioPanelPrefabPath = "AOT_ZhujieMian/Builds/Prefabs/OpenVedioPanel/OpenVedioPanel.prefab";

    /// <summary>The consent panel's template.</summary>
    public const string ProtocolPanelPrefabPath = "AOT_ZhujieMian/Builds/Prefabs/YonghuixieyiPanel/YonghuixieyiPanel.prefab";

    /// <summary>Layer of panels and dialogs.</summary>
    public const string LaunchLayerPath = "MainCanvas/Load";

    /// <summary>Layer of the background and the video.</summary>
    public const string BgLayerPath = "MainCanvas/bg";

    /// <summary>Number of boot states (0 to 14).</summary>
    public const int StateCount = 15;

    /// <summary>First the background panel's template; after state 5 the created background panel.</summary>
    public static object? BgPanelPrefab;

    /// <summary>The loaded game assembly.</summary>
    public static Assembly? _hotUpdateAss;

    /// <summary>The loading panel's template, once loaded.</summary>
    public ObjectTemplate? launchPrefab;

    /// <summary>The notice dialog's template.</summary>
    public ObjectTemplate? noticeTipPrefab;

    /// <summary>The update-notes dialog's template.</summary>
    public ObjectTemplate? UpdatenoticeTipPrefab;

    /// <summary>The opening video panel's template.</summary>
    public ObjectTemplate? OpenVedioPanelPrefab;

    /// <summary>The video controller on the created video panel.</summary>
    public OpenVedioPlayer? openVedioPlayerScript;

    /// <summary>The consent panel's template.</summary>
    public ObjectTemplate? ProtocolPanelPrefab;

    /// <summary>The consent controller on the created consent panel.</summary>
    public ProtocolAgreenMent? agreenMent;

    /// <summary>The update driver on the created loading panel.</summary>
    public AssetbundleUpdater? updater;

    /// <summary>Channel name read by the app-version step.</summary>
    public string? channelName;

    private readonly long[] _stateFrames = Enumerable.Repeat(-1L, StateCount).ToArray();
    private readonly List<int> _statesEntered = new();
    private readonly Dictionary<string, BaseAssetAsyncLoader?> _prefetched = new(StringComparer.Ordinal);
    private TorviWebAssetRequester? _appVersionRequest;
    private TorviWebAssetRequester? _serverRootRequest;

    /// <summary>The boot state running now (0 to 14; 14 once the boot has ended); -1 before the first.</summary>
    public int State { get; private set; } = -1;

    /// <summary>True once the SDK reported its initialisation.</summary>
    public bool SdkInitialised { get; private set; }

    /// <summary>True when the boot stopped early with a plain message.</summary>
    public bool Stopped { get; private set; }

    /// <summary>Frame at which each state began (-1: not reached), for measuring the boot.</summary>
    public IReadOnlyList<long> StateFrames => _stateFrames;

    /// <summary>The states in the order they began, for checking the boot's order under each channel.</summary>
    public IReadOnlyList<int> StatesEntered => _statesEntered;

    /// <summary>
    /// On desktops, before anything of the product is read: an update of the program files that
    /// was cut off (the update tool killed part way) is finished or undone, by the same recovery
    /// the tool runs, so the product never starts on a mix of old and new files. This process
    /// loaded its program files before that, some of which the recovery has replaced: it then
    /// starts the product afresh and quits, and the result is true (the boot goes no further).
    /// </summary>
    public static bool FinishInterruptedUpdate()
    {
        if (Platform.IsMobile)
        {
            return false;
        }

        var done = ProductSwap.RecoverAtStart(AssetbundleUpdater.InstallRoot, line => EngineLog.Info("Interrupted update: " + LogText.Escape(line)));
        if (done == null)
        {
            return false;
        }

        EngineLog.Info("Interrupted update: " + done);
        if (done is not (ProductSwap.FinishedReport or ProductSwap.UndoneReport))
        {
            return false;
        }

        var program = Path.GetFullPath(AssetbundleUpdater.InstallRoot + LuaFramework.AppConst.GetProductName() + DesktopUpdateFiles.ProgramSuffix);
        if (!File.Exists(program) || !Platform.StartProgram(program, string.Empty))
        {
            EngineLog.Error("Interrupted update: the product " + program + " could not be started again; this start goes on with the program files it loaded before the recovery");
            return false;
        }

        EngineLog.Info("Interrupted update: the product starts again on the recovered files (" + program + ")");
        Platform.Quit();
        return true;
    }

    /// <summary>The boot routine: the states 0 to 14, one after another.</summary>
    public IEnumerator StartUpdate()
    {
        Enter(0);
        if (FinishInterruptedUpdate())
        {
            yield break;
        }

        OpenVedioPlayer.PrepareAhead();
        yield return AssetBundleManager.Instance.InitializeFromStreamAsset();
        Prefetch();
        Enter(1);
        yield return InitScenePrefab();
        if (SceneObject.Find(LaunchLayerPath) == null || SceneObject.Find(BgLayerPath) == null)
        {
            Stop(InterfaceMissingText, "the scene templates (cameras, main canvas, input events) could not be loaded");
            yield break;
        }

        Enter(2);
        yield return InitStartVedioPrefab();
        Enter(3);
        yield return InitNoticeTipPrefab();
        Enter(4);
        yield return InitUpdateNoticeTipPrefab();
        Enter(5);
        yield return InitBgPanelPrefab();
        Enter(6);
        yield return InitLaunchPrefab();
        if (updater == null)
        {
            Stop(InterfaceMissingText, "the loading panel " + launchPrefabPath + " could not be loaded");
            yield break;
        }

        Enter(7);
        yield return InitAppVersion();
        Enter(8);
        yield return InitChannel();
        Enter(9);
        yield return InitSDK();
        Enter(10);
        yield return Set_RES_DOWNLOAD_URL();
        Enter(11);
        yield return InitProtocolPrefab();
        Enter(12);
        yield return updater.StartCheckUpdate();
        Enter(13);
        yield return UpdateOK();
        if (!Stopped)
        {
            Enter(14);
        }
    }

    /// <summary>State 1: cameras, main canvas (drawn by the GUI camera) and input events, at the scene's root.</summary>
    public IEnumerator InitScenePrefab()
    {
        ObjectTemplate? cameras = null;
        yield return LoadTemplate(CameraPrefabPath, t => cameras = t);
        ViewCamera? guiCamera = null;
        if (cameras != null)
        {
            var copy = cameras.Instantiate();
            copy.Name = "AllCamera";
            guiCamera = copy.FindChild("GuiCamera")?.GetComponent<ViewCamera>();
        }

        ObjectTemplate? canvasTemplate = null;
        yield return LoadTemplate(MainCanvasPrefabPath, t => canvasTemplate = t);
        if (canvasTemplate != null)
        {
            var copy = canvasTemplate.Instantiate();
            copy.Name = "MainCanvas";
            var canvas = copy.GetComponent<Canvas>();
            if (canvas != null)
            {
                canvas.Camera = guiCamera;
            }
        }

        ObjectTemplate? events = null;
        yield return LoadTemplate(EventSystemPrefabPath, t => events = t);
        if (events != null)
        {
            events.Instantiate().Name = "EventSystem";
        }
    }

    /// <summary>State 2: the opening video panel; waits for the whole video, then removes the panel.</summary>
    public IEnumerator InitStartVedioPrefab()
    {
        yield return LoadTemplate(openvedioPanelPrefabPath, t => OpenVedioPanelPrefab = t);
        if (OpenVedioPanelPrefab == null)
        {
            Logger.LogError("LoadAssetAsync OpenVedioPanelPrefab err : " + openvedioPanelPrefabPath);
            yield break;
        }

        EngineLog.Info(OpenVedioPanelPrefab.Name);
        var panel = InstantiateBGGameObject(OpenVedioPanelPrefab);
        openVedioPlayerScript = panel.AddComponent<OpenVedioPlayer>();
        openVedioPlayerScript.Init();
        yield return openVedioPlayerScript.ReadyToPlayOpenVedio();

        // The panel, holding the video's last picture, stays until the background covers it
        // (state 5): removed now, the window would show black while the next templates load.
        _finishedVideoPanel = panel;
    }

    /// <summary>State 3: the general notice dialog, handed to its driver; hidden until shown.</summary>
    public IEnumerator InitNoticeTipPrefab()
    {
        yield return LoadTemplate(noticeTipPrefabPath, t => noticeTipPrefab = t);
        if (noticeTipPrefab == null)
        {
            Logger.LogError("LoadAssetAsync noticeTipPrefab err : " + noticeTipPrefabPath);
            yield break;
        }

        UINoticeTip.Instance.UIGameObject = InstantiateGameObject(noticeTipPrefab);
    }

    /// <summary>State 4: the update-notes dialog, handed to its driver.</summary>
    public IEnumerator InitUpdateNoticeTipPrefab()
    {
        yield return LoadTemplate(noticeUpdateTipPrefabPath, t => UpdatenoticeTipPrefab = t);
        if (UpdatenoticeTipPrefab == null)
        {
            Logger.LogError("LoadAssetAsync UpdatenoticeTipPrefab err : " + noticeUpdateTipPrefabPath);
            yield break;
        }

        UpdateUINoticeTip.Instance.UIGameObject = InstantiateGameObject(UpdatenoticeTipPrefab);
    }

    /// <summary>State 5: the background panel; <see cref="BgPanelPrefab"/> then holds the created panel.</summary>
    public IEnumerator InitBgPanelPrefab()
    {
        ObjectTemplate? template = null;
        yield return LoadTemplate(BgPanelPrefabPath, t => template = t);
        BgPanelPrefab = template;
        if (template == null)
        {
            Logger.LogError("LoadAssetAsync BgPanelPrefab err : " + BgPanelPrefabPath);
            RemoveFinishedVideo();
            yield break;
        }

        EngineLog.Info(template.Name);
        BgPanelPrefab = InstantiateBGGameObject(template);
        RemoveFinishedVideo();
    }

    private void RemoveFinishedVideo()
    {
        if (EngineObject.Exists(_finishedVideoPanel))
        {
            EngineObject.Destroy(_finishedVideoPanel);
        }

        _finishedVideoPanel = null;
    }

    /// <summary>State 6: the loading panel with the update driver on it, then one frame.</summary>
    public IEnumerator InitLaunchPrefab()
    {
        yield return LoadTemplate(launchPrefabPath, t => launchPrefab = t);
        if (launchPrefab == null)
        {
            Logger.LogError("LoadAssetAsync launchPrefab err : " + launchPrefabPath);
            yield break;
        }

        EngineLog.Info(launchPrefab.Name);
        var panel = InstantiateGameObject(launchPrefab);
        UILauncher.Instance.UIGameObject = panel;
        updater = panel.AddComponent<AssetbundleUpdater>();
        yield return null;
    }

    /// <summary>State 8: creates the channel named by the app version file.</summary>
    public IEnumerator InitChannel()
    {
        ChannelManager.Instance.Init(channelName);
        yield break;
    }

    /// <summary>State 9: starts the SDK's initialisation; the boot does not wait for its answer.</summary>
    public IEnumerator InitSDK()
    {
        ChannelManager.Instance.InitSDK(() => SdkInitialised = true);
        yield break;
    }

    /// <summary>State 10: the content server root, from the writable copy of its file or the packaged one, unchanged.</summary>
    public IEnumerator Set_RES_DOWNLOAD_URL()
    {
        var request = _serverRootRequest ?? AssetBundleManager.Instance.RequestAssetFileAsync(ProjectFolder + "/AssetBundleServerUrl.txt", false);
        _serverRootRequest = null;
        yield return request;
        EngineLog.Error("localSerUrlRequest:" + request.text);
        URLSetting.RES_DOWNLOAD_URL = URLSetting.ServerRootFrom(request.text);
        request.Dispose();
    }

    /// <summary>State 11: the consent panel, until both agreements are accepted; then it is removed.</summary>
    public IEnumerator InitProtocolPrefab()
    {
        yield return LoadTemplate(ProtocolPanelPrefabPath, t => ProtocolPanelPrefab = t);
        if (ProtocolPanelPrefab == null)
        {
            Logger.LogError("LoadAssetAsync ProtocolPanelPrefab err : " + ProtocolPanelPrefabPath);
            yield break;
        }

        EngineLog.Info(ProtocolPanelPrefab.Name);
        var panel = InstantiateGameObject(ProtocolPanelPrefab);
        agreenMent = panel.AddComponent<ProtocolAgreenMent>();
        agreenMent.Init();
        yield return agreenMent.CheckProtocol();
        EngineObject.Destroy(panel);
    }

    /// <summary>A copy of a template under the panel layer, named like the template.</summary>
    public SceneObject InstantiateGameObject(ObjectTemplate prefab) => InstantiateUnder(LaunchLayerPath, prefab);

    /// <summary>A copy of a template under the background layer, named like the template.</summary>
    public SceneObject InstantiateBGGameObject(ObjectTemplate prefab) => InstantiateUnder(BgLayerPath, prefab);

    /// <summary>At creation: starts the boot routine.</summary>
    protected override void OnCreate()
    {
        WireInstalledVersions();
        StartRoutine(StartUpdate());
    }

    private SceneObject? _finishedVideoPanel;

    private const string InterfaceMissingText = "启动界面的文件缺失或已损坏，请重新安装应用。\nThe launch interface files are missing or damaged; please reinstall the app.";

    private static string ProjectFolder => LuaFramework.AppConst.ProjectName.ToLowerInvariant();

    private static SceneObject InstantiateUnder(string layerPath, ObjectTemplate prefab)
    {
        var copy = prefab.Instantiate(SceneObject.Find(layerPath));
        copy.Name = prefab.Name;
        EngineLog.Info("prefab.name:" + prefab.Name);
        return copy;
    }

    // The update driver reads and records versions through the channel manager.
    private static void WireInstalledVersions()
    {
        InstalledVersions.GetAppVersion = () => ChannelManager.Instance.appVersion ?? "0.0.0";
        InstalledVersions.GetResVersion = () => ChannelManager.Instance.resVersion ?? "0.0.0";
        InstalledVersions.SetResVersion = v => ChannelManager.Instance.resVersion = v;
        InstalledVersions.GetChannelName = () => ChannelManager.Instance.channelName ?? "Test";
        InstalledVersions.IsGooglePlay = () => ChannelManager.Instance.IsGooglePlay();
    }

    // The launch templates' loads start together, so each step finds its template (nearly) ready;
    // the steps still take them one after another, in their order.
    private void Prefetch()
    {
        foreach (var path in new[] { CameraPrefabPath, MainCanvasPrefabPath, EventSystemPrefabPath, openvedioPanelPrefabPath, noticeTipPrefabPath, noticeUpdateTipPrefabPath, BgPanelPrefabPath, launchPrefabPath, ProtocolPanelPrefabPath })
        {
            _prefetched[path] = AssetBundleManager.Instance.LoadAssetAsync(path, typeof(ObjectTemplate), false);
        }

        // Neither file changes before its step reads it (the update comes later).
        _appVersionRequest = AssetBundleManager.Instance.RequestAssetFileAsync(ProjectFolder + "/" + BuildUtils.AppVersionFileName, true);
        _serverRootRequest = AssetBundleManager.Instance.RequestAssetFileAsync(ProjectFolder + "/AssetBundleServerUrl.txt", false);
    }

    private IEnumerator LoadTemplate(string path, Action<ObjectTemplate?> take)
    {
        if (!_prefetched.Remove(path, out var loader))
        {
            loader = AssetBundleManager.Instance.LoadAssetAsync(path, typeof(ObjectTemplate), false);
        }

        if (loader == null)
        {
            take(null);
            yield break;
        }

        yield return loader;

        // Anything but a template counts as missing.
        take(loader.asset as ObjectTemplate);
        loader.Dispose();
    }

    private void Enter(int state)
    {
        State = state;
        _stateFrames[state] = Clock.FrameCount;
        _statesEntered.Add(state);
    }

    private void Stop(string body, string detail)
    {
        Stopped = true;
        foreach (var loader in _prefetched.Values)
        {
            loader?.Dispose();
        }

        _prefetched.Clear();
        _appVersionRequest?.Dispose();
        _appVersionRequest = null;
        _serverRootRequest?.Dispose();
        _serverRootRequest = null;
        BootMessage.Show(body, detail);
    }
}
