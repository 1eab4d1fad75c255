using System.Numerics;

namespace Engine;

/// <summary>Pointer and key state of the running host.</summary>
public static class Input
{
    /// <summary>Last pointer position in screen pixels.</summary>
    public static Vector2 PointerPosition => State?.PointerPosition ?? Vector2.Zero;

    /// <summary>True while the primary pointer is held.</summary>
    public static bool PointerHeld => State?.PointerHeld ?? false;

    /// <summary>True in the frame the pointer went down.</summary>
    public static bool PointerPressedThisFrame => State?.PointerPressedThisFrame ?? false;

    /// <summary>True in the frame the pointer went up.</summary>
    public static bool PointerReleasedThisFrame => State?.PointerReleasedThisFrame ?? false;

    /// <summary>Wheel movement this frame.</summary>
    public static float WheelDelta => State?.WheelDelta ?? 0;

    /// <summary>True while a key is held.</summary>
    public static bool IsKeyHeld(string key) => State?.IsKeyHeld(key) ?? false;

    /// <summary>True in the frame a key went down.</summary>
    public static bool WasKeyPressed(string key) => State?.WasKeyPressed(key) ?? false;

    private static InputState? State => EngineHost.Current?.Input;
}
