using Engine;

/// <summary>What fetching a signed index gave: the verified index with its bytes, or the reason there is none.</summary>
/// <param name="Index">The verified index, or null.</param>
/// <param name="Problem">Why there is no index, or null.</param>
/// <param name="IndexBytes">The index as fetched, kept to install beside the content.</param>
/// <param name="SignatureBytes">Its signature as fetched.</param>
internal sealed record SignedIndexFetch(ReleaseIndex? Index, string? Problem, byte[]? IndexBytes, byte[]? SignatureBytes);
