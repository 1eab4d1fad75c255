using Engine;
using ReleaseFormat.Trust;

/// <summary>
/// Repository files fetched through the engine's own web requests (its client, its inactivity
/// limit, its traffic counts), below one base address. The body is bounded by the length the
/// trust code gives before and while it is read, and each fetch has a whole-request deadline.
/// Runs on the trust code's worker; it waits there, never on the main thread.
/// </summary>
public sealed class EngineTufTransport : ITufTransport
{
    private readonly string _base;
    private readonly TimeSpan _deadline;

    /// <summary>Fetches names relative to <paramref name="baseUrl"/> (ending with "/").</summary>
    public EngineTufTransport(string baseUrl, TimeSpan deadline)
    {
        _base = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
        _deadline = deadline;
    }

    /// <inheritdoc />
    public async Task<byte[]?> FetchAsync(string name, long maxLength, CancellationToken cancel)
    {
        var receiver = new MemoryReceiver { MaxBytes = Math.Max(0, maxLength) };
        using var request = new WebRequest(_base + name, WebRequest.MethodGet, receiver) { TimeoutSeconds = _deadline.TotalSeconds, AbsenceIsAnAnswer = true };
        request.Send();
        try
        {
            // Awaiting the end itself: polling on a timer added up to a tick per repository file.
            await request.Completion.WaitAsync(cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            request.Abort();
            throw;
        }

        if (request.Error is not { } error)
        {
            return request.Bytes ?? [];
        }

        if (request.ResponseCode is 403 or 404 or 410)
        {
            return null;
        }

        if (error.StartsWith("Response body too large", StringComparison.Ordinal))
        {
            throw new TrustException(TrustFailure.Length, name + ": " + LogText.Escape(error));
        }

        throw new TrustException(TrustFailure.Transport, name + ": " + LogText.Escape(error));
    }
}
