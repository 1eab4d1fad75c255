namespace ContentBuilder;

/// <summary>The release switches content.json sets for the launcher.</summary>
/// <param name="UpdateMode">Whether resource update is on for the launcher that runs this content.</param>
/// <param name="OfflineLearning">Whether the launcher may start the installed content when the server fails.</param>
public sealed record ContentSwitches(bool UpdateMode, bool OfflineLearning)
{
    /// <summary>Both switches on, as when content.json names neither.</summary>
    public static ContentSwitches Default { get; } = new(true, true);
}
