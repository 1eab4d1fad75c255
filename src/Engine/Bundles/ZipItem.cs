using System.Text;

namespace Engine;

/// <summary>One archive entry as the central directory describes it: its UTF-8 name, its packed bytes in the file, its unpacked length, whether it is deflated, and its CRC-32.</summary>
internal readonly record struct ZipItem(ArraySegment<byte> NameBytes, ArraySegment<byte> Packed, long Length, bool Deflated, uint Crc)
{
    /// <summary>The name as text (checked to be UTF-8 when the archive was read).</summary>
    internal string Name => Encoding.UTF8.GetString(NameBytes);

    /// <summary>Whether the name is this text, without making a string of it.</summary>
    internal bool NameIs(string text)
    {
        var bytes = NameBytes.AsSpan();
        if (bytes.Length == text.Length)
        {
            var ascii = true;
            for (var i = 0; i < bytes.Length && ascii; i++)
            {
                if (bytes[i] >= 0x80 || text[i] >= 0x80)
                {
                    ascii = false;
                }
                else if (bytes[i] != text[i])
                {
                    return false;
                }
            }

            if (ascii)
            {
                return true;
            }
        }

        return string.Equals(Name, text, StringComparison.Ordinal);
    }
}
