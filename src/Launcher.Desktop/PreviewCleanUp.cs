namespace Launcher.Desktop;

/// <summary>Deletes a panel preview's temporary folder when the program ends (after the host, which holds the log file).</summary>
public sealed class PreviewCleanUp : IDisposable
{
    private readonly PanelPreview? _preview;

    /// <summary>Remembers the preview, if any.</summary>
    public PreviewCleanUp(PanelPreview? preview) => _preview = preview;

    /// <summary>Deletes the folder.</summary>
    public void Dispose() => _preview?.CleanUp();
}
