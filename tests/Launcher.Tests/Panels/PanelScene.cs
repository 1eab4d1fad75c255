using System.Collections;
using Engine;

namespace Launcher.Tests.Panels;

/// <summary>
/// A headless host over the built package with its own writable folder, the launch interface
/// built from the templates, and fresh dialog and panel singletons.
/// </summary>
public sealed class PanelScene : IDisposable
{
    private readonly TempFolder _temp = new();

    public PanelScene(BuiltContent content, bool build = true, PlatformKind kind = PlatformKind.Desktop)
    {
        Bundle.UnloadAll(false);
        UILauncher.Release();
        UINoticeTip.Release();
        UpdateUINoticeTip.Release();
        UINoticeTip.LastClickIndex = 0;
        UpdateUINoticeTip.LastClickIndex = 0;
        URLSetting.RES_DOWNLOAD_URL = null;
        Host = new HeadlessHost(new HostOptions
        {
            WritableDataPath = Path.Combine(Folder, "data"),
            PackagedDataPath = content.Package,
            AppDataPath = Path.Combine(Folder, "app"),
            Platform = kind,
            LogToConsole = false,
        });
        Directory.CreateDirectory(Host.Platform.WritableDataPath);
        EngineLog.MessageReceived += OnLog;
        if (build)
        {
            Screen = new LaunchScreen();
            Run(Screen.Build());
            Assert.Empty(Screen.Missing);
        }
    }

    public HeadlessHost Host { get; }

    public string Folder => _temp.Path;

    public LaunchScreen? Screen { get; }

    /// <summary>The writable data folder's path as the launcher forms it (ends with "/").</summary>
    public string DataPath => Host.Platform.WritableDataPath + "/";

    public List<(LogKind Kind, string Text)> Log { get; } = new();

    public IEnumerable<string> Lines(LogKind atLeast = LogKind.Info)
    {
        lock (Log)
        {
            return Log.Where(l => l.Kind >= atLeast).Select(l => l.Text).ToList();
        }
    }

    /// <summary>Starts a routine on a fresh object and returns its handle.</summary>
    public Routine Start(IEnumerator routine)
    {
        var runner = new SceneObject("Runner-" + Guid.NewGuid().ToString("N")[..6]).AddComponent<RoutineRunner>();
        return runner.StartRoutine(routine);
    }

    /// <summary>Runs a routine to its end (fails the test after 10 s of real time).</summary>
    public void Run(IEnumerator routine)
    {
        var r = Start(routine);
        Until(() => r.IsDone, "routine did not end");
    }

    /// <summary>Steps until a condition holds (fails the test after 10 s of real time); goes on after a quit request, as a platform that keeps the app running does.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 10, what);
            Host.Step();
            if (++frames % 64 == 0)
            {
#pragma warning disable RS0030 // the test owns the loop; let background transfers progress
                Thread.Sleep(1);
#pragma warning restore RS0030
            }
        }
    }

    /// <summary>Clicks an active object by path through the real pointer route, once it has been shown long enough to take input (as a user who reads it).</summary>
    public void Click(string path)
    {
        var target = SceneObject.Find(path);
        if (target != null)
        {
            Until(() => !Engine.UI.InputPause.IsHeld(target), path + " never took input");
        }

        Assert.True(Host.ClickObject(path), path + " is not there to click");
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        Host.Dispose();
        Bundle.UnloadAll(false);
        URLSetting.RES_DOWNLOAD_URL = null;
        _temp.Dispose();
    }

    private void OnLog(string condition, string stack, LogKind kind)
    {
        lock (Log)
        {
            Log.Add((kind, condition));
        }
    }
}

/// <summary>An empty component that carries a test's routines.</summary>
public sealed class RoutineRunner : Component
{
}
