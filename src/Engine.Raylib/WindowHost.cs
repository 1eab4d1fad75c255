using System.Diagnostics;
using System.Numerics;
using Engine.Imaging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The desktop host: opens a resizable native window, feeds mouse and keys into the engine's
/// input, runs the shared frame order at a target frame rate and draws through Raylib.
/// </summary>
public sealed partial class WindowHost : EngineHost
{
    private readonly RaylibSurface _surface = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<string> _pendingShots = new();
    private readonly List<bool> _shotResults = new();
    private double _lastFrameStart;
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private bool _windowOpen;

    /// <summary>Opens the window at the options' screen size.</summary>
    public WindowHost(HostOptions? options = null, WindowOptions? window = null)
        : base(options ?? new HostOptions())
    {
        Window = window ?? new WindowOptions();
        if (Window.RaiseHeapTrimThreshold)
        {
            HeapTrim.Raise();
        }

        if (!Window.NativeLogging)
        {
            SetTraceLogLevel(TraceLogLevel.Warning);
        }

        var flags = ConfigFlags.AlwaysRunWindow;
        if (Window.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        SetConfigFlags(flags);
        InitWindow(Math.Max(1, Options.ScreenWidth), Math.Max(1, Options.ScreenHeight), Window.Title);
        if (!IsWindowReady())
        {
            Dispose();
            throw new InvalidOperationException("The native window could not be opened (is a display available?)");
        }

        _windowOpen = true;
        InstallButtonTransitions();
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(Math.Max(1, Window.MinWidth), Math.Max(1, Window.MinHeight));
        SetTargetFPS(Math.Max(0, Window.TargetFrameRate));
        SetScreenSize(GetScreenWidth(), GetScreenHeight());
        _surface.Width = Platform.ScreenWidth;
        _surface.Height = Platform.ScreenHeight;
        Text.TextPainter.InstallImmediateText();
        AudioSink = new RaylibAudioSink();
    }

    /// <summary>The window settings.</summary>
    public WindowOptions Window { get; }

    /// <inheritdoc />
    public override IDrawSurface Surface => _surface;

    /// <summary>The Raylib surface, for draw counts.</summary>
    public RaylibSurface RaylibSurface => _surface;

    /// <summary>True once the user closed the window or the app quit.</summary>
    public bool ShouldClose => !_windowOpen || HasQuit || WindowShouldClose();

    /// <summary>Runs one frame, timed by the real clock.</summary>
    public void Step()
    {
        var now = _clock.Elapsed.TotalSeconds;
        var delta = _lastFrameStart == 0 ? 1.0 / Math.Max(1, Window.TargetFrameRate) : now - _lastFrameStart;
        _lastFrameStart = now;
        RunFrame(Math.Clamp(delta, 0, 0.25));
    }

    /// <summary>Runs a number of frames (fewer when the window is closed meanwhile).</summary>
    public void RunFrames(int count)
    {
        for (var i = 0; i < count && !ShouldClose; i++)
        {
            Step();
        }
    }

    /// <summary>
    /// Runs frames until the condition holds (checked before each frame), the window closes or the
    /// real-time limit passes; true when the condition held. Frames follow the real clock, so the
    /// limit is what a background decoder or transfer gets, however slow the machine.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double timeLimitSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > timeLimitSeconds || ShouldClose)
            {
                return condition();
            }

            Step();
        }

        return true;
    }

    /// <summary>Runs frames until the window closes or the app quits, then runs the quit hooks.</summary>
    public void Run()
    {
        while (!ShouldClose)
        {
            Step();
        }

        RunQuit();
    }

    /// <summary>Screen position of an object's centre, as the pointer router sees it.</summary>
    public Vector2 ScreenPointOf(SceneObject target) =>
        PointerRouter?.ScreenPointOf(target) ?? target.LayoutRect.Center;

    /// <summary>Changes the window's title (the product's name, once the packaged content has named it).</summary>
    public void SetTitle(string title)
    {
        if (_windowOpen && !string.IsNullOrWhiteSpace(title))
        {
            SetWindowTitle(title);
        }
    }

    /// <summary>Asks the window system for a new window size; the engine sees it from the next frame.</summary>
    public void Resize(int width, int height)
    {
        if (_windowOpen)
        {
            SetWindowSize(Math.Max(Window.MinWidth, width), Math.Max(Window.MinHeight, height));
        }
    }

    /// <summary>
    /// Saves the next frame's finished picture as a PNG at an absolute path by running that frame;
    /// false (logged) when the picture could not be read or written.
    /// </summary>
    public bool SaveScreenshot(string absolutePath)
    {
        if (!Path.IsPathFullyQualified(absolutePath))
        {
            EngineLog.Error($"Screenshot path '{absolutePath}' must be absolute");
            return false;
        }

        var index = _pendingShots.Count;
        _pendingShots.Add(absolutePath);
        _shotResults.Clear();
        Step();
        return _shotResults.Count > index && _shotResults[index];
    }

    /// <inheritdoc />
    protected override void PollInput()
    {
        if (!_windowOpen)
        {
            return;
        }

        if (IsWindowResized() || GetScreenWidth() != Platform.ScreenWidth || GetScreenHeight() != Platform.ScreenHeight)
        {
            SetScreenSize(GetScreenWidth(), GetScreenHeight());
        }

        var mouse = GetMousePosition();
        if (mouse != _lastMouse)
        {
            Input.Enqueue(new PointerEvent(PointerEventKind.Move, mouse));
            _lastMouse = mouse;
        }

        PollButtons(mouse);

        var wheel = GetMouseWheelMove();
        if (wheel != 0)
        {
            Input.Enqueue(new PointerEvent(PointerEventKind.Wheel, mouse, 0, wheel));
        }

        PollKeyChanges();
        foreach (var (key, name) in KeyNames.All)
        {
            var down = IsKeyDown(key);
            if (down != Input.IsKeyHeld(name))
            {
                Input.SetKey(name, down);
            }
        }
    }

    /// <inheritdoc />
    protected override bool BeginDraw()
    {
        if (!_windowOpen)
        {
            return false;
        }

        BeginDrawing();
        _surface.BeginFrame(Platform.ScreenWidth, Platform.ScreenHeight);
        return true;
    }

    /// <inheritdoc />
    protected override void EndDraw()
    {
        _surface.EndFrame();
        if (_pendingShots.Count > 0)
        {
            var shot = _surface.ReadScreen();
            foreach (var path in _pendingShots)
            {
                _shotResults.Add(shot != null && PngCodec.Save(shot, path));
            }

            _pendingShots.Clear();
        }

        EndDrawing();
    }

    /// <inheritdoc />
    protected override void DisposeBackend()
    {
        if (!_windowOpen)
        {
            return;
        }

        _windowOpen = false;
        (AudioSink as IDisposable)?.Dispose();
        _surface.ReleaseAll();
        CloseWindow();
    }
}
