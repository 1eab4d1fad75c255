namespace UpdateTool;

/// <summary>How one run of the update tool behaves; the launcher starts it with none of these set.</summary>
internal sealed class ToolOptions
{
    /// <summary>The desktop install root R; by default the folder above the tool's own folder.</summary>
    public required string Root { get; init; }

    /// <summary>Seconds to wait for the running product to end before giving up without a change.</summary>
    public double WaitSeconds { get; init; } = 120;

    /// <summary>Seconds a download may go without a byte.</summary>
    public double InactivitySeconds { get; init; } = 30;

    /// <summary>Start the product again at the end.</summary>
    public bool StartProduct { get; init; } = true;

    /// <summary>For fault drills: after this many file moves of the swap, stop and wait to be killed.</summary>
    public int? HoldAfterMoves { get; init; }
}
