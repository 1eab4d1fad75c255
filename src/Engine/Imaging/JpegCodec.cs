using StbImageWriteSharp;

namespace Engine.Imaging;

/// <summary>JPEG encoding of textures at a quality from 0 to 100.</summary>
public static class JpegCodec
{
    /// <summary>Encodes a texture as JPEG; quality outside 1-100 is clamped (0 means the lowest, 1).</summary>
    public static byte[] Encode(Texture texture, int quality = 75)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var q = Math.Clamp(quality, 1, 100);
        if (q != quality && quality != 0)
        {
            EngineLog.Warning($"JPEG quality {quality} is outside 0-100; {q} is used");
        }

        // JPEG has no alpha: flatten onto the colour channels as they are.
        var rgb = new byte[texture.Width * texture.Height * 3];
        var src = texture.Pixels;
        for (int i = 0, j = 0; i < src.Length; i += 4, j += 3)
        {
            rgb[j] = src[i];
            rgb[j + 1] = src[i + 1];
            rgb[j + 2] = src[i + 2];
        }

        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, texture.Width, texture.Height, ColorComponents.RedGreenBlue, ms, q);
        return ms.ToArray();
    }

    /// <summary>Writes a texture to a JPEG file, creating the folder; false (logged) when writing fails.</summary>
    public static bool Save(Texture texture, string path, int quality = 75) => ImageFiles.Write(path, Encode(texture, quality));
}
