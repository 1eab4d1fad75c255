using System.Numerics;

namespace Engine.Raylib;

/// <summary>What of the window host's first frame can be got ready before its window exists.</summary>
public sealed partial class WindowHost
{
    /// <summary>
    /// Does, on the calling thread and with throwaway objects, what the host's first frame would
    /// otherwise do for the first time on the main thread: finds the windowing layer's functions
    /// in the Raylib library and runs the draw list and the input queue once, so their code is
    /// compiled and their types loaded. Needs no window; safe on any thread, also while the main
    /// thread opens the window or runs the first frame.
    /// </summary>
    public static void PrepareFirstFrame()
    {
        ButtonTransitions.Prepare();
        _ = KeyNames.ByCode.Count;
        _ = new RaylibSurface();

        // The host's own lists of button and key changes, moved and read each frame.
        var changes = new List<PointerEvent>();
        changes.AddRange(new List<PointerEvent> { new(PointerEventKind.Down, Vector2.Zero) });
        foreach (var e in changes)
        {
            _ = e.Kind;
        }

        var keys = new List<(int Key, bool Down)>();
        keys.AddRange(new List<(int Key, bool Down)> { (0, true) });
        foreach (var (key, _) in keys)
        {
            _ = KeyNames.ByCode.TryGetValue(key, out _);
        }

        var input = new InputState();
        input.Enqueue(new PointerEvent(PointerEventKind.Move, Vector2.One));
        input.SetKey("A", true);
        input.BeginFrame(null);
        input.EndFrame();

        // Two passes over a small draw list: the first keeps everything, the second compares.
        var picture = new Texture(2, 2);
        var list = new RetainedFrame();
        var copy = new RetainedFrame();
        for (var pass = 0; pass < 2; pass++)
        {
            list.Begin(64, 36);
            copy.Begin(64, 36);
            list.Clear(Color.Black);
            list.PushClip(new Rect(0, 0, 60, 30));
            list.FillRect(new Rect(pass, 2, 20, 10), Color.White, 2);
            list.DrawRectOutline(new Rect(4, 4, 8, 8), 1, Color.White);
            list.DrawTexture(picture, new Rect(0, 0, 2, 2), new Rect(10, 10, 8, 8), Color.White);
            list.DrawLine(Vector2.Zero, Vector2.One, 1, Color.White);
            list.FillTriangles([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Color.White, Color.White, Color.White], false);
            list.PopClip();
            list.Finish();
            list.Replay(copy, new Rect(0, 0, 64, 36));
            copy.Finish();
        }
    }
}
