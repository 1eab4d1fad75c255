namespace Engine;

/// <summary>Yield this to resume in the same frame, after drawing.</summary>
public sealed class WaitEndOfFrame
{
    /// <summary>The one shared instance; the wait holds no state.</summary>
    public static readonly WaitEndOfFrame Instance = new();
}
