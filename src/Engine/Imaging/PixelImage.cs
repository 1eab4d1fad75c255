namespace Engine.Imaging;

/// <summary>
/// A picture in memory with a pixel format and an optional chain of smaller copies (each level
/// half the size, averaged 2x2). It is filled by reading the screen or the active render
/// texture, and encoded as JPEG or PNG; <see cref="Texture"/> shows it after <see cref="Apply"/>.
/// </summary>
public sealed class PixelImage
{
    /// <summary>Largest width or height; larger requests are clamped (logged).</summary>
    public const int MaxSize = 8192;

    private readonly List<byte[]> _levels = new();

    /// <summary>Creates a transparent (RGBA) or black (RGB) image; sizes outside 1 to <see cref="MaxSize"/> are clamped (logged).</summary>
    public PixelImage(int width, int height, PixelLayout format, bool mipmaps)
    {
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize)
        {
            EngineLog.Error($"Picture size {width}x{height} is outside 1-{MaxSize}; clamped");
        }

        Width = Math.Clamp(width, 1, MaxSize);
        Height = Math.Clamp(height, 1, MaxSize);
        Format = format;
        Texture = new Texture(Width, Height) { Name = "Picture" };
        if (format == PixelLayout.Rgb24)
        {
            Fill(Texture.Pixels, 255);
        }

        var (w, h) = (Width, Height);
        while (mipmaps && (w > 1 || h > 1))
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            _levels.Add(new byte[w * h * 4]);
        }
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixel format.</summary>
    public PixelLayout Format { get; }

    /// <summary>Number of levels including the full-size one (1 without a chain).</summary>
    public int MipmapCount => _levels.Count + 1;

    /// <summary>The full-size level as a texture (RGBA storage; RGB images keep alpha at 255).</summary>
    public Texture Texture { get; }

    /// <summary>
    /// Copies a rectangle of the active render texture (or the screen when none is active) to a
    /// place in this image, rows from the top; parts outside either picture are skipped. The
    /// smaller levels are recomputed when asked. False (logged) when nothing could be read.
    /// </summary>
    public bool ReadPixels(Rect source, int destX, int destY, bool recalculateMipmaps = true)
    {
        var active = RenderTexture.Active;
        var from = active != null ? ScreenCapture.ReadRenderTexture(active) : ScreenCapture.ReadScreen();
        if (from == null)
        {
            return false;
        }

        if (!float.IsFinite(source.X + source.Y + source.Width + source.Height))
        {
            EngineLog.Error($"Read rectangle {source} is not finite; nothing is read");
            return false;
        }

        // Clip the rectangle against both pictures once, then copy whole rows.
        var sx0 = (int)source.X;
        var sy0 = (int)source.Y;
        var w = (int)Math.Min(source.Width, int.MaxValue / 8);
        var h = (int)Math.Min(source.Height, int.MaxValue / 8);
        var skipX = Math.Max(0, Math.Max(-sx0, -destX));
        var skipY = Math.Max(0, Math.Max(-sy0, -destY));
        var cols = Math.Min(w, Math.Min(from.Width - sx0, Width - destX)) - skipX;
        var rows = Math.Min(h, Math.Min(from.Height - sy0, Height - destY)) - skipY;
        var dst = Texture.Pixels;
        var src = from.Pixels;
        for (var y = 0; y < rows && cols > 0; y++)
        {
            var si = ((((sy0 + skipY + y) * from.Width) + sx0 + skipX) * 4);
            var di = ((((destY + skipY + y) * Width) + destX + skipX) * 4);
            Buffer.BlockCopy(src, si, dst, di, cols * 4);
            if (Format == PixelLayout.Rgb24)
            {
                for (var k = di + 3; k < di + (cols * 4); k += 4)
                {
                    dst[k] = 255;
                }
            }
        }

        if (recalculateMipmaps)
        {
            RecalculateMipmaps();
        }

        return true;
    }

    /// <summary>Marks the image as changed so what shows it draws the new pixels.</summary>
    public void Apply() => Texture.MarkChanged();

    /// <summary>The pixel at x, y of the full-size level.</summary>
    public Color GetPixel(int x, int y) => Texture.GetPixel(x, y);

    /// <summary>RGBA pixels of a level (0 is full size), rows from the top.</summary>
    public byte[] GetLevel(int level) => level == 0 ? Texture.Pixels : _levels[level - 1];

    /// <summary>JPEG bytes at a quality from 1 to 100.</summary>
    public byte[] EncodeToJpg(int quality = 75) => JpegCodec.Encode(Texture, quality);

    /// <summary>PNG bytes (with alpha for RGBA images, opaque for RGB ones).</summary>
    public byte[] EncodeToPng() => PngCodec.Encode(Texture);

    /// <summary>Recomputes every smaller level from the one above it.</summary>
    public void RecalculateMipmaps()
    {
        var src = Texture.Pixels;
        var (sw, sh) = (Width, Height);
        foreach (var dst in _levels)
        {
            var dw = Math.Max(1, sw / 2);
            var dh = Math.Max(1, sh / 2);
            for (var y = 0; y < dh; y++)
            {
                var y0 = Math.Min(sh - 1, y * 2);
                var y1 = Math.Min(sh - 1, (y * 2) + 1);
                for (var x = 0; x < dw; x++)
                {
                    var x0 = Math.Min(sw - 1, x * 2);
                    var x1 = Math.Min(sw - 1, (x * 2) + 1);
                    var a = ((y0 * sw) + x0) * 4;
                    var b = ((y0 * sw) + x1) * 4;
                    var c = ((y1 * sw) + x0) * 4;
                    var d = ((y1 * sw) + x1) * 4;
                    var o = ((y * dw) + x) * 4;
                    for (var k = 0; k < 4; k++)
                    {
                        dst[o + k] = (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) / 4);
                    }
                }
            }

            src = dst;
            (sw, sh) = (dw, dh);
        }
    }

    private static void Fill(byte[] px, byte alpha)
    {
        for (var i = 3; i < px.Length; i += 4)
        {
            px[i] = alpha;
        }
    }
}
