/// <summary>
/// Every setting of the launcher that tests (and only tests) replace, in one place with one
/// <see cref="Reset"/>: the free-space probe, the time-outs that tests shorten, the loading
/// panel's status sinks, and observers of the silent entry points. Product code reads them here
/// and never sets them.
/// </summary>
public static class LauncherHooks
{
    /// <summary>Default seconds a download may go without receiving a byte.</summary>
    public const double DefaultDownloadInactivitySeconds = 30;

    /// <summary>Default engine seconds without an answer from the channel SDK before a package action counts as failed.</summary>
    public const double DefaultChannelSilenceSeconds = 120;

    /// <summary>Free bytes of the folder holding a path; asks the file system unless a test replaces it.</summary>
    public static Func<string, long> FreeSpaceProbe { get; set; } = AssetbundleUpdater.DefaultFreeSpace;

    /// <summary>Real seconds a content download may go without receiving a byte.</summary>
    public static double DownloadInactivitySeconds { get; set; } = DefaultDownloadInactivitySeconds;

    /// <summary>
    /// Engine seconds without any answer from the channel SDK (progress or outcome) after which a
    /// package download or installation counts as failed, so a silent SDK cannot hold the screen forever.
    /// </summary>
    public static double ChannelSilenceSeconds { get; set; } = DefaultChannelSilenceSeconds;

    /// <summary>Receives the loading status line (the loading panel's status).</summary>
    internal static Action<string>? StatusSink { get; set; } = DefaultStatus;

    /// <summary>Receives the loading progress and whether the bar shows (the loading panel's bar).</summary>
    internal static Action<float, bool>? ValueSink { get; set; } = DefaultValue;

    /// <summary>Wraps the temporary stream of <see cref="GameUtility"/>'s whole-file writes, so a test can make one fail part way.</summary>
    internal static Func<Stream, Stream>? TemporaryStreamWrapper { get; set; }

    /// <summary>Told on the install worker after each installed file (files handled, files in all), so a test can stop the worker at a known point.</summary>
    public static Action<int, int>? InstalledFileObserver { get; set; }

    /// <summary>Sees what reaches <c>Logger.Log</c> with a format, which writes nothing.</summary>
    internal static Action<string, object?[]?>? SilentLogObserver { get; set; }

    /// <summary>Sees what reaches <c>Logger.LogError</c>, which writes nothing.</summary>
    internal static Action<string, object?[]?>? SilentErrorObserver { get; set; }

    /// <summary>Puts every hook back to what the product uses.</summary>
    public static void Reset()
    {
        FreeSpaceProbe = AssetbundleUpdater.DefaultFreeSpace;
        DownloadInactivitySeconds = DefaultDownloadInactivitySeconds;
        ChannelSilenceSeconds = DefaultChannelSilenceSeconds;
        StatusSink = DefaultStatus;
        ValueSink = DefaultValue;
        TemporaryStreamWrapper = null;
        InstalledFileObserver = null;
        SilentLogObserver = null;
        SilentErrorObserver = null;
    }

    private static void DefaultStatus(string status) => UILauncher.Instance.SetSatus(status);

    private static void DefaultValue(float value, bool active) => UILauncher.Instance.SetValue(value, active);
}
