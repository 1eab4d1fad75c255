namespace Engine;

/// <summary>
/// An off-screen picture that the draw backend renders into (a render-to-texture camera draws
/// here); read it back with the imaging screen capture, show it through <see cref="Picture"/>.
/// </summary>
public sealed class RenderTexture
{
    /// <summary>Largest width or height; larger requests are clamped (logged).</summary>
    public const int MaxSize = 8192;

    private Texture? _picture;

    /// <summary>Creates a render texture; sizes outside 1 to <see cref="MaxSize"/> are clamped (logged).</summary>
    public RenderTexture(int width, int height)
        : this(width, height, 24, RenderColorFormat.Rgba32)
    {
    }

    /// <summary>Creates a render texture with a depth buffer of 0, 16, 24 or 32 bits and a colour format.</summary>
    public RenderTexture(int width, int height, int depthBits, RenderColorFormat format)
    {
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize)
        {
            EngineLog.Error($"Render texture size {width}x{height} is outside 1-{MaxSize}; clamped");
        }

        Width = Math.Clamp(width, 1, MaxSize);
        Height = Math.Clamp(height, 1, MaxSize);
        if (depthBits is not (0 or 16 or 24 or 32))
        {
            var fixedBits = depthBits <= 0 ? 0 : depthBits <= 16 ? 16 : depthBits <= 24 ? 24 : 32;
            EngineLog.Error($"Render texture depth of {depthBits} bits is not 0, 16, 24 or 32; {fixedBits} is used");
            depthBits = fixedBits;
        }

        DepthBits = depthBits;
        if (!Enum.IsDefined(format))
        {
            EngineLog.Error($"Render texture colour format {(int)format} is unknown; Rgba32 is used");
            format = RenderColorFormat.Rgba32;
        }

        ColorFormat = format;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineHost, RenderTexture> ActiveByHost = new();

    /// <summary>The running host's render texture that reads go to, or null for the screen (see the imaging pixel images).</summary>
    public static RenderTexture? Active
    {
        get => EngineHost.Current is { } host && ActiveByHost.TryGetValue(host, out var rt) ? rt : null;
        set
        {
            if (EngineHost.Current is not { } host)
            {
                return;
            }

            if (value == null)
            {
                ActiveByHost.Remove(host);
            }
            else
            {
                ActiveByHost.AddOrUpdate(host, value);
            }
        }
    }

    /// <summary>Name, for logs.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Bits of the depth buffer: 0, 16, 24 or 32.</summary>
    public int DepthBits { get; }

    /// <summary>The colour format asked for; every format is drawn and read as 8-bit RGBA.</summary>
    public RenderColorFormat ColorFormat { get; }

    /// <summary>Colour the texture is cleared to before each render.</summary>
    public Color ClearColor { get; set; } = Color.Transparent;

    /// <summary>When false a render draws over what the texture already shows.</summary>
    public bool ClearsBeforeRender { get; set; } = true;

    /// <summary>True after <see cref="Release"/>: the texture draws and reads nothing more.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Whatever the drawing backend keeps for this target (a frame buffer).</summary>
    public object? BackendData { get; set; }

    /// <summary>A texture that shows what was rendered here, for interface images and copies.</summary>
    public Texture Picture => _picture ??= new Texture(Width, Height) { Name = Name + " (picture)", RenderSource = this };

    /// <summary>True once <see cref="Picture"/> has been made.</summary>
    internal bool HasPicture => _picture != null;

    /// <summary>
    /// Draws into this texture with the running host's backend; false (logged) when the host
    /// cannot render off screen. The callback draws in the texture's own pixel space.
    /// </summary>
    public bool Render(Action<IDrawSurface> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        if (IsReleased)
        {
            EngineLog.Error($"Render texture '{Name}' was released; nothing is drawn");
            return false;
        }

        if (EngineHost.Current?.Surface is not IRenderTargetSurface targets)
        {
            EngineLog.Error($"Render texture '{Name}': this host cannot render off screen");
            return false;
        }

        var ok = targets.RenderInto(this, draw);
        _picture?.MarkChanged();
        return ok;
    }

    /// <summary>Frees the backend's copy; the texture is unusable afterwards.</summary>
    public void Release()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;
        if (EngineHost.Current?.Surface is IRenderTargetSurface targets)
        {
            targets.Release(this);
        }

        if (ReferenceEquals(Active, this))
        {
            Active = null;
        }
    }
}
