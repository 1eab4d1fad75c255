using System.Numerics;

namespace Engine.UI;

/// <summary>What a control is told about the pointer: positions in screen pixels, the button, the objects involved.</summary>
public sealed class PointerInfo
{
    /// <summary>Current position.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous event.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Mouse button (0 primary) or touch index.</summary>
    public int Button { get; internal set; }

    /// <summary>Wheel movement of a wheel event (positive: away from the user).</summary>
    public float Wheel { get; internal set; }

    /// <summary>The topmost interactable object under the pointer, or null.</summary>
    public SceneObject? Hovered { get; internal set; }

    /// <summary>The object that took the current press, or null.</summary>
    public SceneObject? Pressed { get; internal set; }

    /// <summary>True while a drag is under way (a click no longer follows the release).</summary>
    public bool Dragging { get; internal set; }

    /// <summary>Real time of the event in seconds since start.</summary>
    public double Time { get; internal set; }

    /// <summary>A copy, for listeners that keep the data.</summary>
    public PointerInfo Clone() => (PointerInfo)MemberwiseClone();
}
