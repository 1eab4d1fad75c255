using System.Numerics;
using Engine;
using Engine.UI;

namespace Launcher.Tests;

/// <summary>A headless host with a canvas and one 200x100 element at the top-left, for gesture and console tests.</summary>
internal sealed class GestureScene : IDisposable
{
    private readonly TempFolder _temp = new();

    public GestureScene(double step = 0.1)
    {
        Host = new HeadlessHost(new HostOptions { WritableDataPath = Path.Combine(Root, "w"), PackagedDataPath = Path.Combine(Root, "p"), LogToConsole = false });
        Host.FixedStep = step;
        var canvas = new SceneObject("UI");
        canvas.AddComponent<Canvas>();
        Element = new SceneObject("Element", canvas);
        Element.Rect.AnchorMin = Vector2.Zero;
        Element.Rect.AnchorMax = Vector2.Zero;
        Element.Rect.Pivot = Vector2.Zero;
        Element.Rect.Size = new Vector2(200, 100);
        Element.AddComponent<Panel>();
    }

    public string Root => _temp.Path;

    public HeadlessHost Host { get; }

    public SceneObject Element { get; }

    public static Vector2 Inside => new(50, 50);

    public static Vector2 Outside => new(600, 600);

    /// <summary>Runs frames until the real-time clock reaches a time (the next event is routed at that time).</summary>
    public void RunTo(double seconds)
    {
        while (Clock.RealTimeSinceStart < seconds - 1e-9)
        {
            Host.Step();
        }
    }

    public void Press(Vector2 at)
    {
        Host.PointerMove(at);
        Host.PointerDown(at);
        Host.Step();
    }

    public void Release(Vector2 at)
    {
        Host.PointerMove(at);
        Host.PointerUp(at);
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        _temp.Dispose();
    }
}
