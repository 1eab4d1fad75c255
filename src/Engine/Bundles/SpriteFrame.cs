namespace Engine;

/// <summary>One named rectangle of a sprite sheet, in pixels from the top-left of the texture.</summary>
public readonly record struct SpriteFrame(string Name, int X, int Y, int Width, int Height);
