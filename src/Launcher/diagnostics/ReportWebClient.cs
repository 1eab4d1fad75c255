using System.ComponentModel;
using System.Net.Http.Headers;
using System.Text;

/// <summary>
/// Asynchronous string uploads, one at a time, each followed by exactly one completion notice
/// (success, error or cancellation alike) raised on a pool thread; the caller never waits.
/// </summary>
public sealed class ReportWebClient
{
    // One connection pool for the process, as the platform client would share it.
    private static readonly HttpClient SharedClient = new() { Timeout = TimeSpan.FromSeconds(30) };

    private int _busy;

    /// <summary>Raised once when an upload started by <see cref="UploadStringAsync"/> has ended.</summary>
    public event EventHandler<AsyncCompletedEventArgs>? UploadStringCompleted;

    /// <summary>True while an upload is in flight.</summary>
    public bool IsBusy => Volatile.Read(ref _busy) != 0;

    /// <summary>
    /// Starts sending <paramref name="data"/> as the UTF-8 body of a request and returns at once.
    /// Throws when an upload is already in flight, as the platform client does.
    /// </summary>
    public void UploadStringAsync(Uri address, string method, string data)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(data);
        if (Interlocked.Exchange(ref _busy, 1) != 0)
        {
            throw new NotSupportedException("An upload is already in progress.");
        }

        var request = new HttpRequestMessage(new HttpMethod(method), address)
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(data)),
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("text/plain") { CharSet = "utf-8" };
        _ = Task.Run(() => SendAsync(request));
    }

    private async Task SendAsync(HttpRequestMessage request)
    {
        Exception? error = null;
        var cancelled = false;
        try
        {
            using (request)
            using (var response = await SharedClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false))
            {
                response.EnsureSuccessStatusCode();
            }
        }
        catch (OperationCanceledException ex)
        {
            cancelled = true;
            error = ex;
        }
        catch (Exception ex)
        {
            error = ex;
        }

        Volatile.Write(ref _busy, 0);
        try
        {
            UploadStringCompleted?.Invoke(this, new AsyncCompletedEventArgs(error, cancelled, null));
        }
        catch (Exception ex)
        {
            // A failing handler must not turn into an unobserved task fault.
            Engine.EngineLog.Exception("report upload completion handler", ex);
        }
    }
}
