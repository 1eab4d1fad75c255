using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Whether the window system can be reached before Raylib is asked for a window: Raylib goes on
/// after its windowing layer failed to start and then crashes the process in its first drawing
/// call, so a missing or unreachable display must be found here. On Linux the windowing layer
/// is X11 (the Raylib library carries no other), so this opens the display the way that layer
/// would, through libX11. The connection stays open until the window is up: an X server started
/// without -noreset resets when its last client leaves, and the window would then meet a server
/// in the middle of a reset.
/// </summary>
internal static unsafe class DisplayCheck
{
    private static nint _x11;
    private static nint _held;

    /// <summary>Null when a display can be opened (it is held open until <see cref="Release"/>); otherwise why not, in words.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() || _held != 0)
        {
            return null;
        }

        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return "there is no display to open the window on: DISPLAY is not set (run it in a desktop session, or under xvfb-run)";
        }

        if (_x11 == 0 && !NativeLibrary.TryLoad("libX11.so.6", out _x11))
        {
            return "the X11 client library (libX11.so.6) is not installed, so no window can be opened";
        }

        if (!NativeLibrary.TryGetExport(_x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(_x11, "XCloseDisplay", out _))
        {
            return "the X11 client library (libX11.so.6) lacks XOpenDisplay";
        }

        var display = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
        if (display == 0)
        {
            return $"the display '{name}' cannot be opened (no X server answers there, or it refuses this program)";
        }

        _held = display;
        return null;
    }

    /// <summary>Closes the connection <see cref="Problem"/> opened.</summary>
    public static void Release()
    {
        if (_held == 0)
        {
            return;
        }

        var close = NativeLibrary.GetExport(_x11, "XCloseDisplay");
        ((delegate* unmanaged[Cdecl]<nint, int>)close)(_held);
        _held = 0;
    }
}
