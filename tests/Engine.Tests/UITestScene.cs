/*
 * Starts a headless host on two temporary folders, then hooks a recorder to the shared engine log
 * and adds a canvas object. Tests build their interface with Box, which hangs rectangles on that
 * canvas or on a given parent, and query recorded messages through Logged. Dispose must run after
 * each use, because the log event is static and would go on calling this scene.
 */
using Engine.UI;

namespace Engine.Tests;

/// <summary>A headless host with temporary folders, a canvas and a log recorder, for interface tests.</summary>
internal sealed class UITestScene : IDisposable
{
    private readonly TempFolder _temp = new();

    public UITestScene(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(new HostOptions
        {
            WritableDataPath = _temp.PathOf("w"),
            PackagedDataPath = _temp.PathOf("p"),
            LogToConsole = false,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        // Hooked up after the host exists, so messages logged while the host is being built are
        // not in Logs.
        EngineLog.MessageReceived += OnLog;
        CanvasObject = new SceneObject("UI");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public List<(LogKind Kind, string Text)> Logs { get; } = new();

    public string TempPath => _temp.Path;

    /// <summary>A child with a rectangle at a top-left position and size in canvas units.</summary>
    public SceneObject Box(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent ?? CanvasObject);
        o.Rect.AnchorMin = System.Numerics.Vector2.Zero;
        o.Rect.AnchorMax = System.Numerics.Vector2.Zero;
        o.Rect.Pivot = System.Numerics.Vector2.Zero;
        o.Rect.AnchoredPosition = new System.Numerics.Vector2(x, y);
        o.Rect.Size = new System.Numerics.Vector2(w, h);
        return o;
    }

    /// <summary>
    /// Searches everything recorded since construction, by a case-sensitive part of the message;
    /// stack traces are not kept.
    /// </summary>
    public bool Logged(LogKind kind, string part) => Logs.Exists(l => l.Kind == kind && l.Text.Contains(part, StringComparison.Ordinal));

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        Host.Dispose();
        _temp.Dispose();
    }

    private void OnLog(string condition, string stackTrace, LogKind type) => Logs.Add((type, condition));
}
