using System.Collections;
using System.Net.Http.Headers;

namespace Engine;

/// <summary>
/// One web or file request. http(s) addresses go over the shared HTTP client; "file://"
/// addresses and plain paths are read from disk the same way, so callers need not care where a
/// file lives. The transfer runs on a background task; the main thread polls <see cref="IsDone"/>
/// or yields the request from a routine, which resumes once it is done.
/// </summary>
public sealed class WebRequest : IEnumerator, IDisposable
{
    /// <summary>The GET method name.</summary>
    public const string MethodGet = "GET";

    /// <summary>The POST method name.</summary>
    public const string MethodPost = "POST";

    private const int ChunkSize = 64 * 1024;

    private static double s_defaultInactivity = 30;

    private readonly object _gate = new();
    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private ResponseReceiver _receiver;
    private CancellationTokenSource? _cts;
    private CancellationTokenSource? _idle;
    private CancellationTokenSource? _linked;
    private TimeSpan _idleSpan;
    private IReadOnlyDictionary<string, string> _responseHeaders = EmptyHeaders;
    private volatile bool _done;
    private volatile bool _aborted;
    private bool _disposed;
    private bool _sent;
    private long _downloaded;
    private long _contentLength = -1;
    private long _responseCode;
    private string? _error;
    private TransferPace? _pace;
    private volatile string? _tooSlow;
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private static readonly IReadOnlyDictionary<string, string> EmptyHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    /// <summary>Describes a request to an address with a method; nothing is sent before <see cref="Send"/>.</summary>
    public WebRequest(string url, string method = MethodGet, ResponseReceiver? receiver = null)
    {
        Url = url ?? string.Empty;
        Method = string.IsNullOrEmpty(method) ? MethodGet : method.ToUpperInvariant();
        _receiver = receiver ?? new MemoryReceiver();
        _receiver.Request = this;
        WebTransport.TryClassify(Url, out _, out var filePath, out _);
        IsFile = filePath != null;
    }

    /// <summary>A GET request that keeps the body in memory.</summary>
    public static WebRequest Get(string url) => new(url);

    /// <summary>A POST request with a body and its content type.</summary>
    public static WebRequest Post(string url, byte[]? body, string contentType = "application/octet-stream") =>
        new(url, MethodPost) { Body = body ?? Array.Empty<byte>(), ContentType = contentType };

    /// <summary>A POST request with a UTF-8 text body.</summary>
    public static WebRequest Post(string url, string body, string contentType = "text/plain; charset=utf-8") =>
        Post(url, System.Text.Encoding.UTF8.GetBytes(body ?? string.Empty), contentType);

    /// <summary>The address as given.</summary>
    public string Url { get; }

    /// <summary>The HTTP method (upper case).</summary>
    public string Method { get; }

    /// <summary>True when the address names a local file ("file://" or a plain path).</summary>
    public bool IsFile { get; }

    /// <summary>The request body, or null for none.</summary>
    public byte[]? Body { get; set; }

    /// <summary>The body's content type, sent when there is a body.</summary>
    public string? ContentType { get; set; }

    /// <summary>Whole-transfer time limit in seconds, measured in real time from <see cref="Send"/>; 0 means none.</summary>
    public double TimeoutSeconds { get; set; }

    /// <summary>
    /// Inactivity limit given to new requests, in real seconds (30 unless changed; 0 means none):
    /// a request that receives no byte for that long ends with a time-out.
    /// </summary>
    public static double DefaultInactivityTimeoutSeconds
    {
        get => Volatile.Read(ref s_defaultInactivity);
        set => Volatile.Write(ref s_defaultInactivity, value is > 0 and < double.PositiveInfinity ? value : 0);
    }

    /// <summary>
    /// Ends the transfer with a time-out when no byte (headers or body) arrives for this many real
    /// seconds, so a stalled server never holds a request forever; 0 means none.
    /// </summary>
    public double InactivityTimeoutSeconds { get; set; } = DefaultInactivityTimeoutSeconds;

    /// <summary>When true (the default) disposing the request disposes its receiver too.</summary>
    public bool DisposeReceiverOnDispose { get; set; } = true;

    /// <summary>Where the body goes; settable only before the request is sent.</summary>
    public ResponseReceiver Receiver
    {
        get => _receiver;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_sent)
            {
                throw new InvalidOperationException("The receiver cannot change after the request was sent");
            }

            _receiver.Request = null;
            _receiver = value;
            _receiver.Request = this;
        }
    }

    /// <summary>True once <see cref="Send"/> was called.</summary>
    public bool IsSent => _sent;

    /// <summary>True when the transfer ended, with or without an error.</summary>
    public bool IsDone => _done;

    /// <summary>
    /// Completes (never faults) once <see cref="IsDone"/> is true, so a worker can await the end
    /// instead of polling; its continuations never run on the transfer's own thread.
    /// </summary>
    public Task Completion => _completion.Task;

    /// <summary>True when the transfer ended without an error.</summary>
    public bool Succeeded => _done && _error == null;

    /// <summary>The reason the request failed, or null when it has not failed.</summary>
    public string? Error => _done ? _error : Volatile.Read(ref _error);

    /// <summary>The HTTP status code (200 for a file that was read), 0 before a response arrived.</summary>
    public long ResponseCode => Interlocked.Read(ref _responseCode);

    /// <summary>Body bytes received so far.</summary>
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref _downloaded);

    /// <summary>The announced body length, or -1 while unknown.</summary>
    public long ContentLength => Interlocked.Read(ref _contentLength);

    /// <summary>Download progress from 0 to 1; 1 once done.</summary>
    public float Progress
    {
        get
        {
            var own = _receiver.Progress;
            if (own >= 0)
            {
                return Math.Clamp(own, 0f, 1f);
            }

            if (_done)
            {
                return 1f;
            }

            var total = ContentLength;
            return total > 0 ? Math.Clamp((float)((double)Interlocked.Read(ref _downloaded) / total), 0f, 1f) : 0f;
        }
    }

    /// <summary>Response headers by name (case-insensitive); empty before they arrived.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => Volatile.Read(ref _responseHeaders);

    /// <summary>The body when it is kept in memory, else null.</summary>
    public byte[]? Bytes => _receiver.Data;

    /// <summary>The body as UTF-8 text when it is kept in memory, else null.</summary>
    public string? Text => _receiver.Text;

    object? IEnumerator.Current => null;

    /// <summary>Adds or replaces a request header; ignored for file requests.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_sent)
        {
            throw new InvalidOperationException("Headers cannot change after the request was sent");
        }

        _requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new(name, value ?? string.Empty));
    }

    /// <summary>A request header set earlier, or null.</summary>
    public string? GetRequestHeader(string name) =>
        _requestHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>A response header by name, or null.</summary>
    public string? GetResponseHeader(string name) =>
        ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Starts the transfer in the background and returns the request, so a routine can yield it at once.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent)
        {
            throw new InvalidOperationException("A request is sent once");
        }

        _sent = true;
        if (!WebTransport.TryClassify(Url, out var uri, out var filePath, out var error))
        {
            Finish(error);
            return this;
        }

        _cts = new CancellationTokenSource();
        if (TimeoutSeconds > 0)
        {
            _cts.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        }

        var token = _cts.Token;
        if (InactivityTimeoutSeconds is > 0 and < int.MaxValue / 1000.0)
        {
            // Re-armed by every chunk (Chunk), so only silence ends the transfer.
            _idleSpan = TimeSpan.FromSeconds(InactivityTimeoutSeconds);
            _idle = new CancellationTokenSource(_idleSpan);
            _linked = CancellationTokenSource.CreateLinkedTokenSource(_cts.Token, _idle.Token);
            token = _linked.Token;
        }

        _ = filePath != null
            ? Task.Run(() => Run(() => ReadFile(filePath, token)), CancellationToken.None)
            : Task.Run(() => RunAsync(() => FetchAsync(uri!, token)), CancellationToken.None);
        return this;
    }

    /// <summary>Stops a running transfer; it ends with the error "Request aborted".</summary>
    public void Abort()
    {
        if (_done)
        {
            return;
        }

        _aborted = true;
        try
        {
            _cts?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }

        if (!_sent)
        {
            _sent = true;
            Finish("Request aborted");
        }
    }

    /// <summary>Stops the transfer if it still runs and releases the receiver; no receiver hook runs afterwards.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _aborted = true;
        }

        if (!_done)
        {
            Abort();
        }

        if (DisposeReceiverOnDispose)
        {
            lock (_gate)
            {
                _receiver.Dispose();
            }
        }
    }

    /// <summary>
    /// Whether "not there" (403, 404, 410) is a normal answer rather than a failure, for requests
    /// that probe for a file which may not exist yet (the next root of a signed release); such an
    /// answer is then not counted among the failed transfers.
    /// </summary>
    public bool AbsenceIsAnAnswer { get; set; }

    /// <summary>Routine protocol: true (keep waiting) until the request is done.</summary>
    public bool MoveNext() => !_done;

    /// <summary>Routine protocol: nothing to reset.</summary>
    public void Reset()
    {
    }

    private void Run(Action work)
    {
        string? error = null;
        try
        {
            work();
        }
        catch (Exception ex)
        {
            error = Describe(ex);
        }

        Finish(error);
    }

    private async Task RunAsync(Func<Task> work)
    {
        string? error = null;
        try
        {
            await work().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            error = Describe(ex);
        }

        Finish(error);
    }

    private string Describe(Exception ex) => ex switch
    {
        OperationCanceledException when _tooSlow != null => _tooSlow,
        OperationCanceledException when _aborted => "Request aborted",
        OperationCanceledException when _idle?.IsCancellationRequested == true => $"Request timeout (no data for {InactivityTimeoutSeconds:0.###} s)",
        OperationCanceledException => "Request timeout",
        HttpRequestException h when h.InnerException is System.Net.Sockets.SocketException s => "Cannot connect to destination host: " + s.Message,
        // A receiver's verdict on the data (for example a body over its limit) is the error itself.
        ReceiverFailedException { InnerException: InvalidDataException d } => d.Message,
        ReceiverFailedException r => "Receiver failed: " + r.InnerException?.Message,
        _ => ex.Message,
    };

    private void Finish(string? error)
    {
        lock (_gate)
        {
            // An HTTP error status already set the error; a later transport failure is the more useful text.
            if (error != null || _error == null)
            {
                Volatile.Write(ref _error, error ?? _error);
            }

            _done = true;
        }

        if (_error != null && !IsFile && !_aborted && !(AbsenceIsAnAnswer && ResponseCode is 403 or 404 or 410))
        {
            TransferCounts.AddFailure();
        }

        _linked?.Dispose();
        _idle?.Dispose();
        _cts?.Dispose();
        _completion.TrySetResult();
    }

    private void ReadFile(string path, CancellationToken token)
    {
        if (Directory.Exists(path))
        {
            throw new IOException("Cannot read a folder as a file: " + path);
        }

        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new IOException("File not found: " + path, ex);
        }
        catch (UnauthorizedAccessException ex)
        {
            throw new IOException("Access denied: " + path, ex);
        }

        using (stream)
        {
            long length;
            try
            {
                length = stream.Length;
            }
            catch (NotSupportedException)
            {
                length = -1;
            }

            Interlocked.Exchange(ref _responseCode, 200);
            Deliver(r => r.OnContentLength(length), length);
            var buffer = new byte[length is > 0 and < ChunkSize ? (int)length : ChunkSize];
            while (true)
            {
                token.ThrowIfCancellationRequested();
                int read;
                try
                {
                    read = stream.Read(buffer, 0, buffer.Length);
                }
                catch (IOException ex)
                {
                    throw new IOException("Cannot read file: " + path + " (" + ex.Message + ")", ex);
                }

                if (read <= 0 || !Chunk(buffer, read))
                {
                    break;
                }
            }

            Deliver(r => { r.OnComplete(); r.IsComplete = true; }, -1);
        }
    }

    private async Task FetchAsync(Uri uri, CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (Body != null || Method == MethodPost)
        {
            message.Content = new UploadContent(Body ?? Array.Empty<byte>(), () => _idle?.CancelAfter(_idleSpan));
            if (!string.IsNullOrEmpty(ContentType) && MediaTypeHeaderValue.TryParse(ContentType, out var mediaType))
            {
                message.Content.Headers.ContentType = mediaType;
            }
        }

        foreach (var (name, value) in _requestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
            {
                continue;
            }

            if (message.Content != null)
            {
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        TransferCounts.AddRequest();
        using var response = await WebTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers)
        {
            headers[h.Key] = string.Join(", ", h.Value);
        }

        foreach (var h in response.Content.Headers)
        {
            headers[h.Key] = string.Join(", ", h.Value);
        }

        Volatile.Write(ref _responseHeaders, headers);
        _idle?.CancelAfter(_idleSpan);
        var code = (int)response.StatusCode;
        Interlocked.Exchange(ref _responseCode, code);
        if (code >= 400)
        {
            // The body still reaches the receiver (servers explain errors there); the request reports the status.
            Volatile.Write(ref _error, $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {LogText.Escape(response.ReasonPhrase)}".TrimEnd());
        }

        var length = response.Content.Headers.ContentLength ?? -1;
        Deliver(r => r.OnContentLength(length), length);

        // A body that trickles in ends at the least rate, or at the deadline its length allows.
        // A receiver that keeps only a bounded start of a longer body needs no more time than that start takes.
        var bound = _receiver.BoundBytes;
        _pace = new TransferPace(length >= 0 && (bound < 0 || length <= bound) ? length : bound);
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[length is > 0 and < ChunkSize ? (int)length : ChunkSize];
        while (true)
        {
            var read = await body.ReadAsync(buffer, token).ConfigureAwait(false);
            if (read <= 0)
            {
                break;
            }

            TransferCounts.AddBytes(read);
            if (!Chunk(buffer, read))
            {
                // The receiver holds all it keeps: leaving here closes the connection, so the
                // rest of the body is never transferred.
                break;
            }
        }

        Deliver(r => { r.OnComplete(); r.IsComplete = true; }, -1);
    }

    private void Deliver(Action<ResponseReceiver> call, long contentLength)
    {
        lock (_gate)
        {
            if (_disposed)
            {
                throw new OperationCanceledException();
            }

            if (contentLength >= 0)
            {
                Interlocked.Exchange(ref _contentLength, contentLength);
            }

            try
            {
                call(_receiver);
            }
            catch (Exception ex)
            {
                throw new ReceiverFailedException(ex);
            }
        }
    }

    // False when the receiver holds all it wants and the transfer is to end as complete.
    private bool Chunk(byte[] buffer, int count)
    {
        bool goOn;
        lock (_gate)
        {
            if (_disposed)
            {
                throw new OperationCanceledException();
            }

            try
            {
                goOn = _receiver.OnData(buffer, count);
            }
            catch (Exception ex)
            {
                throw new ReceiverFailedException(ex);
            }

            Interlocked.Add(ref _downloaded, count);
        }

        _idle?.CancelAfter(_idleSpan);
        if (_pace?.Add(count) is { } slow)
        {
            _tooSlow = slow;
            throw new OperationCanceledException();
        }

        if (!goOn)
        {
            if (_receiver.HasEnough)
            {
                return false;
            }

            _aborted = true;
            throw new OperationCanceledException();
        }

        return true;
    }

    private sealed class ReceiverFailedException(Exception inner) : Exception(inner.Message, inner);
}
