namespace Engine;

/// <summary>An 8-bit-per-channel RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);
    public static readonly Color Red = new(230, 41, 55);
    public static readonly Color Green = new(0, 228, 48);
    public static readonly Color Blue = new(0, 121, 241);
    public static readonly Color Gray = new(130, 130, 130);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; null when the text is not such a colour.</summary>
    public static Color? FromHex(string text)
    {
        var s = text.StartsWith('#') ? text[1..] : text;
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v))
        {
            return null;
        }

        if (s.Length == 6)
        {
            v = (v << 8) | 0xFF;
        }

        return new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>This colour with each channel multiplied by another's (a tint).</summary>
    public Color Multiply(Color o) =>
        new((byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));

    /// <summary>This colour with a different alpha.</summary>
    public Color WithAlpha(byte a) => new(R, G, B, a);

    /// <summary>"#RRGGBBAA".</summary>
    public string ToHex() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
