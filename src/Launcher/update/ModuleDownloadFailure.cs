/// <summary>Why an on-demand module request failed, in terms a game can tell its player.</summary>
public enum ModuleDownloadFailure
{
    /// <summary>No failure.</summary>
    None,

    /// <summary>The server could not be reached.</summary>
    NoNetwork,

    /// <summary>The server stopped answering in the middle of a file.</summary>
    Stalled,

    /// <summary>The server's files are not the signed ones (bad hash, wrong listing, rollback).</summary>
    NotTrusted,

    /// <summary>The server's release is not the installed content's; the launcher must update first (a restart does it).</summary>
    NeedsUpdate,

    /// <summary>The module is not in the server's release.</summary>
    NotOnServer,

    /// <summary>The data folder has no room for it.</summary>
    NoRoom,
}
