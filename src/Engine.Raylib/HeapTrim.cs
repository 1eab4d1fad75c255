using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Keeps glibc from giving free heap back to the system after every frame. Under a software
/// OpenGL renderer the driver frees and reallocates large buffers each frame; with glibc's
/// default trim threshold each free shrinks the heap and the next frame grows it again, which
/// cost about 40% of a busy frame here. Raising the threshold to 256 MB keeps that memory in the
/// process instead. Only glibc on Linux has the setting; elsewhere this does nothing.
/// </summary>
public static class HeapTrim
{
    /// <summary>The threshold set: free space kept before the heap is trimmed.</summary>
    public const int Threshold = 256 << 20;

    private const int TrimThresholdParameter = -1; // M_TRIM_THRESHOLD
    private static int _state; // 0 not tried, 1 set, -1 not available

    /// <summary>True once the threshold has been raised in this process.</summary>
    public static bool IsRaised => _state == 1;

    /// <summary>Raises the threshold once per process (the setting is the process's); false where glibc is not there.</summary>
    public static unsafe bool Raise()
    {
        if (_state != 0)
        {
            return _state == 1;
        }

        _state = -1;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc))
        {
            return false;
        }

        // musl and other C libraries have no gnu_get_libc_version, and their mallopt differs or is absent.
        if (!NativeLibrary.TryGetExport(libc, "gnu_get_libc_version", out _) || !NativeLibrary.TryGetExport(libc, "mallopt", out var mallopt))
        {
            return false;
        }

        if (((delegate* unmanaged[Cdecl]<int, int, int>)mallopt)(TrimThresholdParameter, Threshold) == 1)
        {
            _state = 1;
        }

        return _state == 1;
    }
}
