using System.Diagnostics;
using System.Numerics;

namespace Engine;

/// <summary>
/// A host without a window and with a manual clock: each frame advances time by a fixed
/// step. Tests drive it frame by frame and inject pointer events.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    private readonly RecordingSurface _surface;

    /// <summary>Starts a headless host; the platform backend records what it is asked.</summary>
    public HeadlessHost(HostOptions? options = null)
        : base(options ?? new HostOptions())
    {
        _surface = new RecordingSurface(Options.ScreenWidth, Options.ScreenHeight);
    }

    /// <summary>Seconds each frame advances the clock by.</summary>
    public double FixedStep { get; set; } = 1.0 / 60.0;

    /// <inheritdoc />
    public override IDrawSurface Surface => _surface;

    /// <summary>The recording surface, for draw counts.</summary>
    public RecordingSurface Recording => _surface;

    /// <summary>The recording platform backend, when the host made its own.</summary>
    public RecordingPlatformBackend? Recorded => Platform.Backend as RecordingPlatformBackend;

    /// <summary>Runs one frame.</summary>
    public void Step() => RunFrame(FixedStep);

    /// <summary>Runs a number of frames.</summary>
    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Step();
        }
    }

    /// <summary>
    /// Runs frames until the condition holds (checked before each frame) or the real-time limit
    /// passes; true when the condition held. Background work is real, so the limit is wall time.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double timeLimitSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        var frames = 0;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > timeLimitSeconds || HasQuit)
            {
                return condition();
            }

            Step();
            if (++frames % 64 == 0)
            {
                // Let background transfers make progress instead of spinning the clock ahead.
                // The host owns the loop, so a short sleep here is not a blocked main thread.
#pragma warning disable RS0030
                Thread.Sleep(1);
#pragma warning restore RS0030
            }
        }

        return true;
    }

    /// <summary>Resizes the simulated screen.</summary>
    public void Resize(int width, int height)
    {
        SetScreenSize(width, height);
        _surface.Width = Platform.ScreenWidth;
        _surface.Height = Platform.ScreenHeight;
    }

    /// <summary>Queues a pointer press at a screen position for the next frame.</summary>
    public void PointerDown(Vector2 position) => Input.Enqueue(new PointerEvent(PointerEventKind.Down, position));

    /// <summary>Queues a pointer release at a screen position for the next frame.</summary>
    public void PointerUp(Vector2 position) => Input.Enqueue(new PointerEvent(PointerEventKind.Up, position));

    /// <summary>Queues a pointer move for the next frame.</summary>
    public void PointerMove(Vector2 position) => Input.Enqueue(new PointerEvent(PointerEventKind.Move, position));

    /// <summary>Queues a wheel movement at a position for the next frame.</summary>
    public void Wheel(Vector2 position, float delta) => Input.Enqueue(new PointerEvent(PointerEventKind.Wheel, position, 0, delta));

    /// <summary>Presses and releases at a position, then runs one frame.</summary>
    public void Click(Vector2 position)
    {
        PointerMove(position);
        PointerDown(position);
        PointerUp(position);
        Step();
    }

    /// <summary>Clicks the centre of an active object found by path; false when there is no such object.</summary>
    public bool ClickObject(string path)
    {
        var target = SceneObject.Find(path);
        if (target == null)
        {
            return false;
        }

        Click(ScreenPointOf(target));
        return true;
    }

    /// <summary>Screen position of an object's centre, as the pointer router sees it.</summary>
    public Vector2 ScreenPointOf(SceneObject target) =>
        PointerRouter?.ScreenPointOf(target) ?? target.LayoutRect.Center;

    /// <summary>Presses a key for one frame.</summary>
    public void PressKey(string key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
    }
}
