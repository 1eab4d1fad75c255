namespace Engine;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/> as it arrives, so code can stream a transfer
/// (for example append it to a file and resume it later) instead of holding it in memory.
/// The hooks run on the transfer's worker thread, one call at a time and in order, never after
/// the request was disposed; they must not touch scene objects.
/// </summary>
public abstract class ResponseReceiver : IDisposable
{
    /// <summary>The request this receiver is attached to, or null before it is attached.</summary>
    public WebRequest? Request { get; internal set; }

    /// <summary>True once the whole body arrived and <see cref="OnComplete"/> ran.</summary>
    public bool IsComplete { get; internal set; }

    /// <summary>The body held in memory, or null for receivers that keep nothing.</summary>
    public virtual byte[]? Data => null;

    /// <summary>The body as UTF-8 text, or null for receivers that keep nothing.</summary>
    public virtual string? Text => null;

    /// <summary>Most bytes this receiver takes, or -1 when it sets no bound; a body of unknown length gets its deadline from it.</summary>
    public virtual long BoundBytes => -1;

    /// <summary>
    /// True once the receiver holds all it wants of a body that goes on (see
    /// <see cref="MemoryReceiver.ClipAtMax"/>); when <see cref="OnData"/> then returns false the
    /// request ends as complete, without an error, instead of as aborted.
    /// </summary>
    public virtual bool HasEnough => false;

    /// <summary>Own progress from 0 to 1, or a negative value to let the request compute it from the byte counts.</summary>
    public virtual float Progress => -1f;

    /// <summary>Called once when the response headers arrived: the announced body length, or -1 when unknown.</summary>
    protected internal virtual void OnContentLength(long contentLength)
    {
    }

    /// <summary>Called for every chunk of the body; return false to stop the transfer.</summary>
    protected internal abstract bool OnData(byte[] buffer, int count);

    /// <summary>Called once after the last chunk when the body arrived whole.</summary>
    protected internal virtual void OnComplete()
    {
    }

    /// <summary>Releases what the receiver holds; the request calls it when it is disposed.</summary>
    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}
