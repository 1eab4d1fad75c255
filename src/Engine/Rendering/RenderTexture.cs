namespace Engine;

/// <summary>
/// An off-screen picture that the draw backend renders into (a render-to-texture camera draws
/// here); read it back with the imaging screen capture.
/// </summary>
public sealed class RenderTexture
{
    /// <summary>Creates a render texture; sizes below 1 are clamped to 1 (logged).</summary>
    public RenderTexture(int width, int height)
    {
        if (width < 1 || height < 1 || width > 16384 || height > 16384)
        {
            EngineLog.Error($"Render texture size {width}x{height} is outside 1-16384; clamped");
        }

        Width = Math.Clamp(width, 1, 16384);
        Height = Math.Clamp(height, 1, 16384);
    }

    /// <summary>Name, for logs.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Colour the texture is cleared to before each render.</summary>
    public Color ClearColor { get; set; } = Color.Transparent;

    /// <summary>Whatever the drawing backend keeps for this target (a frame buffer).</summary>
    public object? BackendData { get; set; }

    /// <summary>
    /// Draws into this texture with the running host's backend; false (logged) when the host
    /// has no render targets (headless). The callback draws in the texture's own pixel space.
    /// </summary>
    public bool Render(Action<IDrawSurface> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        if (EngineHost.Current?.Surface is not IRenderTargetSurface targets)
        {
            EngineLog.Error($"Render texture '{Name}': this host cannot render off screen");
            return false;
        }

        return targets.RenderInto(this, draw);
    }
}
