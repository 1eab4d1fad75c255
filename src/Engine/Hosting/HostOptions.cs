namespace Engine;

/// <summary>Settings a host starts with; tests use them to point every path at a temporary folder.</summary>
public sealed class HostOptions
{
    /// <summary>Company folder name below the writable data root.</summary>
    public string CompanyName { get; set; } = "EduGames";

    /// <summary>Product name: the writable data folder and the "&lt;product&gt;_Data" folder are named after it.</summary>
    public string ProductName { get; set; } = "EduLauncher";

    /// <summary>Writable data folder; null: $XDG_DATA_HOME (or ~/.local/share), company, product.</summary>
    public string? WritableDataPath { get; set; }

    /// <summary>Packaged read-only data folder; null: "&lt;product&gt;_Data/StreamingAssets" beside the executable.</summary>
    public string? PackagedDataPath { get; set; }

    /// <summary>Application data folder; null: "&lt;product&gt;_Data" beside the executable.</summary>
    public string? AppDataPath { get; set; }

    /// <summary>Platform kind the app behaves as.</summary>
    public PlatformKind Platform { get; set; } = PlatformKind.Desktop;

    /// <summary>Forced network reachability; null: asked from the system.</summary>
    public NetworkReachability? Reachability { get; set; }

    /// <summary>Screen (window) width in pixels.</summary>
    public int ScreenWidth { get; set; } = 1280;

    /// <summary>Screen (window) height in pixels.</summary>
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Platform actions backend; null: recorded in the headless host, real in the window host.</summary>
    public IPlatformBackend? PlatformBackend { get; set; }

    /// <summary>The platform's activity for channel SDK calls; null: none (the launcher may supply its own).</summary>
    public IPlatformActivity? Activity { get; set; }

    /// <summary>When false, the engine log is not echoed to standard output.</summary>
    public bool LogToConsole { get; set; } = true;
}
