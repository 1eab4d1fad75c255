using System.Net.NetworkInformation;

namespace Engine;

/// <summary>Platform services of one host: paths, platform kind, quit, reachability, screen.</summary>
public sealed class PlatformState
{
    private readonly List<Action> _quitHooks = new();
    private readonly HostOptions _options;

    internal PlatformState(HostOptions options)
    {
        _options = options;
        Kind = options.Platform;
        Backend = options.PlatformBackend ?? new RecordingPlatformBackend();
        Activity = options.Activity;
        var exeDir = AppContext.BaseDirectory;
        AppDataPath = Normalize(options.AppDataPath ?? Path.Combine(exeDir, options.ProductName + "_Data"));
        PackagedDataPath = Normalize(options.PackagedDataPath ?? Path.Combine(AppDataPath, "StreamingAssets"));
        WritableDataPath = Normalize(options.WritableDataPath ?? DefaultWritableFolder(options.CompanyName, options.ProductName));
        ReachabilityOverride = options.Reachability;
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
    }

    /// <summary>Platform kind the app behaves as.</summary>
    public PlatformKind Kind { get; set; }

    /// <summary>Backend for opening addresses and starting programs.</summary>
    public IPlatformBackend Backend { get; set; }

    /// <summary>The platform's current activity for channel SDK calls; null where there is none.</summary>
    public IPlatformActivity? Activity { get; set; }

    /// <summary>Packaged read-only data folder, forward slashes, no trailing slash.</summary>
    public string PackagedDataPath { get; set; }

    /// <summary>Writable data folder, forward slashes, no trailing slash.</summary>
    public string WritableDataPath { get; set; }

    /// <summary>Application data folder, forward slashes, no trailing slash.</summary>
    public string AppDataPath { get; set; }

    /// <summary>Company name.</summary>
    public string CompanyName => _options.CompanyName;

    /// <summary>Product name.</summary>
    public string ProductName => _options.ProductName;

    /// <summary>Forced reachability for tests; null asks the system.</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>Screen width in pixels.</summary>
    public int ScreenWidth { get; internal set; }

    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight { get; internal set; }

    /// <summary>Screen sleep time-out in seconds; -1 never sleeps, -2 follows the system setting.</summary>
    public int SleepTimeout { get; set; } = -2;

    /// <summary>True once quitting was asked for.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Exit code asked for with the quit.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Current reachability.</summary>
    public NetworkReachability Reachability
    {
        get
        {
            if (ReachabilityOverride is { } forced)
            {
                return forced;
            }

            try
            {
                return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ViaLocalArea : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }

    /// <summary>Adds a hook run once when the app quits.</summary>
    public void AddQuitHook(Action hook) => _quitHooks.Add(hook);

    /// <summary>Removes a quit hook.</summary>
    public void RemoveQuitHook(Action hook) => _quitHooks.Remove(hook);

    /// <summary>How many times the app asked to quit, counted also where the platform ignores the request.</summary>
    public int QuitAsks { get; private set; }

    /// <summary>Asks the host to quit after the current frame; on iOS, where apps do not end themselves, the app keeps running.</summary>
    public void Quit(int exitCode = 0)
    {
        QuitAsks++;
        if (Kind == PlatformKind.IOS)
        {
            EngineLog.Info("Quit asked on iOS, where apps do not end themselves; the app keeps running");
            return;
        }

        QuitRequested = true;
        ExitCode = exitCode;
    }

    internal void RunQuitHooks()
    {
        foreach (var hook in _quitHooks.ToArray())
        {
            try
            {
                hook();
            }
            catch (Exception ex)
            {
                EngineLog.Exception("Quit hook failed", ex);
            }
        }

        _quitHooks.Clear();
    }

    /// <summary>The conventional writable folder: $XDG_DATA_HOME or ~/.local/share, then company and product.</summary>
    public static string DefaultWritableFolder(string company, string product)
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            root = Path.Combine(home, ".local", "share");
        }

        return Path.Combine(root, company, product);
    }

    private static string Normalize(string path) => Path.GetFullPath(path).Replace('\\', '/').TrimEnd('/');
}
