namespace Engine;

/// <summary>Tells a write that failed for lack of room on the disk from other file errors, so the user can be told to make room.</summary>
public static class StorageFailure
{
    // ENOSPC and EDQUOT as Unix errno values, ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL as Windows codes.
    private const int NoSpace = 28;
    private const int QuotaExceeded = 122;
    private const int DiskFull = 0x70;
    private const int HandleDiskFull = 0x27;

    /// <summary>Whether the exception, or one inside it, is a write that found no room on the disk.</summary>
    public static bool IsOutOfSpace(Exception? ex)
    {
        for (var depth = 0; ex != null && depth < 8; depth++, ex = ex.InnerException)
        {
            if (ex is IOException io && IsOutOfSpaceCode(io.HResult))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsOutOfSpaceCode(int hresult)
    {
        if (OperatingSystem.IsWindows())
        {
            var code = hresult & 0xFFFF;
            return (hresult & unchecked((int)0xFFFF0000)) == unchecked((int)0x80070000) && (code == DiskFull || code == HandleDiskFull);
        }

        return hresult == NoSpace || hresult == QuotaExceeded;
    }
}
