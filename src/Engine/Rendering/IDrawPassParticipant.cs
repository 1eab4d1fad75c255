namespace Engine;

/// <summary>
/// A component that draws in the draw pass (a canvas, a camera, a demo drawer). Drawn in
/// ascending <see cref="DrawOrder"/>, then creation order, while active and enabled.
/// </summary>
public interface IDrawPassParticipant
{
    /// <summary>Lower values draw first (further back).</summary>
    int DrawOrder { get; }

    /// <summary>Draws into the surface for this frame.</summary>
    void Draw(IDrawSurface surface);
}
