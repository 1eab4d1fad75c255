using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>How the window host turns mouse buttons and keys into input.</summary>
public sealed partial class WindowHost
{
    private readonly List<PointerEvent> _transitions = new();
    private readonly List<(int Key, bool Down)> _keyChanges = new();
    private bool _buttonsHooked;

    /// <summary>True when every mouse button and key press and release reaches the engine in order, also two within one frame.</summary>
    public bool SeesEveryButtonChange => _buttonsHooked;

    private void InstallButtonTransitions()
    {
        _buttonsHooked = ButtonTransitions.Install();
        if (!_buttonsHooked)
        {
            EngineLog.Warning("Mouse buttons are read once a frame (" + ButtonTransitions.Problem + "): a press and release within one frame are not seen");
        }
    }

    // A key pressed and released within one frame still counts as pressed in that frame; the
    // held state is then checked against Raylib's as before.
    private void PollKeyChanges()
    {
        if (!_buttonsHooked)
        {
            return;
        }

        _keyChanges.Clear();
        ButtonTransitions.DrainKeysInto(_keyChanges);
        foreach (var (key, down) in _keyChanges)
        {
            if (KeyNames.ByCode.TryGetValue(key, out var name))
            {
                Input.SetKey(name, down);
            }
        }
    }

    private void PollButtons(Vector2 mouse)
    {
        if (_buttonsHooked)
        {
            // Each change at the position it happened, in the order it happened.
            _transitions.Clear();
            ButtonTransitions.DrainInto(_transitions);
            foreach (var e in _transitions)
            {
                Input.Enqueue(e);
            }

            return;
        }

        for (var b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            if (IsMouseButtonPressed(button))
            {
                Input.Enqueue(new PointerEvent(PointerEventKind.Down, mouse, b));
            }

            if (IsMouseButtonReleased(button))
            {
                Input.Enqueue(new PointerEvent(PointerEventKind.Up, mouse, b));
            }
        }
    }
}
