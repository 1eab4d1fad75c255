namespace Engine;

/// <summary>Platform services of the running host, for game and launcher code.</summary>
public static class Platform
{
    /// <summary>Platform kind the app behaves as.</summary>
    public static PlatformKind Kind => State.Kind;

    /// <summary>True on Android and iOS.</summary>
    public static bool IsMobile => State.Kind != PlatformKind.Desktop;

    /// <summary>True when running inside an editor; this engine has none, so always false.</summary>
    public static bool IsEditor => false;

    /// <summary>Packaged read-only data folder (forward slashes, no trailing slash).</summary>
    public static string PackagedDataPath => State.PackagedDataPath;

    /// <summary>Writable data folder (forward slashes, no trailing slash).</summary>
    public static string WritableDataPath => State.WritableDataPath;

    /// <summary>Application data folder (forward slashes, no trailing slash).</summary>
    public static string AppDataPath => State.AppDataPath;

    /// <summary>Company name.</summary>
    public static string CompanyName => State.CompanyName;

    /// <summary>Product name.</summary>
    public static string ProductName => State.ProductName;

    /// <summary>Network reachability, 0 none, 1 carrier, 2 local network.</summary>
    public static NetworkReachability Reachability => State.Reachability;

    /// <summary>Screen width in pixels.</summary>
    public static int ScreenWidth => State.ScreenWidth;

    /// <summary>Screen height in pixels.</summary>
    public static int ScreenHeight => State.ScreenHeight;

    /// <summary>Screen sleep time-out in seconds; -1 never sleeps, -2 follows the system.</summary>
    public static int SleepTimeout
    {
        get => State.SleepTimeout;
        set => State.SleepTimeout = value;
    }

    /// <summary>Bytes the managed heap holds now.</summary>
    public static long UsedHeapBytes => GC.GetTotalMemory(false);

    /// <summary>Asks the app to quit at the end of the frame; quit hooks run first.</summary>
    public static void Quit(int exitCode = 0) => State.Quit(exitCode);

    /// <summary>Adds a hook run once when the app quits.</summary>
    public static void AddQuitHook(Action hook) => State.AddQuitHook(hook);

    /// <summary>Removes a quit hook.</summary>
    public static void RemoveQuitHook(Action hook) => State.RemoveQuitHook(hook);

    /// <summary>Opens an address with the system's handler.</summary>
    public static void OpenAddress(string address) => State.Backend.OpenAddress(address);

    /// <summary>Starts a program file.</summary>
    public static bool StartProgram(string path, string arguments) => State.Backend.StartProgram(path, arguments);

    /// <summary>The platform's current activity for channel SDK calls, or null; settable so a launcher can supply one.</summary>
    public static IPlatformActivity? Activity
    {
        get => EngineHost.Current?.Platform.Activity;
        set => State.Activity = value;
    }

    /// <summary>
    /// Queues a text message from a platform SDK for a method of a named object; safe from any
    /// thread, delivered on the main thread at the start of the next frame.
    /// </summary>
    public static void SendMessage(string objectName, string methodName, string message) =>
        EngineHost.Require().Messages.Enqueue(objectName, methodName, message);

    private static PlatformState State => EngineHost.Require().Platform;
}
