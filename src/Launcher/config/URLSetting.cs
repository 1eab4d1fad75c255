/// <summary>Service addresses that the boot sequence and the update driver fill in at run time.</summary>
public class URLSetting
{
    /// <summary>The local-network start-up address; not read by the launcher.</summary>
    public static string START_UP_URL => ServerHosts.LocalStartUpServer + "/Android\\Android/";

    /// <summary>The content server root, ending in "/"; relative paths are appended directly.</summary>
    public static string? RES_DOWNLOAD_URL { get; set; }

    /// <summary>
    /// A content server root named by an unattended run; when set it is taken instead of the server
    /// root file's text, so one packaged tree can be pointed at any server without rewriting it.
    /// </summary>
    public static string? ServerRootOverride { get; set; }

    /// <summary>The server root to use: <see cref="ServerRootOverride"/> when set, else the root file's text unchanged.</summary>
    public static string? ServerRootFrom(string? fileText) => ServerRootOverride ?? fileText;

    /// <summary>Application download address; not read by the launcher.</summary>
    public static string? APP_DOWNLOAD_URL { get; set; }

    /// <summary>Login address; not read by the launcher.</summary>
    public static string? LOGIN_URL { get; set; }

    /// <summary>Address that error reports are posted to.</summary>
    public static string? REPORT_ERROR_URL { get; set; }

    /// <summary>Server list address; not read by the launcher.</summary>
    public static string? SERVER_LIST_URL { get; set; }

    /// <summary>Notice address; not read by the launcher.</summary>
    public static string? NOTICE_URL { get; set; }
}
