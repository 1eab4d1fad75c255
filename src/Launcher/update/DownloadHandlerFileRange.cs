using System.Globalization;
using System.Text;
using Engine;

/// <summary>
/// Streams a response body to the end of a file and resumes a partial file with a byte range.
/// Memory stays bounded: each chunk goes straight to the file. An answer that cannot continue
/// the partial file (the whole file instead of the tail, a range starting elsewhere, an HTML
/// page, a file shorter than ours) is detected; the file then starts again from zero, in the
/// same transfer when the answer is the whole file, otherwise on the caller's next attempt.
/// The engine calls the receive operations on the transfer's worker thread; the two events are
/// not raised there but delivered on the main thread, at the start of a frame, through the
/// engine's main-thread work queue, so a subscriber may update scene objects and the interface.
/// <see cref="StartDownloadEvent"/> comes first; size updates that arrive within one frame are
/// delivered as one event carrying the latest <see cref="CurFileSize"/>, and the last event
/// carries the final size. Without a running host the events are raised on the calling thread.
/// This is the resumable download offered to the game's code; the update driver does not use it:
/// its files go through <c>DownloadBatch</c> and the engine's <c>FileDownload</c>, whose resume,
/// range checks and inactivity limit Update.Tests' FaultTests exercise.
/// </summary>
public sealed class DownloadHandlerFileRange : ResponseReceiver
{
    /// <summary>Target file.</summary>
    public string Path;

    /// <summary>The target opened for appending; none after cleaning.</summary>
    public FileStream? FileStream;

    /// <summary>The request this handler serves.</summary>
    public WebRequest torviWebRequest;

    /// <summary>Bytes already in the file when the handler was made (0 once the file had to start again).</summary>
    public long LocalFileSize;

    /// <summary><see cref="LocalFileSize"/> plus the announced body length; 0 while unknown.</summary>
    public long TotalFileSize;

    /// <summary>Bytes in the file now.</summary>
    public long CurFileSize;

    /// <summary>Game time of the last speed sample, in seconds.</summary>
    public float LastTime;

    /// <summary><see cref="CurFileSize"/> at the last speed sample.</summary>
    public float LastDataSize;

    /// <summary>Last measured speed in bytes per second.</summary>
    public float DownloadSpeed;

    /// <summary>Bytes the file may grow to before the transfer is stopped, so an answer that never ends cannot fill the disk.</summary>
    public long MaxFileSize { get; set; } = 64L * 1024 * 1024 * 1024;

    private readonly object _gate = new();
    private int _sizeEventPending;
    private bool _refused;
    private bool _sniffed;

    /// <summary>Opens (or creates) the target for appending and asks the request for the missing tail; attaches itself to the request.</summary>
    public DownloadHandlerFileRange(string path, WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        EngineLog.Info("[Download] DownloadHandlerFileRange start");
        Path = path ?? string.Empty;
        try
        {
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // Opened for writing at its end rather than in append mode, so a useless partial file can be cut back to zero.
            // Unbuffered: chunks arrive in large pieces, and what arrived is on disk even if the transfer or the process dies.
            FileStream = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 1);
            FileStream.Seek(0, SeekOrigin.End);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error("[Download] cannot open " + Path + ": " + ex.Message);
            FileStream = null;
        }

        torviWebRequest = request;
        LocalFileSize = FileStream?.Length ?? 0;
        CurFileSize = LocalFileSize;
        if (request.IsSent)
        {
            EngineLog.Error("[Download] DownloadHandlerFileRange made for a request that was already sent: " + request.Url);
        }
        else
        {
            request.SetRequestHeader("Range", "bytes=" + LocalFileSize.ToString(CultureInfo.InvariantCulture) + "-");
            request.Receiver = this;
        }

        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[Download] DownloadHandlerFileRange end LocalFileSize {0}", LocalFileSize));
    }

    /// <summary>Finalisation closes the file if nobody did.</summary>
    ~DownloadHandlerFileRange()
    {
        EngineLog.Info("[Download] ~DownloadHandlerFileRange()");
        Clean();
    }

    /// <summary>Raised once on the main thread when the response length is known.</summary>
    public event Action<DownloadHandlerFileRange>? StartDownloadEvent;

    /// <summary>Raised on the main thread after stored chunks, with <see cref="CurFileSize"/> (chunks of one frame give one event).</summary>
    public event Action<ulong>? DownloadedSizeUpdateEvent;

    /// <summary>Kilobytes per second, cut to two decimals.</summary>
    public float Speed => (int)(DownloadSpeed / 1024 * 100) / 100f;

    /// <summary>The whole file's size, <see cref="TotalFileSize"/>.</summary>
    public long FileSize => TotalFileSize;

    /// <summary>Progress from 0 to 1, <see cref="GetProgress"/>.</summary>
    public float DownloadProgress => GetProgress();

    /// <summary>Why the partial file had to start again from zero, or null when it did not.</summary>
    public string? RestartReason { get; private set; }

    /// <summary>True when the server said the file was already whole (a range at its very end).</summary>
    public bool AlreadyComplete { get; private set; }

    /// <summary>True once the file holds every byte of the server's file: the body ended whole, or it was whole already.</summary>
    public bool IsFileComplete => AlreadyComplete || (IsComplete && !_refused && CurFileSize == TotalFileSize);

    /// <inheritdoc/>
    public override byte[]? Data => GetData();

    /// <inheritdoc/>
    public override string? Text => GetText();

    /// <inheritdoc/>
    public override float Progress => GetProgress();

    /// <summary>0 while the total is unknown, else the share of the file present.</summary>
    public float GetProgress() => TotalFileSize == 0 ? 0f : (float)CurFileSize / TotalFileSize;

    /// <summary>Nothing: the body lives only in the file.</summary>
    public byte[]? GetData()
    {
        EngineLog.Info("[Download] GetData()");
        return null;
    }

    /// <summary>Nothing: the body lives only in the file.</summary>
    public string? GetText() => null;

    /// <summary>Flushes and closes the file; safe to call more than once and from any thread.</summary>
    public void Clean()
    {
        EngineLog.Info("[Download] Clean()");
        DownloadSpeed = 0;
        lock (_gate)
        {
            var file = FileStream;
            FileStream = null;
            if (file == null)
            {
                return;
            }

            try
            {
                file.Flush();
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                EngineLog.Error("[Download] cannot flush " + Path + ": " + ex.Message);
            }

            try
            {
                file.Dispose();
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                EngineLog.Error("[Download] cannot close " + Path + ": " + ex.Message);
            }
        }
    }

    /// <summary>Closes the file; the request calls it when it is disposed.</summary>
    public override void Dispose()
    {
        EngineLog.Info("[Download] Dispose()");
        Clean();
        base.Dispose();
    }

    /// <summary>Closes the file on the caller's request.</summary>
    public void ManualDispose()
    {
        EngineLog.Info("[Download] ManualDispose()");
        Clean();
    }

    /// <summary>The headers arrived: takes the body length and checks that the answer continues our file.</summary>
    internal void ReceiveContentLength(long contentLength)
    {
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[Download] ReceiveContentLength {0}", contentLength));
        var length = contentLength;
        var header = torviWebRequest.GetResponseHeader("Content-Length");
        if (header != null)
        {
            try
            {
                length = long.Parse(header.Trim(), NumberStyles.None, CultureInfo.InvariantCulture);
            }
            catch (Exception ex) when (ex is FormatException or OverflowException)
            {
                EngineLog.Error("获取文件长度失败,contentLengthStr:" + header + "," + ex.Message);
                length = contentLength;
            }
        }

        CheckAnswer();
        if (!_refused && torviWebRequest.ResponseCode == 206
            && TryParseRange(torviWebRequest.GetResponseHeader("Content-Range"), out _, out _, out var whole)
            && whole >= 0 && length >= 0 && whole != LocalFileSize + length)
        {
            // A range that stops short of the end: the file is not whole afterwards, and the progress must say so.
            EngineLog.Warning("[Download] " + Path + ": the answer ends before the file does (" + torviWebRequest.GetResponseHeader("Content-Range") + ")");
            length = whole - LocalFileSize;
        }
        // A refused answer's length is that of an error page, not of the file.
        TotalFileSize = AlreadyComplete ? LocalFileSize : _refused || length < 0 ? 0 : LocalFileSize + length;

        LastTime = (float)Clock.Time;
        LastDataSize = CurFileSize;
        OnMainThread(RaiseStart);
    }

    /// <summary>Stores one chunk; false stops the transfer.</summary>
    internal bool ReceiveData(byte[]? data, int dataLength)
    {
        var code = torviWebRequest.ResponseCode;
        // Only 200 and 206 carry the file; an error page must not end up inside it.
        if (data == null || dataLength == 0 || code is not (200 or 206) || _refused)
        {
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[Download] ReceiveData return false: data: {0} length: {1} responseCode: {2}", data, dataLength, code));
            return false;
        }

        if (!_sniffed)
        {
            _sniffed = true;
            if (!IsHtmlTarget() && LooksLikeHtml(data.AsSpan(0, Math.Min(dataLength, data.Length))))
            {
                Restart("the server sent an HTML page instead of the file");
                _refused = true;
                return false;
            }
        }

        if (CurFileSize + dataLength > MaxFileSize)
        {
            EngineLog.Error("[Download] " + Path + " would grow past " + MaxFileSize.ToString(CultureInfo.InvariantCulture) + " bytes; transfer stopped");
            return false;
        }

        lock (_gate)
        {
            if (FileStream == null)
            {
                EngineLog.Error("[Download] ReceiveData: " + Path + " is not open");
                return false;
            }

            try
            {
                FileStream.Write(data, 0, dataLength);
            }
            catch (IOException ex)
            {
                EngineLog.Error("[Download] cannot write " + Path + ": " + ex.Message);
                return false;
            }
        }

        Interlocked.Add(ref CurFileSize, dataLength);
        var now = (float)Clock.Time;
        var elapsed = now - LastTime;
        if (elapsed >= 1.0f)
        {
            DownloadSpeed = (CurFileSize - LastDataSize) / elapsed;
            LastTime = now;
            LastDataSize = CurFileSize;
        }

        // One delivery waits at a time; it reads the size when it runs, so none is lost or stale.
        if (Interlocked.Exchange(ref _sizeEventPending, 1) == 0)
        {
            OnMainThread(RaiseSize);
        }

        return true;
    }

    private static void OnMainThread(Action action)
    {
        var host = EngineHost.Current;
        if (host == null || host.MainThread.IsMainThread)
        {
            action();
        }
        else
        {
            host.MainThread.Post(action);
        }
    }

    private void RaiseStart()
    {
        try
        {
            StartDownloadEvent?.Invoke(this);
        }
        catch (Exception ex)
        {
            EngineLog.Error("[Download] StartDownloadEvent handler failed: " + ex.Message);
        }
    }

    private void RaiseSize()
    {
        Interlocked.Exchange(ref _sizeEventPending, 0);
        try
        {
            DownloadedSizeUpdateEvent?.Invoke((ulong)Interlocked.Read(ref CurFileSize));
        }
        catch (Exception ex)
        {
            EngineLog.Error("[Download] DownloadedSizeUpdateEvent handler failed: " + ex.Message);
        }
    }

    /// <summary>The whole body arrived: closes the file.</summary>
    internal void CompleteContent()
    {
        EngineLog.Info("[Download] CompleteContent()");
        if (TotalFileSize == 0 && !_refused)
        {
            TotalFileSize = CurFileSize;
        }

        Clean();
    }

    /// <inheritdoc/>
    protected override void OnContentLength(long contentLength) => ReceiveContentLength(contentLength);

    /// <inheritdoc/>
    protected override bool OnData(byte[] buffer, int count) => ReceiveData(buffer, count);

    /// <inheritdoc/>
    protected override void OnComplete() => CompleteContent();

    /// <summary>Decides from the status and headers whether the body continues our file.</summary>
    private void CheckAnswer()
    {
        var code = torviWebRequest.ResponseCode;
        var type = torviWebRequest.GetResponseHeader("Content-Type") ?? string.Empty;
        if (code is 200 or 206 && type.StartsWith("text/html", StringComparison.OrdinalIgnoreCase) && !IsHtmlTarget())
        {
            Restart("the server sent an HTML page instead of the file");
            _refused = true;
            return;
        }

        switch (code)
        {
            case 200 when LocalFileSize > 0:
                // The whole file came instead of the tail: it is still the file, so take it from zero now.
                Restart("the server ignored the range and sent the whole file");
                break;
            case 206:
            {
                var range = torviWebRequest.GetResponseHeader("Content-Range");
                if (!TryParseRange(range, out var start, out _, out _) || start != LocalFileSize)
                {
                    Restart("the server answered the range bytes=" + LocalFileSize.ToString(CultureInfo.InvariantCulture) + "- with Content-Range " + (range ?? "(none)"));
                    _refused = true;
                }

                break;
            }

            case 416:
            {
                var range = torviWebRequest.GetResponseHeader("Content-Range");
                if (TryParseUnsatisfied(range, out var total) && total == LocalFileSize)
                {
                    AlreadyComplete = true;
                }
                else
                {
                    Restart("the server has no bytes past " + LocalFileSize.ToString(CultureInfo.InvariantCulture) + " (Content-Range " + (range ?? "(none)") + ")");
                }

                _refused = true;
                break;
            }
        }
    }

    /// <summary>Cuts the file back to zero so this or the next transfer writes it from the start.</summary>
    private void Restart(string reason)
    {
        RestartReason = reason;
        EngineLog.Warning("[Download] " + Path + ": " + reason + "; starting again from zero");
        lock (_gate)
        {
            if (FileStream != null)
            {
                try
                {
                    FileStream.SetLength(0);
                    FileStream.Seek(0, SeekOrigin.Begin);
                }
                catch (IOException ex)
                {
                    EngineLog.Error("[Download] cannot cut back " + Path + ": " + ex.Message);
                    _refused = true;
                }
            }
        }

        LocalFileSize = 0;
        CurFileSize = 0;
    }

    private bool IsHtmlTarget()
    {
        var ext = System.IO.Path.GetExtension(Path);
        return ext.Equals(".html", StringComparison.OrdinalIgnoreCase) || ext.Equals(".htm", StringComparison.OrdinalIgnoreCase);
    }

    private static bool LooksLikeHtml(ReadOnlySpan<byte> head)
    {
        if (head.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            head = head[3..];
        }

        var i = 0;
        while (i < head.Length && head[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
        {
            i++;
        }

        var text = Encoding.ASCII.GetString(head.Slice(i, Math.Min(16, head.Length - i))).ToLowerInvariant();
        return text.StartsWith("<!doctype html", StringComparison.Ordinal) || text.StartsWith("<html", StringComparison.Ordinal);
    }

    /// <summary>Reads "bytes START-END/TOTAL" (TOTAL may be "*").</summary>
    internal static bool TryParseRange(string? header, out long start, out long end, out long total)
    {
        start = end = total = -1;
        if (header == null || !header.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var spec = header[6..].Trim();
        var slash = spec.IndexOf('/');
        var dash = spec.IndexOf('-');
        if (slash < 0 || dash < 0 || dash > slash)
        {
            return false;
        }

        var totalText = spec[(slash + 1)..];
        if (!long.TryParse(spec[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out start)
            || !long.TryParse(spec[(dash + 1)..slash], NumberStyles.None, CultureInfo.InvariantCulture, out end)
            || end < start
            || (totalText != "*" && (!long.TryParse(totalText, NumberStyles.None, CultureInfo.InvariantCulture, out total) || end >= total)))
        {
            start = -1;
            return false;
        }

        return true;
    }

    private static bool TryParseUnsatisfied(string? header, out long total)
    {
        total = -1;
        return header != null
            && header.StartsWith("bytes */", StringComparison.OrdinalIgnoreCase)
            && long.TryParse(header[8..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out total);
    }
}
