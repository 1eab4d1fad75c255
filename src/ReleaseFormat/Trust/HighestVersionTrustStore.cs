namespace ReleaseFormat.Trust;

/// <summary>
/// Several stores seen as one: a read returns the copy with the highest version among all of
/// them (the package's, the data root's, a state folder's), a write goes to every writable one.
/// Every copy was verified when it was written; the client verifies what it reads again.
/// </summary>
public sealed class HighestVersionTrustStore : ITrustStore
{
    private readonly IReadOnlyList<ITrustStore> _writable;
    private readonly IReadOnlyList<ITrustStore> _all;

    /// <summary>Writes to <paramref name="writable"/>; reads those and <paramref name="readOnly"/> (for example the package's folder).</summary>
    public HighestVersionTrustStore(IReadOnlyList<ITrustStore> writable, IReadOnlyList<ITrustStore> readOnly)
    {
        _writable = writable;
        _all = [.. writable, .. readOnly];
    }

    /// <inheritdoc />
    public byte[]? Read(string fileName, long maxLength)
    {
        byte[]? best = null;
        var bestVersion = long.MinValue;
        foreach (var store in _all)
        {
            var bytes = store.Read(fileName, maxLength);
            if (bytes is null)
            {
                continue;
            }

            var version = VersionOf(bytes);
            if (best is null || version > bestVersion)
            {
                best = bytes;
                bestVersion = version;
            }
        }

        return best;
    }

    /// <inheritdoc />
    public void Write(string fileName, ReadOnlySpan<byte> bytes)
    {
        foreach (var store in _writable)
        {
            store.Write(fileName, bytes);
        }
    }

    /// <inheritdoc />
    public void Delete(string fileName)
    {
        foreach (var store in _writable)
        {
            store.Delete(fileName);
        }
    }

    // Unreadable copies lose to every readable one.
    private static long VersionOf(byte[] bytes) => TrustStateStore.VersionOf(bytes);
}
