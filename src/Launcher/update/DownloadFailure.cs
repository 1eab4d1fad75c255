/// <summary>What went wrong with a file the update could not fetch, as the dialog tells it.</summary>
public enum DownloadFailure
{
    /// <summary>The connection failed or the server answered with an error.</summary>
    Network,

    /// <summary>The server's file arrived but is not the signed one (wrong hash, a web page, too large).</summary>
    BadFile,

    /// <summary>The server stopped sending in the middle of the file.</summary>
    Stalled,
}
