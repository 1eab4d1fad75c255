using StbImageWriteSharp;

namespace Engine.Imaging;

/// <summary>PNG encoding of textures (decoding goes through <see cref="ImageCodec"/>).</summary>
public static class PngCodec
{
    /// <summary>Encodes a texture as PNG bytes (RGBA, rows top to bottom).</summary>
    public static byte[] Encode(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(texture.Pixels, texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Decodes PNG bytes; null (logged) for corrupt data.</summary>
    public static Texture? Decode(byte[]? data, string name = "") => ImageCodec.Decode(data, name);

    /// <summary>Writes a texture to a PNG file, creating the folder; false (logged) when writing fails.</summary>
    public static bool Save(Texture texture, string path) => ImageFiles.Write(path, Encode(texture));
}
