using System.Buffers.Binary;
using System.Text;

namespace Engine.Raylib;

/// <summary>
/// Reads the addresses of named symbols from the symbol table of a 64-bit little-endian ELF
/// shared library, including symbols it does not export. Every offset read from the file is
/// checked against the file's size; a file that is not such a library, or has no symbol
/// table (stripped), gives nothing.
/// </summary>
internal static class ElfSymbols
{
    /// <summary>Offsets from the load address of each wanted symbol that is found.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> wanted)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return found;
        }

        var data = file.AsSpan();
        if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2 || data[5] != 1)
        {
            return found;
        }

        var sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(data[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(data[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(data[0x3C..]);
        if (entrySize < 64 || sectionTable > (ulong)data.Length || sectionTable + ((ulong)entrySize * (ulong)count) > (ulong)data.Length)
        {
            return found;
        }

        for (var i = 0; i < count; i++)
        {
            var header = data.Slice((int)sectionTable + (i * entrySize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != 2) // the full symbol table
            {
                continue;
            }

            var offset = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            var size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            var link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (offset + size > (ulong)data.Length || link >= count)
            {
                return found;
            }

            var names = data.Slice((int)sectionTable + ((int)link * entrySize), 64);
            var namesAt = BinaryPrimitives.ReadUInt64LittleEndian(names[0x18..]);
            var namesSize = BinaryPrimitives.ReadUInt64LittleEndian(names[0x20..]);
            if (namesAt + namesSize > (ulong)data.Length)
            {
                return found;
            }

            var strings = data.Slice((int)namesAt, (int)namesSize);
            for (var at = offset; at + 24 <= offset + size; at += 24)
            {
                var symbol = data.Slice((int)at, 24);
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (value == 0 || nameAt >= strings.Length)
                {
                    continue;
                }

                var rest = strings[(int)nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (wanted.Contains(name))
                {
                    found[name] = value;
                }
            }
        }

        return found;
    }
}
