using Engine.Text;

namespace Engine;

/// <summary>A font file asset (.ttf, .otf, .ttc) as raw bytes, for the font rasteriser to read.</summary>
public sealed class FontData : EngineObject
{
    private Font? _font;
    private bool _parsed;

    /// <summary>Wraps a font file's bytes under a name.</summary>
    public FontData(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    /// <summary>The font file's bytes.</summary>
    public byte[] Bytes { get; }

    /// <summary>The font read from the bytes on first use (null, logged, when they are not a usable font).</summary>
    public Font? Font
    {
        get
        {
            if (!_parsed)
            {
                _parsed = true;
                _font = Font.FromBytes(Bytes, Name);
            }

            return _font;
        }
    }
}
