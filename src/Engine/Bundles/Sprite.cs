namespace Engine;

/// <summary>A named rectangle of a texture: one picture of a sprite sheet.</summary>
public sealed class Sprite : EngineObject
{
    /// <summary>A sprite over a rectangle (pixels, top-left origin) of a texture.</summary>
    public Sprite(string name, Texture texture, Rect rect)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
    }

    /// <summary>The sheet's texture.</summary>
    public Texture Texture { get; }

    /// <summary>The sprite's rectangle in the texture, in pixels from the top-left.</summary>
    public Rect Rect { get; }
}
