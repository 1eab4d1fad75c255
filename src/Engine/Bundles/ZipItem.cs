namespace Engine;

/// <summary>One archive entry as the central directory describes it: its name, its packed bytes in the file, its unpacked length, whether it is deflated, and its CRC-32.</summary>
internal readonly record struct ZipItem(string Name, ArraySegment<byte> Packed, long Length, bool Deflated, uint Crc);
