namespace ReleaseFormat.Trust;

/// <summary>
/// Fetches repository files by a name relative to a base (metadata or targets). The launcher
/// plugs its own web requests in; the command-line client and tests use <see cref="HttpTufTransport"/>.
/// </summary>
public interface ITufTransport
{
    /// <summary>
    /// The file's bytes, or null when the server says it is not there (404, 403, 410). More than
    /// <paramref name="maxLength"/> bytes is refused with <see cref="TrustFailure.Length"/> before
    /// or while reading, never after; other faults throw <see cref="TrustException"/> with
    /// <see cref="TrustFailure.Transport"/>. <paramref name="name"/> is already URL-escaped.
    /// </summary>
    Task<byte[]?> FetchAsync(string name, long maxLength, CancellationToken cancel);

    /// <summary>
    /// Writes the file to <paramref name="destination"/> with the same bounds; false when the
    /// server says it is not there. The default reads it through <see cref="FetchAsync"/>.
    /// </summary>
    async Task<bool> FetchToAsync(string name, long maxLength, Stream destination, CancellationToken cancel)
    {
        var bytes = await FetchAsync(name, maxLength, cancel).ConfigureAwait(false);
        if (bytes is null)
        {
            return false;
        }

        await destination.WriteAsync(bytes, cancel).ConfigureAwait(false);
        return true;
    }
}
