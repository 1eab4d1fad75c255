using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Reads the ZIP structure of a bundle straight from its bytes, strictly: the archive must be
/// laid out the way the bundle writer lays it out (entries back to back from the first byte, the
/// central directory right after them, the end record last with no comment, no extra fields,
/// no encryption, no data descriptors, stored or deflated only), and every field that the
/// local header repeats must agree with the central directory. So a changed bit in any header
/// byte fails the read, and the entry data is covered by the hashes the caller checks.
/// </summary>
internal static class ZipLayout
{
    private const int LocalHeaderSize = 30;
    private const int CentralHeaderSize = 46;
    private const int EndRecordSize = 22;
    private const ushort Utf8NameFlag = 1 << 11;
    private const ushort DeflateLevelFlags = 0b110;

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>The entries of an archive in central-directory order, or null with the reason.</summary>
    internal static List<ZipItem>? Read(byte[] data, out string? error)
    {
        error = null;
        var span = data.AsSpan();
        if (span.Length < EndRecordSize)
        {
            error = "the archive is truncated";
            return null;
        }

        var end = span[^EndRecordSize..];
        if (BinaryPrimitives.ReadUInt32LittleEndian(end) != 0x06054B50)
        {
            error = "the archive has no end record where it should be (truncated, or a comment was added)";
            return null;
        }

        var count = BinaryPrimitives.ReadUInt16LittleEndian(end[10..]);
        var directorySize = BinaryPrimitives.ReadUInt32LittleEndian(end[12..]);
        var directoryStart = BinaryPrimitives.ReadUInt32LittleEndian(end[16..]);
        if (BinaryPrimitives.ReadUInt16LittleEndian(end[4..]) != 0 || BinaryPrimitives.ReadUInt16LittleEndian(end[6..]) != 0
            || BinaryPrimitives.ReadUInt16LittleEndian(end[8..]) != count || BinaryPrimitives.ReadUInt16LittleEndian(end[20..]) != 0
            || (long)directoryStart + directorySize != span.Length - EndRecordSize)
        {
            error = "the archive's end record does not match its layout";
            return null;
        }

        var items = new List<ZipItem>(count);
        var at = (int)directoryStart;
        var dataAt = 0;
        for (var i = 0; i < count; i++)
        {
            if (!ReadOne(data, ref at, ref dataAt, (int)directoryStart, out var item, out error))
            {
                error = $"archive entry {i + 1} of {count}: {error}";
                return null;
            }

            items.Add(item);
        }

        if (at != span.Length - EndRecordSize || dataAt != directoryStart)
        {
            error = "the archive holds bytes that belong to no entry";
            return null;
        }

        return items;
    }

    /// <summary>The ZIP (IEEE) CRC-32 of some bytes.</summary>
    internal static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        // Eight bytes a step through eight tables ("slicing by 8"), then byte by byte.
        var crc = 0xFFFFFFFFu;
        var t = CrcTable;
        while (bytes.Length >= 8)
        {
            var a = BinaryPrimitives.ReadUInt32LittleEndian(bytes) ^ crc;
            var b = BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]);
            crc = t[(7 * 256) + (a & 0xFF)] ^ t[(6 * 256) + ((a >> 8) & 0xFF)] ^ t[(5 * 256) + ((a >> 16) & 0xFF)] ^ t[(4 * 256) + (a >> 24)]
                ^ t[(3 * 256) + (b & 0xFF)] ^ t[(2 * 256) + ((b >> 8) & 0xFF)] ^ t[256 + ((b >> 16) & 0xFF)] ^ t[b >> 24];
            bytes = bytes[8..];
        }

        foreach (var x in bytes)
        {
            crc = t[(crc ^ x) & 0xFF] ^ (crc >> 8);
        }

        return ~crc;
    }

    private static bool ReadOne(byte[] data, ref int at, ref int dataAt, int directoryStart, out ZipItem item, out string? error)
    {
        item = default;
        error = null;
        var span = data.AsSpan();
        var directoryEnd = span.Length - EndRecordSize;
        if (at + CentralHeaderSize > directoryEnd || BinaryPrimitives.ReadUInt32LittleEndian(span[at..]) != 0x02014B50)
        {
            error = "its central record is missing";
            return false;
        }

        var c = span.Slice(at, CentralHeaderSize);
        var madeBy = BinaryPrimitives.ReadUInt16LittleEndian(c[4..]);
        var needed = BinaryPrimitives.ReadUInt16LittleEndian(c[6..]);
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(c[8..]);
        var method = BinaryPrimitives.ReadUInt16LittleEndian(c[10..]);
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(c[16..]);
        var packed = BinaryPrimitives.ReadUInt32LittleEndian(c[20..]);
        var length = BinaryPrimitives.ReadUInt32LittleEndian(c[24..]);
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(c[28..]);
        var localAt = BinaryPrimitives.ReadUInt32LittleEndian(c[42..]);

        // Written on Windows (0) or Unix (3), with the version it needs; nothing else is expected.
        var madeOn = madeBy >> 8;
        if ((madeOn != 0 && madeOn != 3) || (madeBy & 0xFF) != needed || (needed != 10 && needed != 20))
        {
            error = "its version fields are not the bundle writer's";
            return false;
        }

        if ((flags & ~(Utf8NameFlag | DeflateLevelFlags)) != 0 || (method != 0 && method != 8)
            || (method == 0 && (packed != length || (flags & DeflateLevelFlags) != 0)))
        {
            error = "it uses archive features bundles do not use (encryption, data descriptors or an unknown method)";
            return false;
        }

        // Extra field, comment, disk number and both attribute fields are always empty in a bundle.
        if (BinaryPrimitives.ReadUInt16LittleEndian(c[30..]) != 0 || BinaryPrimitives.ReadUInt16LittleEndian(c[32..]) != 0
            || BinaryPrimitives.ReadUInt16LittleEndian(c[34..]) != 0 || BinaryPrimitives.ReadUInt16LittleEndian(c[36..]) != 0
            || BinaryPrimitives.ReadUInt32LittleEndian(c[38..]) != 0)
        {
            error = "its central record carries fields bundles leave empty";
            return false;
        }

        if (nameLength == 0 || at + CentralHeaderSize + nameLength > directoryEnd)
        {
            error = "its name runs past the central directory";
            return false;
        }

        var nameBytes = span.Slice(at + CentralHeaderSize, nameLength);

        // Entries lie back to back, each right after the one before.
        if (localAt != dataAt || (long)localAt + LocalHeaderSize + nameLength + packed > directoryStart)
        {
            error = "its data is not where the archive says";
            return false;
        }

        var l = span.Slice(dataAt, LocalHeaderSize);
        if (BinaryPrimitives.ReadUInt32LittleEndian(l) != 0x04034B50
            || !l.Slice(4, 22).SequenceEqual(c.Slice(6, 22))
            || BinaryPrimitives.ReadUInt16LittleEndian(l[26..]) != nameLength
            || BinaryPrimitives.ReadUInt16LittleEndian(l[28..]) != 0
            || !span.Slice(dataAt + LocalHeaderSize, nameLength).SequenceEqual(nameBytes))
        {
            error = "its local header disagrees with the central directory";
            return false;
        }

        if (!System.Text.Unicode.Utf8.IsValid(nameBytes))
        {
            error = "its name is not UTF-8";
            return false;
        }

        var start = dataAt + LocalHeaderSize + nameLength;
        item = new ZipItem(new ArraySegment<byte>(data, at + CentralHeaderSize, nameLength), new ArraySegment<byte>(data, start, (int)packed), length, method == 8, crc);
        dataAt = start + (int)packed;
        at += CentralHeaderSize + nameLength;
        return true;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[8 * 256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        for (var n = 0; n < 256; n++)
        {
            for (var k = 1; k < 8; k++)
            {
                table[(k * 256) + n] = (table[((k - 1) * 256) + n] >> 8) ^ table[table[((k - 1) * 256) + n] & 0xFF];
            }
        }

        return table;
    }
}
