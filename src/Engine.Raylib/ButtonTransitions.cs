using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Every mouse button and key press and release the windowing layer reports, in order, with the
/// pointer position at that moment for the buttons. Raylib only offers "went down / went up since last frame" from two
/// snapshots of the button state, so a press and a release that arrive within one frame (a click
/// sent by a tool, a touchpad tap, a remote desktop) leave both snapshots "up" and vanish. Its
/// windowing layer (GLFW, linked inside the Raylib library) does report each change through a
/// callback: the window's button callback is chained here, in front of Raylib's own, which still
/// runs, so Raylib's state stays as it was. The library does not export GLFW's functions; their
/// addresses come from its symbol table. Where that is not possible (another platform, a stripped
/// library) <see cref="Install"/> answers false and the host keeps reading the snapshots.
/// </summary>
internal static unsafe class ButtonTransitions
{
    private static readonly List<PointerEvent> Pending = new();
    private static readonly List<(int Key, bool Down)> PendingKeys = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _previousKey;
    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>> _setKeyCallback;
    private static delegate* unmanaged[Cdecl]<nint> _currentWindow;
    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>> _setCallback;
    private static readonly object ResolveGate = new();
    private static bool _resolved;

    /// <summary>Why the callback could not be placed, for the log; null when it is in place or was not tried.</summary>
    public static string? Problem { get; private set; }

    /// <summary>
    /// Places the callback on the window Raylib has just opened (each new window needs it);
    /// false, with <see cref="Problem"/> set, when the windowing layer cannot be reached.
    /// </summary>
    public static bool Install()
    {
        Pending.Clear();
        PendingKeys.Clear();
        try
        {
            if (!Prepare())
            {
                return false;
            }

            var window = _currentWindow();
            if (window == 0)
            {
                Problem = "no window is current";
                return false;
            }

            // A new window carries Raylib's own callback, which ours hands each change on to.
            var previous = _setCallback(window, &OnButton);
            if (previous != null)
            {
                _previous = previous;
            }

            var previousKey = _setKeyCallback(window, &OnKey);
            if (previousKey != null)
            {
                _previousKey = previousKey;
            }

            return _previous != null && _previousKey != null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or IOException)
        {
            Problem = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Finds the windowing layer's functions (reading the library's symbol table) once per
    /// process; needs no window, so it may run on any thread ahead of <see cref="Install"/>.
    /// False, with <see cref="Problem"/> set, when they cannot be found.
    /// </summary>
    public static bool Prepare()
    {
        lock (ResolveGate)
        {
            if (!_resolved)
            {
                try
                {
                    Problem = Resolve();
                }
                catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or IOException)
                {
                    Problem = ex.Message;
                }

                _resolved = true;
            }

            return _setCallback != null;
        }
    }

    /// <summary>Moves every transition reported since the last call, oldest first, into a list.</summary>
    public static void DrainInto(List<PointerEvent> events)
    {
        events.AddRange(Pending);
        Pending.Clear();
    }

    /// <summary>Moves every key press and release (Raylib's key codes) reported since the last call, oldest first, into a list.</summary>
    public static void DrainKeysInto(List<(int Key, bool Down)> keys)
    {
        keys.AddRange(PendingKeys);
        PendingKeys.Clear();
    }

    // Finds GLFW's functions inside the Raylib library; null when found, else why not.
    private static string? Resolve()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            return "only read on 64-bit Linux";
        }

        var raylib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        var probe = NativeLibrary.GetExport(raylib, "GetMousePosition");
        DlInfo info;
        if (DlAddr(probe, &info) == 0 || info.FileName == 0)
        {
            return "the Raylib library's file was not found";
        }

        var path = Marshal.PtrToStringUTF8(info.FileName)!;
        var symbols = ElfSymbols.Find(path, new[] { "GetMousePosition", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback" });
        if (!symbols.TryGetValue("GetMousePosition", out var mouseAt) || !symbols.TryGetValue("glfwGetCurrentContext", out var contextAt)
            || !symbols.TryGetValue("glfwSetMouseButtonCallback", out var setAt) || !symbols.TryGetValue("glfwSetKeyCallback", out var setKeyAt))
        {
            return "the Raylib library has no symbol table for its windowing layer";
        }

        // A check that the table belongs to the library in memory: the exported function must sit where the table says.
        if (info.Base + (nint)mouseAt != probe)
        {
            return "the Raylib library's symbol table does not match the loaded library";
        }

        _currentWindow = (delegate* unmanaged[Cdecl]<nint>)(info.Base + (nint)contextAt);
        _setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(info.Base + (nint)setAt);
        _setKeyCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)(info.Base + (nint)setKeyAt);
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // Runs inside Raylib's event poll, on the main thread.
        if (button is >= 0 and < 3 && action is 0 or 1)
        {
            var at = Raylib_cs.Raylib.GetMousePosition();
            Pending.Add(new PointerEvent(action == 1 ? PointerEventKind.Down : PointerEventKind.Up, new Vector2(at.X, at.Y), button));
        }

        if (_previous != null)
        {
            _previous(window, button, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        // Press (1) and release (0); a held key's repeats (2) change nothing.
        if (action is 0 or 1)
        {
            PendingKeys.Add((key, action == 1));
        }

        if (_previousKey != null)
        {
            _previousKey(window, key, scancode, action, mods);
        }
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int DlAddr(nint address, DlInfo* info);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }
}
