using System.IO.Compression;

namespace Engine;

/// <summary>
/// A bundle's archive kept open for its deflated entries until each has been inflated once;
/// used only under the owning bundle's lock.
/// </summary>
internal sealed class BundleArchive
{
    private ZipArchive? _zip;
    private int _pending;

    internal BundleArchive(ZipArchive zip, int pending)
    {
        _zip = zip;
        _pending = pending;
    }

    /// <summary>The open archive, or null once every deflated entry has been taken or the bundle unloaded.</summary>
    internal ZipArchive? Zip => _zip;

    /// <summary>One deflated entry no longer needs the archive; the last one frees it.</summary>
    internal void Release()
    {
        if (--_pending <= 0)
        {
            Close();
        }
    }

    /// <summary>Frees the archive at once (unload).</summary>
    internal void Close()
    {
        _zip?.Dispose();
        _zip = null;
        _pending = 0;
    }
}
