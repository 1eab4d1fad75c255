using System.Numerics;

namespace Engine;

/// <summary>
/// Receives every pointer event at the start of a frame and passes it to interface controls
/// (the interface event system implements this).
/// </summary>
public interface IPointerRouter
{
    /// <summary>Routes one event.</summary>
    void Route(in PointerEvent e);

    /// <summary>Screen pixel at the centre of an object's on-screen rectangle, for injected clicks.</summary>
    Vector2 ScreenPointOf(SceneObject target);
}
