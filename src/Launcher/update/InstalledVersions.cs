/// <summary>
/// What the update steps read from and write to the channel manager: installed versions, the
/// channel name and whether this is a Google Play build. The boot points these at the channel
/// manager; until then they hold plain values (the packaged defaults).
/// </summary>
public static class InstalledVersions
{
    /// <summary>Stand-in installed application version while no channel manager is plugged in.</summary>
    public static string appVersion = "0.0.0";

    /// <summary>Stand-in installed content version while no channel manager is plugged in.</summary>
    public static string resVersion = "0.0.0";

    /// <summary>Stand-in channel name while no channel manager is plugged in.</summary>
    public static string channelName = "Test";

    /// <summary>Reads the installed application version.</summary>
    public static Func<string> GetAppVersion { get; set; } = () => appVersion;

    /// <summary>Reads the installed content version.</summary>
    public static Func<string> GetResVersion { get; set; } = () => resVersion;

    /// <summary>Records the installed content version after an update.</summary>
    public static Action<string> SetResVersion { get; set; } = value => resVersion = value;

    /// <summary>Reads the channel name written into the app version file.</summary>
    public static Func<string> GetChannelName { get; set; } = () => channelName;

    /// <summary>Whether the channel is Google Play (which never offers a package from the content server).</summary>
    public static Func<bool> IsGooglePlay { get; set; } = () => false;

}
