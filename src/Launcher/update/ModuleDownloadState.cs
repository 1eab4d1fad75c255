/// <summary>Where an on-demand module request stands.</summary>
public enum ModuleDownloadState
{
    /// <summary>Asking the server what the module is and how large.</summary>
    Checking,

    /// <summary>The size is known; <see cref="ModuleDownload.Start"/> downloads it.</summary>
    Ready,

    /// <summary>Files are being fetched.</summary>
    Downloading,

    /// <summary>Files are checked and moved into place, then the module is mapped.</summary>
    Installing,

    /// <summary>The module is installed and its assets load by path.</summary>
    Installed,

    /// <summary>The request failed; see <see cref="ModuleDownload.Problem"/> and <see cref="ModuleDownload.Failure"/>.</summary>
    Failed,

    /// <summary>The caller cancelled; fetched files stay for a later resume.</summary>
    Cancelled,
}
