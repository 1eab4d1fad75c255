namespace Engine;

/// <summary>
/// An RGBA32 image in memory, rows top to bottom. Backends upload it on first draw and again
/// whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    /// <summary>Creates a texture of a size, filled with transparent black.</summary>
    public Texture(int width, int height)
        : this(width, height, new byte[checked(Math.Max(1, width) * Math.Max(1, height) * 4)])
    {
    }

    /// <summary>Wraps RGBA32 pixels (length must be width * height * 4).</summary>
    public Texture(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} must be positive");
        }

        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes of pixels, got {pixels.Length}", nameof(pixels));
        }

        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>Asset name, for logs.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>RGBA32 pixels, row by row from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/> so backends re-upload.</summary>
    public int Version { get; private set; }

    /// <summary>Whatever the drawing backend keeps for this texture (a GPU handle).</summary>
    public object? BackendData { get; set; }

    /// <summary>True when sampled with linear filtering (false: nearest).</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>
    /// True when pixels once drawn are never changed again and changes only fill unused space
    /// (a glyph atlas): a kept picture that drew from it stays right across its version changes.
    /// </summary>
    internal bool GrowsOnly { get; set; }

    /// <summary>The render texture this texture shows, when it is one's picture (backends draw the rendered image).</summary>
    internal RenderTexture? RenderSource { get; set; }

    /// <summary>Tells backends that <see cref="Pixels"/> changed.</summary>
    public void MarkChanged() => Version++;

    /// <summary>The pixel at x, y.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Sets the pixel at x, y (call <see cref="MarkChanged"/> after a batch).</summary>
    public void SetPixel(int x, int y, Color c)
    {
        var i = ((y * Width) + x) * 4;
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
    }
}
