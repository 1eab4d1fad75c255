using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;

namespace Engine.Text;

/// <summary>
/// The bytes of a font file at a fixed address for the life of the font (the glyph parser keeps
/// a pointer into them): either a pinned copy, or, for a large file, a read-only map of the file
/// itself, so a 20 MB collection costs pages of the system's file cache instead of two managed copies.
/// </summary>
internal sealed unsafe class FontMemory
{
    /// <summary>Files at least this large are mapped rather than read.</summary>
    public const long MapThreshold = 4L << 20;

    private readonly byte[]? _pinned; // held so the pinned copy lives as long as the pointer into it
    private readonly MemoryMappedFile? _map;
    private readonly MemoryMappedViewAccessor? _view;

    private FontMemory(byte[] pinned)
    {
        _pinned = pinned;
        Pointer = (byte*)Marshal.UnsafeAddrOfPinnedArrayElement(pinned, 0);
        Length = pinned.Length;
    }

    private FontMemory(MemoryMappedFile map, MemoryMappedViewAccessor view, byte* pointer, int length)
    {
        _map = map;
        _view = view;
        Pointer = pointer;
        Length = length;
    }

    /// <summary>Address of the first byte.</summary>
    public byte* Pointer { get; }

    /// <summary>Number of bytes.</summary>
    public int Length { get; }

    /// <summary>True when the bytes are a map of the file rather than a copy.</summary>
    public bool IsMapped => _map != null;

    /// <summary>The bytes.</summary>
    public ReadOnlySpan<byte> Span => new(Pointer, Length);

    /// <summary>A pinned copy of some bytes (a copy: the caller may change its array later, after the check).</summary>
    public static FontMemory CopyOf(ReadOnlySpan<byte> data)
    {
        var pinned = GC.AllocateUninitializedArray<byte>(data.Length, pinned: true);
        data.CopyTo(pinned);
        return new FontMemory(pinned);
    }

    /// <summary>The bytes of a file: mapped when large, else read once into a pinned array.</summary>
    public static FontMemory OfFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        var length = stream.Length;
        if (length > int.MaxValue)
        {
            throw new IOException("the font file is larger than 2 GB");
        }

        if (length >= MapThreshold)
        {
            var map = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
            var view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* p = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
            return new FontMemory(map, view, p + view.PointerOffset, (int)length);
        }

        var pinned = GC.AllocateUninitializedArray<byte>((int)length, pinned: true);
        stream.ReadExactly(pinned);
        return new FontMemory(pinned);
    }

    /// <summary>Unmaps the file once no font points into it any more (the pointer taken keeps the map until then).</summary>
    ~FontMemory()
    {
        if (_view != null)
        {
            _view.SafeMemoryMappedViewHandle.ReleasePointer();
            _view.Dispose();
        }

        _map?.Dispose();
    }
}
