using System.Collections;
using AssetBundles;
using Engine;
using Engine.Sound;
using Engine.UI;

namespace Glyphwell;

/// <summary>
/// The game's start component, on the logic start template: loads the lesson catalogue and the
/// saved progress through the launcher's services, then shows the lesson list. Screens replace
/// each other under one canvas drawn over the launch interface.
/// </summary>
public sealed class GameStart : Component
{
    /// <summary>Name of the game's root object.</summary>
    public const string RootName = "GlyphwellGame";

    /// <summary>Asset path of the installed content version text.</summary>
    public const string ContentVersionPath = "AOT_ZhujieMian/Builds/Config/ContentVersion.txt";

    private readonly Dictionary<string, Texture?> _pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundClip?> _sounds = new(StringComparer.Ordinal);
    private SceneObject? _root;
    private bool _mappedAll;

    /// <summary>The running game, or null.</summary>
    public static GameStart? Current { get; private set; }

    /// <summary>Lessons of this content version, in catalogue order.</summary>
    public List<LessonInfo> Lessons { get; } = new();

    /// <summary>The installed content version.</summary>
    public string ContentVersion { get; private set; } = "0.0.0";

    /// <summary>The player's saved progress.</summary>
    public GameProgress Progress { get; private set; } = new();

    /// <summary>Name of the screen shown: "loading", "list", "lesson", "quiz" or "result".</summary>
    public string Screen { get; internal set; } = "loading";

    /// <summary>The page of the shown screen.</summary>
    public SceneObject? Page { get; private set; }

    /// <summary>The quiz while one runs.</summary>
    public QuizScreen? Quiz { get; internal set; }

    /// <summary>A loaded picture, or null while it loads or when it is missing.</summary>
    public Texture? Picture(string assetPath) => _pictures.GetValueOrDefault(assetPath);

    /// <summary>Speaks a character's reading; false when it has none or there is no sound device.</summary>
    public bool Speak(CharacterInfo c)
    {
        var clip = c.Sound == null ? null : _sounds.GetValueOrDefault(c.Sound);
        var played = SoundPlayer.Shared.Play(clip);
        GameLog.Info($"reading of {c.Hanzi} {(clip == null ? "missing" : played ? "played" : "silent: no sound device")}");
        return played;
    }

    /// <summary>Shows the lesson list.</summary>
    public void ShowList()
    {
        Quiz = null;
        LessonListScreen.Build(this, NewPage());
        Screen = "list";
        HandOverFromLauncher();
    }

    /// <summary>Shows a lesson at a character, loading its pictures first.</summary>
    public void ShowLesson(LessonInfo lesson, int index = 0) => StartRoutine(OpenLesson(lesson, index, quiz: false));

    /// <summary>Starts a lesson's quiz.</summary>
    public void ShowQuiz(LessonInfo lesson) => StartRoutine(OpenLesson(lesson, 0, quiz: true));

    /// <summary>Clears the shown screen and returns a fresh page.</summary>
    internal SceneObject NewPage()
    {
        if (Page != null)
        {
            // Hidden at once so the old screen never draws under the new one before it goes.
            Page.SetActive(false);
            EngineObject.Destroy(Page);
        }

        Page = Ui.Box(_root!, "Page", 0, 0, 1280, 720);
        Page.Rect.Stretch();
        return Page;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        Current = this;
        StartRoutine(Run());
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    private IEnumerator Run()
    {
        GameLog.Info("the game starts");
        BuildRoot();
        var manager = AssetBundleManager.Instance;
        if (!manager.MapAssetPath(LessonCatalogue.AssetPath, out _, out _))
        {
            // Started without a content update: the installed modules are not mapped yet.
            yield return LoadInstalledModules(manager);
        }

        string? version = null;
        yield return LoadText(manager, ContentVersionPath, t => version = t);
        ContentVersion = string.IsNullOrWhiteSpace(version) ? "0.0.0" : version.Trim();
        string? catalogue = null;
        yield return LoadText(manager, LessonCatalogue.AssetPath, t => catalogue = t);
        foreach (var lesson in LessonCatalogue.Parse(catalogue))
        {
            // A lesson newer than the installed content is not part of this release.
            if (!BuildUtils.CheckIsNewVersion(ContentVersion, lesson.Since))
            {
                Lessons.Add(lesson);
            }
        }

        if (!_mappedAll && Lessons.Any(l => !manager.MapAssetPath(l.Characters[0].Picture, out _, out _) && IsOnDevice(l.Module)))
        {
            // Modules installed by this start's update may not be mapped yet.
            yield return LoadInstalledModules(manager);
        }

        foreach (var lesson in Lessons)
        {
            lesson.Installed = manager.MapAssetPath(lesson.Characters[0].Picture, out _, out _);
        }

        var sinceList = Lessons.Select(l => l.Since).Distinct().ToList();
        foreach (var lesson in Lessons)
        {
            lesson.IsNew = sinceList.Count > 1 && lesson.Since == ContentVersion;
        }

        Progress = GameProgress.Load();
        GameLog.Info($"content {ContentVersion}, {Lessons.Count} lessons, {Lessons.Count(l => l.Installed)} installed, score {Progress.Score}");
        ShowList();
    }

    private IEnumerator OpenLesson(LessonInfo lesson, int index, bool quiz)
    {
        var manager = AssetBundleManager.Instance;
        foreach (var c in lesson.Characters)
        {
            if (_pictures.ContainsKey(c.Picture))
            {
                continue;
            }

            var loader = manager.LoadAssetAsync(c.Picture, typeof(Texture));
            if (loader == null)
            {
                _pictures[c.Picture] = null;
                continue;
            }

            yield return loader;
            _pictures[c.Picture] = loader.asset as Texture;
            loader.Dispose();
        }

        foreach (var c in lesson.Characters)
        {
            if (c.Sound == null || _sounds.ContainsKey(c.Sound))
            {
                continue;
            }

            // A clip is a text asset holding WAV bytes; a damaged one is logged and the character stays silent.
            var loader = manager.LoadAssetAsync(c.Sound, typeof(TextData));
            if (loader == null)
            {
                _sounds[c.Sound] = null;
                continue;
            }

            yield return loader;
            _sounds[c.Sound] = SoundClip.FromAsset(loader.asset as TextData);
            loader.Dispose();
        }

        if (quiz)
        {
            Quiz = QuizScreen.Build(this, NewPage(), lesson);
            Screen = "quiz";
        }
        else
        {
            LessonScreen.Build(this, NewPage(), lesson, index);
            Screen = "lesson";
        }
    }

    private static bool IsOnDevice(string module) =>
        GameUtility.FileExist(LuaFramework.AppConst.DataPath + module.ToLowerInvariant() + "/" + BuildUtils.VersionsFileName);

    private void BuildRoot()
    {
        _root = new SceneObject(RootName);
        var canvas = _root.AddComponent<Canvas>();
        canvas.SortOrder = 50;
        _root.Rect.Stretch();

        // The launcher's background stays behind the game (its brand block gives way to the
        // lessons when the first screen is ready, see HandOverFromLauncher).
        if (!EngineObject.Exists(AOT_Main.BgPanelPrefab as SceneObject))
        {
            var backdrop = Ui.Box(_root, "Backdrop", 0, 0, 1280, 720);
            backdrop.Rect.Stretch();
            backdrop.AddComponent<WindowFill>();
            backdrop.AddComponent<Panel>().Color = Palette.Background;
        }

        new SceneObject("Console", _root).AddComponent<ConsoleHotkey>();
    }

    // The launcher's loading panel and brand stay up while the game loads its catalogue, so the
    // window never shows a bare background; they go in the frame the lesson list is built.
    private void HandOverFromLauncher()
    {
        UILauncher.Instance.HidLauncher();
        var launcherBackground = AOT_Main.BgPanelPrefab as SceneObject;
        if (EngineObject.Exists(launcherBackground))
        {
            launcherBackground!.FindChild("Brand")?.SetActive(false);
        }
    }

    private IEnumerator LoadInstalledModules(AssetBundleManager manager)
    {
        _mappedAll = true;
        var request = manager.RequestAssetFileAsync(LuaFramework.AppConst.ProjectName.ToLowerInvariant() + "/" + LuaFramework.AppConst.AllAssetBundleCheckList);
        yield return request;
        var text = request.text;
        request.Dispose();
        // Only modules with an installed (or packaged) manifest: the others are not on this device.
        var modules = (text ?? string.Empty).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(m => GameUtility.FileExist(LuaFramework.AppConst.DataPath + m.ToLowerInvariant() + "/" + BuildUtils.VersionsFileName)
                || GameUtility.FileExist(Platform.PackagedDataPath + "/" + m.ToLowerInvariant() + "/" + BuildUtils.VersionsFileName))
            .ToArray();
        if (modules.Length > 0)
        {
            yield return manager.Initialize(modules);
        }
    }

    private IEnumerator LoadText(AssetBundleManager manager, string path, Action<string?>? take = null)
    {
        var loader = manager.LoadAssetAsync(path, typeof(TextData));
        if (loader == null)
        {
            take?.Invoke(null);
            yield break;
        }

        yield return loader;
        var text = (loader.asset as TextData)?.Text;
        loader.Dispose();
        take?.Invoke(text);
    }
}
