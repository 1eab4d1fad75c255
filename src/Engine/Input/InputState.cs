using System.Numerics;

namespace Engine;

/// <summary>Pointer and key state of the current frame, fed by the host.</summary>
public sealed class InputState
{
    private readonly Queue<PointerEvent> _queue = new();
    private readonly HashSet<string> _keysDown = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _keysPressed = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Last known pointer position in screen pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>True while the primary pointer is held down.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>True in the frame the pointer went down.</summary>
    public bool PointerPressedThisFrame { get; private set; }

    /// <summary>True in the frame the pointer went up.</summary>
    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>Wheel movement this frame (positive: away from the user).</summary>
    public float WheelDelta { get; private set; }

    /// <summary>Queues an event for the next frame.</summary>
    public void Enqueue(PointerEvent e) => _queue.Enqueue(e);

    /// <summary>Marks a key as held (hosts call it), by name such as "F1" or "Escape".</summary>
    public void SetKey(string key, bool down)
    {
        if (down)
        {
            if (_keysDown.Add(key))
            {
                _keysPressed.Add(key);
            }
        }
        else
        {
            _keysDown.Remove(key);
        }
    }

    /// <summary>True while a key is held.</summary>
    public bool IsKeyHeld(string key) => _keysDown.Contains(key);

    /// <summary>True in the frame a key went down.</summary>
    public bool WasKeyPressed(string key) => _keysPressed.Contains(key);

    internal void BeginFrame(IPointerRouter? router)
    {
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        WheelDelta = 0;
        var count = _queue.Count;
        for (var i = 0; i < count; i++)
        {
            var e = _queue.Dequeue();
            var pos = new Vector2(Finite(e.Position.X), Finite(e.Position.Y));
            e = e with { Position = pos };
            PointerPosition = pos;
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    PointerHeld = true;
                    PointerPressedThisFrame = true;
                    break;
                case PointerEventKind.Up:
                    PointerHeld = false;
                    PointerReleasedThisFrame = true;
                    break;
                case PointerEventKind.Wheel:
                    WheelDelta += float.IsFinite(e.Wheel) ? e.Wheel : 0;
                    break;
            }

            if (router != null)
            {
                try
                {
                    router.Route(e);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception("Pointer event handling failed", ex);
                }
            }
        }
    }

    internal void EndFrame() => _keysPressed.Clear();

    private static float Finite(float v) => float.IsFinite(v) ? v : 0;
}
