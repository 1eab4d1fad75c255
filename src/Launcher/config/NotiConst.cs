/// <summary>Names of notifications, for code loaded after the launcher.</summary>
public class NotiConst
{
    /// <summary>The app has started.</summary>
    public const string START_UP = "StartUp";

    /// <summary>A message is dispatched.</summary>
    public const string DISPATCH_MESSAGE = "DispatchMessage";

    /// <summary>An update status message.</summary>
    public const string UPDATE_MESSAGE = "UpdateMessage";

    /// <summary>Extraction is under way.</summary>
    public const string UPDATE_EXTRACT = "UpdateExtract";

    /// <summary>A download is under way.</summary>
    public const string UPDATE_DOWNLOAD = "UpdateDownload";

    /// <summary>Update progress.</summary>
    public const string UPDATE_PROGRESS = "UpdateProgress";

    /// <summary>An update failed.</summary>
    public const string UPDATE_ERROR = "UpdateError";

    /// <summary>The game has initialised.</summary>
    public const string GAME_INITOK = "GAME_INITOK";
}
