namespace ContentBuilder;

/// <summary>The release switches content.json sets for the launcher.</summary>
/// <param name="UpdateMode">Whether resource update is on for the launcher that runs this content.</param>
/// <param name="OfflineLearning">Whether the launcher may start the installed content when the server fails.</param>
/// <param name="DebugTools">Whether the log console (F1) and the control gallery (F2) open on their keys: development builds only.</param>
/// <param name="ProductName">The product's name as users see it (the window title); null: none given.</param>
public sealed record ContentSwitches(bool UpdateMode, bool OfflineLearning, bool DebugTools = false, string? ProductName = null)
{
    /// <summary>Update and offline learning on, the debugging tools off, as when content.json names none.</summary>
    public static ContentSwitches Default { get; } = new(true, true);
}
