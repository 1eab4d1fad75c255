using System.Collections;
using System.Numerics;

namespace Engine;

/// <summary>
/// Runs the frame loop over a world. The window host and the headless host share this frame
/// order: platform messages and input, clock, starts, per-frame hooks, routines, late hooks,
/// drawing with the GUI pass, end-of-frame routines, deferred destruction.
/// </summary>
public abstract class EngineHost : IDisposable
{
    private static EngineHost? _current;
    private bool _disposed;
    private bool _quitDone;

    /// <summary>Sets up a host and makes it the current one.</summary>
    protected EngineHost(HostOptions options)
    {
        if (_current != null)
        {
            throw new InvalidOperationException("Another engine host is running; dispose it first");
        }

        Options = options;
        ClockState = new ClockState();
        Platform = new PlatformState(options);
        World = new World(() => ClockState.FrameCount);
        World.ScreenSize = new Vector2(options.ScreenWidth, options.ScreenHeight);
        _current = this;
        EngineLog.WriteToConsole = options.LogToConsole;
        EngineLog.SetLogFolder(Platform.WritableDataPath);
        HostRoutineOwner = null;
    }

    /// <summary>The running host, or null.</summary>
    public static EngineHost? Current => _current;

    /// <summary>The options the host started with.</summary>
    public HostOptions Options { get; }

    /// <summary>The scene state.</summary>
    public World World { get; }

    /// <summary>The clock.</summary>
    public ClockState ClockState { get; }

    /// <summary>Platform services.</summary>
    public PlatformState Platform { get; }

    /// <summary>Messages from platform SDKs waiting for delivery.</summary>
    public PlatformMessages Messages { get; } = new();

    /// <summary>Work posted from other threads, run on the main thread at the start of each frame.</summary>
    public MainThreadWork MainThread { get; } = new();

    /// <summary>Pointer and key state.</summary>
    public InputState Input { get; } = new();

    /// <summary>Receives pointer events each frame (the interface event system sets itself here).</summary>
    public IPointerRouter? PointerRouter { get; set; }

    /// <summary>Where video sound goes; the headless host's default has no device, the window host sets its own.</summary>
    public Engine.Video.IAudioSink AudioSink { get; set; } = new Engine.Video.RecordingAudioSink();

    /// <summary>When false the draw pass is skipped (benchmarks measure the rest of a frame).</summary>
    public bool DrawingEnabled { get; set; } = true;

    /// <summary>Colour the screen is cleared to before drawing.</summary>
    public Color ClearColor { get; set; } = new(24, 26, 32);

    /// <summary>The surface of the draw pass.</summary>
    public abstract IDrawSurface Surface { get; }

    /// <summary>The surface the draw pass draws on; the backend's own unless the host keeps the draw list first.</summary>
    protected virtual IDrawSurface DrawSurface => Surface;

    /// <summary>True once the host has quit (quit hooks have run).</summary>
    public bool HasQuit => _quitDone;

    /// <summary>True from the start of <see cref="Dispose"/>: objects destroyed now go with the host, so nothing may be left running.</summary>
    public bool IsEnding => _disposed;

    private Component? HostRoutineOwner { get; set; }

    /// <summary>The running host; throws when there is none.</summary>
    public static EngineHost Require() =>
        _current ?? throw new InvalidOperationException("No engine host is running");

    /// <summary>Starts a routine owned by the host itself (ends only when it finishes or the host goes).</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(HostRoutineOwner, routine);

    /// <summary>Replaces the active scene with a new empty one; kept objects stay.</summary>
    public Scene LoadScene(string name) => World.LoadScene(name);

    /// <summary>Runs one frame with a given real time step in seconds.</summary>
    public void RunFrame(double realDelta)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_quitDone)
        {
            return;
        }

        // 1. work posted from other threads, platform messages and input
        MainThread.Run();
        Messages.Deliver(World);
        PollInput();
        Input.BeginFrame(PointerRouter);

        // 2. clock
        ClockState.Advance(realDelta);

        // 3-6. starts, per-frame hooks, routines, late hooks
        World.RunStarts();
        World.RunFrameHooks();
        World.Routines.RunPass();
        World.RunLateHooks();

        // 7. draw pass
        var drew = false;
        if (DrawingEnabled)
        {
            drew = BeginDraw();
            if (drew)
            {
                DrawPass(DrawSurface);
                EndDrawPass();
            }
        }

        // 8. end-of-frame routines see the finished picture
        World.Routines.RunEndOfFrame();
        if (drew)
        {
            EndDraw();
        }

        // 9. deferred destruction
        World.ProcessDestructions();
        Input.EndFrame();

        if (Platform.QuitRequested)
        {
            RunQuit();
        }
    }

    /// <summary>Runs quit hooks once: components' quit hooks, then the platform's.</summary>
    public void RunQuit()
    {
        if (_quitDone)
        {
            return;
        }

        _quitDone = true;
        World.RunQuitHooks();
        Platform.RunQuitHooks();
    }

    /// <summary>Destroys every object and releases the host so another can start.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            World.DestroyAll();
            DisposeBackend();
        }
        finally
        {
            if (ReferenceEquals(_current, this))
            {
                _current = null;
            }

            EngineLog.SetLogFolder(null);
            GC.SuppressFinalize(this);
        }
    }

    /// <summary>Reads the backend's input into <see cref="Input"/> and updates the screen size.</summary>
    protected virtual void PollInput()
    {
    }

    /// <summary>Prepares the surface for drawing; false skips drawing this frame.</summary>
    protected virtual bool BeginDraw() => true;

    /// <summary>Runs after the draw pass, before end-of-frame routines read the finished picture.</summary>
    protected virtual void EndDrawPass()
    {
    }

    /// <summary>Presents the frame.</summary>
    protected virtual void EndDraw()
    {
    }

    /// <summary>Releases backend resources.</summary>
    protected virtual void DisposeBackend()
    {
    }

    /// <summary>Sets the screen size (the window was resized).</summary>
    protected void SetScreenSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (Platform.ScreenWidth == width && Platform.ScreenHeight == height)
        {
            return;
        }

        Platform.ScreenWidth = width;
        Platform.ScreenHeight = height;
        World.ScreenSize = new Vector2(width, height);
    }

    private void DrawPass(IDrawSurface surface)
    {
        surface.Clear(ClearColor);
        var drawers = World.Drawers;
        for (var i = 0; i < drawers.Count; i++)
        {
            var d = drawers[i];
            var c = (Component)d;
            if (!c.EnableHookRan)
            {
                continue;
            }

            try
            {
                d.Draw(surface);
            }
            catch (Exception ex)
            {
                EngineLog.Exception($"{c.GetType().Name} draw failed on '{c.SceneObject.Path}'", ex);
            }
        }

        ImmediateGui.Surface = surface;
        try
        {
            World.RunGuiHooks();
        }
        finally
        {
            ImmediateGui.Surface = null;
            ImmediateGui.Scale = Vector2.One;
        }
    }
}
