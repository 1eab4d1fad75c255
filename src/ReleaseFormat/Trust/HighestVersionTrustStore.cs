namespace ReleaseFormat.Trust;

/// <summary>
/// Several stores seen as one: a read returns the copy with the highest version among all of
/// them (the package's, the data root's, a state folder's), a write goes to every writable one.
/// Versions are read before anything is verified, so the client asks for every copy
/// (<see cref="ReadCopies"/>) and trusts the highest one that verifies: a copy that missed a
/// delete after a key rotation, or a damaged one, never hides a valid copy below it.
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
    public byte[]? Read(string fileName, long maxLength) => ReadCopies(fileName, maxLength) is [var highest, ..] ? highest : null;

    /// <summary>Every store's copy, highest version first (unreadable ones last), the stores' order kept among equal versions; identical copies once.</summary>
    public IReadOnlyList<byte[]> ReadCopies(string fileName, long maxLength)
    {
        var copies = new List<(byte[] Bytes, long Version)>();
        foreach (var store in _all)
        {
            foreach (var bytes in store.ReadCopies(fileName, maxLength))
            {
                var version = VersionOf(bytes);
                if (!copies.Exists(c => c.Version == version && c.Bytes.AsSpan().SequenceEqual(bytes)))
                {
                    copies.Add((bytes, version));
                }
            }
        }

        return [.. copies.OrderByDescending(c => c.Version).Select(c => c.Bytes)];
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
