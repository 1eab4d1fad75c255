namespace UpdateTool;

/// <summary>The calendar time the tool checks metadata expiry against.</summary>
internal static class ToolClock
{
    /// <summary>The current UTC time.</summary>
    public static DateTimeOffset UtcNow()
    {
        // The tool runs without an engine host; expiry dates are calendar time by nature.
#pragma warning disable RS0030
        return TimeProvider.System.GetUtcNow();
#pragma warning restore RS0030
    }
}
