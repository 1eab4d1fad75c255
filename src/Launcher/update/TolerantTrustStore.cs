using Engine;
using ReleaseFormat.Trust;

/// <summary>
/// A trust store whose write failures (a full disk, a read-only folder) are logged instead of
/// ending the update: the launcher keeps two copies, and the metadata in memory was verified
/// either way. A failed write only means a later start re-verifies from an older copy.
/// </summary>
public sealed class TolerantTrustStore : ITrustStore
{
    private readonly ITrustStore _inner;
    private readonly string _name;

    /// <summary>Wraps a store, naming it in log lines.</summary>
    public TolerantTrustStore(ITrustStore inner, string name)
    {
        _inner = inner;
        _name = name;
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
            EngineLog.Error("Trusted metadata " + fileName + " in " + _name + " is unreadable: " + ex.Message);
            return null;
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
            EngineLog.Error("Trusted metadata " + fileName + " not kept in " + _name + ": " + ex.Message);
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
            EngineLog.Error("Trusted metadata " + fileName + " not removed from " + _name + ": " + ex.Message);
        }
    }
}
