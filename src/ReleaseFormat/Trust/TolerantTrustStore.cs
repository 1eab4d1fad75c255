namespace ReleaseFormat.Trust;

/// <summary>
/// A trust store whose write failures (a full disk, a read-only folder) are reported instead of
/// ending the update: the trust state keeps two copies, and the metadata in memory was verified
/// either way. A failed write only means a later run re-verifies from an older copy.
/// </summary>
public sealed class TolerantTrustStore : ITrustStore
{
    private readonly ITrustStore _inner;
    private readonly string _name;
    private readonly Action<string>? _report;

    /// <summary>Wraps a store, naming it in the lines given to <paramref name="report"/>.</summary>
    public TolerantTrustStore(ITrustStore inner, string name, Action<string>? report = null)
    {
        _inner = inner;
        _name = name;
        _report = report;
    }

    /// <inheritdoc />
    public byte[]? Read(string fileName, long maxLength)
    {
        try
        {
            return _inner.Read(fileName, maxLength);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _report?.Invoke("Trusted metadata " + fileName + " in " + _name + " is unreadable: " + ex.Message);
            return null;
        }
    }

    /// <inheritdoc />
    public IReadOnlyList<byte[]> ReadCopies(string fileName, long maxLength)
    {
        try
        {
            return _inner.ReadCopies(fileName, maxLength);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _report?.Invoke("Trusted metadata " + fileName + " in " + _name + " is unreadable: " + ex.Message);
            return [];
        }
    }

    /// <inheritdoc />
    public void Write(string fileName, ReadOnlySpan<byte> bytes)
    {
        try
        {
            _inner.Write(fileName, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _report?.Invoke("Trusted metadata " + fileName + " not kept in " + _name + ": " + ex.Message);
        }
    }

    /// <inheritdoc />
    public void Delete(string fileName)
    {
        try
        {
            _inner.Delete(fileName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _report?.Invoke("Trusted metadata " + fileName + " not removed from " + _name + ": " + ex.Message);
        }
    }
}
