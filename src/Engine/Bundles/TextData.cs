using System.Text;

namespace Engine;

/// <summary>A text asset: the raw bytes of a .bytes or .txt entry and their UTF-8 text.</summary>
public sealed class TextData : EngineObject
{
    private string? _text;

    /// <summary>Wraps bytes under a name.</summary>
    public TextData(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    /// <summary>The asset's bytes exactly as built.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text (a byte-order mark is dropped; invalid bytes become U+FFFD).</summary>
    public string Text => _text ??= Decode(Bytes);

    private static string Decode(byte[] b)
    {
        var span = b.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF)
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
