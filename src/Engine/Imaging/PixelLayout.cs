namespace Engine.Imaging;

/// <summary>How a <see cref="PixelImage"/> keeps its pixels.</summary>
public enum PixelLayout
{
    /// <summary>8 bits each of red, green and blue; alpha always reads as opaque.</summary>
    Rgb24,

    /// <summary>8 bits each of red, green, blue and alpha.</summary>
    Rgba32,
}
