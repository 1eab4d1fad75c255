using StbImageSharp;

namespace Engine.Imaging;

/// <summary>
/// Decodes PNG and JPEG bytes into textures. Broken or oversized images give null and an
/// engine-log error instead of an exception, so one bad asset never stops a frame.
/// </summary>
public static class ImageCodec
{
    /// <summary>Largest width or height accepted; larger images are refused before decoding.</summary>
    public const int MaxDimension = 16384;

    /// <summary>Decodes PNG or JPEG bytes into an RGBA texture; null (logged) when the data is not a usable image.</summary>
    public static Texture? Decode(byte[]? data, string name = "")
    {
        if (data == null || data.Length == 0)
        {
            EngineLog.Error($"Image '{name}': no data");
            return null;
        }

        try
        {
            var refused = Refuse(data);
            if (refused != null)
            {
                EngineLog.Error($"Image '{name}': {refused}");
                return null;
            }

            var result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (result?.Data == null || result.Width <= 0 || result.Height <= 0 || result.Data.Length != result.Width * result.Height * 4)
            {
                EngineLog.Error($"Image '{name}': decoding gave no pixels");
                return null;
            }

            return new Texture(result.Width, result.Height, result.Data) { Name = name };
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder reports corrupt streams with plain exceptions of several kinds.
            EngineLog.Error($"Image '{name}': corrupt image data: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Why an image would be refused before decoding (not PNG or JPEG, or a size outside
    /// 1-<see cref="MaxDimension"/>), or null when it may be decoded; every path that turns
    /// bytes into pixels asks this first, so a small file cannot claim gigabytes of pixels.
    /// </summary>
    public static string? Refuse(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ImageInfo? info;
        try
        {
            using var probe = new MemoryStream(data, writable: false);
            info = ImageInfo.FromStream(probe);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return $"corrupt image data: {ex.Message}";
        }

        if (info == null)
        {
            return $"not a PNG or JPEG image ({data.Length} bytes)";
        }

        var (w, h) = (info.Value.Width, info.Value.Height);
        return w <= 0 || h <= 0 || w > MaxDimension || h > MaxDimension ? $"size {w}x{h} is outside 1-{MaxDimension}" : null;
    }

    /// <summary>Decodes an image file; null (logged) when it is missing or not a usable image.</summary>
    public static Texture? Load(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Image '{path}' could not be read: {ex.Message}");
            return null;
        }

        return Decode(data, Path.GetFileName(path));
    }
}
