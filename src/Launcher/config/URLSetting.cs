/// <summary>Service addresses that the boot sequence and the update driver fill in at run time.</summary>
public class URLSetting
{
    /// <summary>The local-network start-up address; not read by the launcher.</summary>
    public static string START_UP_URL => ServerHosts.LocalStartUpServer + "/Android\\Android/";

    /// <summary>The content server root, ending in "/"; relative paths are appended directly.</summary>
    public static string? RES_DOWNLOAD_URL { get; set; }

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
