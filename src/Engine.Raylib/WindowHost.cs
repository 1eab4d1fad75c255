using System.Diagnostics;
using System.Numerics;
using Engine.Imaging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The desktop host: opens a resizable native window, feeds mouse and keys into the engine's
/// input, runs the shared frame order at a target frame rate and draws through Raylib. The draw
/// pass is kept as a list and compared with the last frame's: only the changed rectangles are
/// drawn again into a kept picture of the screen, which is then shown; a frame in which nothing
/// changed draws and presents nothing (the window keeps showing the last picture, which is shown
/// again twice a second in case the window system lost it).
/// </summary>
public sealed partial class WindowHost : EngineHost
{
    // A window opened by OpenWindow before its host, and the title it was opened with.
    private static bool _openedAhead;
    private static string? _aheadTitle;
    private readonly RaylibSurface _surface = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<string> _pendingShots = new();
    private readonly List<bool> _shotResults = new();
    private readonly RetainedFrame _retained = new();
    private RenderTexture? _kept;
    private bool _presenting;
    private bool _inFrame;
    private bool _keptStale;
    private double _lastPresent = double.NegativeInfinity;
    private double _lastFrameStart;
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private bool _windowOpen;

    /// <summary>
    /// Opens the window at the options' screen size, or takes the one <see cref="OpenWindow"/>
    /// opened ahead. Throws <see cref="NoDisplayException"/> when no display can be reached.
    /// </summary>
    public WindowHost(HostOptions? options = null, WindowOptions? window = null)
        : base(options ?? new HostOptions())
    {
        Window = window ?? new WindowOptions();
        try
        {
            if (_openedAhead)
            {
                _openedAhead = false;
                if (GetScreenWidth() != Options.ScreenWidth || GetScreenHeight() != Options.ScreenHeight)
                {
                    SetWindowSize(Math.Max(1, Options.ScreenWidth), Math.Max(1, Options.ScreenHeight));
                }

                if (_aheadTitle != Window.Title)
                {
                    SetWindowTitle(Window.Title);
                }
            }
            else
            {
                Open(Options.ScreenWidth, Options.ScreenHeight, Window);
            }
        }
        catch
        {
            Dispose();
            throw;
        }

        _windowOpen = true;
        InstallButtonTransitions();
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(Math.Max(1, Window.MinWidth), Math.Max(1, Window.MinHeight));
        // Frames are paced here, not by Raylib, since a frame with nothing new skips Raylib's end of drawing.
        SetTargetFPS(0);
        SetScreenSize(GetScreenWidth(), GetScreenHeight());
        _surface.Width = Platform.ScreenWidth;
        _surface.Height = Platform.ScreenHeight;
        Text.TextPainter.InstallImmediateText();
        AudioSink = new RaylibAudioSink();

        // A read of the screen in a frame that had nothing new still finds the whole picture there.
        _surface.BeforeScreenRead = () =>
        {
            if (_inFrame && RetainsDrawing && !_presenting)
            {
                if (_keptStale && !UpdateKept())
                {
                    return;
                }

                ShowKept();
            }
        };
    }

    /// <summary>
    /// Opens the native window before any host exists, on the main thread, so that a program can
    /// get the rest of its first frame ready on other threads while the window system answers
    /// (the longest single wait of a start). The next host takes this window instead of opening
    /// one. Throws <see cref="NoDisplayException"/> when no display can be reached, and
    /// <see cref="InvalidOperationException"/> when a window is open already or cannot be opened.
    /// </summary>
    public static void OpenWindow(int width, int height, WindowOptions? window = null)
    {
        if (_openedAhead || Current is WindowHost)
        {
            throw new InvalidOperationException("A window is open already");
        }

        window ??= new WindowOptions();
        Open(width, height, window);
        _openedAhead = true;
        _aheadTitle = window.Title;
    }

    private static void Open(int width, int height, WindowOptions window)
    {
        if (window.RaiseHeapTrimThreshold)
        {
            HeapTrim.Raise();
        }

        if (DisplayCheck.Problem() is { } problem)
        {
            throw new NoDisplayException(problem);
        }

        try
        {
            if (!window.NativeLogging)
            {
                SetTraceLogLevel(TraceLogLevel.Warning);
            }

            var flags = ConfigFlags.AlwaysRunWindow;
            if (window.Resizable)
            {
                flags |= ConfigFlags.ResizableWindow;
            }

            SetConfigFlags(flags);
            InitWindow(Math.Max(1, width), Math.Max(1, height), window.Title);
            if (!IsWindowReady())
            {
                throw new InvalidOperationException("The native window could not be opened");
            }
        }
        finally
        {
            DisplayCheck.Release();
        }
    }

    /// <summary>The window settings.</summary>
    public WindowOptions Window { get; }

    /// <inheritdoc />
    public override IDrawSurface Surface => _surface;

    /// <summary>The Raylib surface, for draw counts.</summary>
    public RaylibSurface RaylibSurface => _surface;

    /// <summary>When true (the default) only what changed is drawn again; false redraws everything every frame.</summary>
    public bool RetainsDrawing { get; set; } = true;

    /// <summary>Frames so far that presented a picture.</summary>
    public long PresentedFrames { get; private set; }

    /// <summary>When the first picture reached the window (a <see cref="Stopwatch"/> timestamp); 0 before.</summary>
    public long FirstPresentedAt { get; private set; }

    /// <summary>Frames so far in which nothing changed, so nothing was drawn or presented.</summary>
    public long SkippedFrames { get; private set; }

    /// <summary>The kept draw list of the last frame: what changed and how much was drawn again.</summary>
    public RetainedFrame Retained => _retained;

    /// <inheritdoc />
    protected override IDrawSurface DrawSurface => RetainsDrawing ? _retained : _surface;

    /// <summary>True once the user closed the window or the app quit.</summary>
    public bool ShouldClose => !_windowOpen || HasQuit || WindowShouldClose();

    /// <summary>Runs one frame, timed by the real clock.</summary>
    public void Step()
    {
        var now = _clock.Elapsed.TotalSeconds;
        var delta = _lastFrameStart == 0 ? 1.0 / Math.Max(1, Window.TargetFrameRate) : now - _lastFrameStart;
        _lastFrameStart = now;
        RunFrame(Math.Clamp(delta, 0, 0.25));
        if (Window.TargetFrameRate > 0 && _windowOpen)
        {
            var left = now + (1.0 / Window.TargetFrameRate) - _clock.Elapsed.TotalSeconds;
            if (left > 0)
            {
                WaitTime(left);
            }
        }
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

    private void StartPresenting()
    {
        if (_presenting)
        {
            return;
        }

        _presenting = true;
        BeginDrawing();
        _surface.BeginFrame(Platform.ScreenWidth, Platform.ScreenHeight);
    }

    // The kept picture replaces the whole back buffer, so nothing depends on what a swap left there.
    private void ShowKept()
    {
        StartPresenting();
        if (_kept is { IsReleased: false })
        {
            _surface.ReplaceWith(_kept.Picture, new Rect(0, 0, Platform.ScreenWidth, Platform.ScreenHeight));
        }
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

        _presenting = false;
        _inFrame = true;
        if (RetainsDrawing)
        {
            _retained.Begin(Platform.ScreenWidth, Platform.ScreenHeight);
            return true;
        }

        StartPresenting();
        return true;
    }

    /// <inheritdoc />
    protected override void EndDrawPass()
    {
        if (!RetainsDrawing)
        {
            return;
        }

        var changed = _retained.Finish();
        var w = Platform.ScreenWidth;
        var h = Platform.ScreenHeight;
        if (_kept == null || _kept.Width != w || _kept.Height != h || _kept.IsReleased)
        {
            if (_kept != null)
            {
                _surface.Release(_kept);
            }

            _kept = new RenderTexture(w, h, 24, RenderColorFormat.Rgba32) { Name = "Kept screen", ClearsBeforeRender = false };
            _kept.Picture.Smooth = false; // shown pixel for pixel: nearest sampling is exact and cheaper
            _retained.Invalidate();
            changed = _retained.Finish();
        }

        var all = new Rect(0, 0, w, h);
        if (changed && _retained.WholeScreen && _pendingShots.Count == 0)
        {
            // Everything changed (a full-screen video's new picture): drawn straight to the screen,
            // which saves copying it through the kept picture; that is brought up to date when next needed.
            StartPresenting();
            _retained.Replay(_surface, all);
            _keptStale = true;
            return;
        }

        if (!changed && _pendingShots.Count == 0 && _clock.Elapsed.TotalSeconds - _lastPresent < 0.5)
        {
            return;
        }

        StartPresenting();
        if ((changed || _keptStale) && !UpdateKept())
        {
            // No kept picture: this frame draws straight to the screen, the next one whole again.
            _retained.Invalidate();
            _retained.Replay(_surface, all);
            return;
        }

        ShowKept();
    }

    // Draws what changed into the kept picture (all of it when it fell behind); false when it cannot be drawn into.
    private bool UpdateKept()
    {
        var whole = _keptStale;
        _keptStale = false;
        return _kept != null && _surface.RenderInto(_kept, s =>
        {
            if (whole)
            {
                _retained.Replay(s, new Rect(0, 0, _kept.Width, _kept.Height));
                return;
            }

            foreach (var region in _retained.Damage)
            {
                _retained.Replay(s, region);
            }
        });
    }

    /// <inheritdoc />
    protected override void EndDraw()
    {
        _inFrame = false;
        if (!_presenting)
        {
            // Nothing new to show: keep the window's picture and only take in events.
            SkippedFrames++;
            PollInputEvents();
            return;
        }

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
        if (PresentedFrames == 0)
        {
            FirstPresentedAt = Stopwatch.GetTimestamp();
        }

        PresentedFrames++;
        _lastPresent = _clock.Elapsed.TotalSeconds;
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
        if (_kept != null)
        {
            _surface.Release(_kept);
        }

        _surface.ReleaseAll();
        CloseWindow();
    }
}
