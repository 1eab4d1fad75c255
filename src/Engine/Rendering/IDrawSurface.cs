using System.Numerics;

namespace Engine;

/// <summary>
/// What the draw pass draws on: the window backend implements it with the GPU, the headless
/// host records the calls. Coordinates are screen pixels, right and down from the top-left.
/// </summary>
public interface IDrawSurface
{
    /// <summary>Surface width in pixels.</summary>
    int Width { get; }

    /// <summary>Surface height in pixels.</summary>
    int Height { get; }

    /// <summary>Fills the whole surface.</summary>
    void Clear(Color color);

    /// <summary>Fills a rectangle, with rounded corners when radius is above zero.</summary>
    void FillRect(Rect rect, Color color, float cornerRadius = 0);

    /// <summary>Draws a rectangle's outline.</summary>
    void DrawRectOutline(Rect rect, float thickness, Color color);

    /// <summary>Draws part of a texture (source in pixels) into a rectangle, tinted, rotated about the rectangle's top-left plus origin.</summary>
    void DrawTexture(Texture texture, Rect source, Rect dest, Color tint, float rotationDegrees = 0, Vector2 origin = default);

    /// <summary>Draws a line.</summary>
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>Draws text with the backend's built-in font (used before font assets exist).</summary>
    void DrawBuiltinText(string text, Vector2 position, float size, Color color);

    /// <summary>Restricts drawing to a rectangle (intersected with the current one) until the matching pop.</summary>
    void PushClip(Rect rect);

    /// <summary>Restores the clip rectangle from before the last push.</summary>
    void PopClip();
}
