namespace Engine;

/// <summary>Colour formats a render texture can be asked for, by code.</summary>
public enum RenderColorFormat
{
    /// <summary>8 bits each of red, green, blue and alpha.</summary>
    Rgba32 = 0,

    /// <summary>8 bits each of red, green and blue.</summary>
    Rgb24 = 1,

    /// <summary>16-bit floating point channels (drawn as Rgba32 here).</summary>
    Rgba64Float = 2,
}
