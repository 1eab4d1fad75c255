namespace Engine;

/// <summary>A font file asset (.ttf, .otf, .ttc) as raw bytes, for the font rasteriser to read.</summary>
public sealed class FontData : EngineObject
{
    /// <summary>Wraps a font file's bytes under a name.</summary>
    public FontData(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    /// <summary>The font file's bytes.</summary>
    public byte[] Bytes { get; }
}
