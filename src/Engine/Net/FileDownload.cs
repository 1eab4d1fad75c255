using System.Collections;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// Streams one web address into a file on a background task, hashing the bytes with SHA-256 as
/// they arrive, so a file of any size passes through a small fixed buffer. A partial file left by
/// an earlier try is resumed with a Range request; a server that ignores the range, answers the
/// wrong range or sends an HTML page instead of the file is caught and the file starts from zero.
/// Poll <see cref="IsDone"/> (or yield the download from a routine), then read <see cref="Error"/>.
/// </summary>
public sealed class FileDownload : IEnumerator, IDisposable
{
    private const int BufferSize = 1024 * 1024;

    // From this length on, reading, writing and hashing overlap; below it one buffer does all three.
    private const long PipelineFrom = 8L * 1024 * 1024;

    // A network read is gathered to at least this much before a chunk is handed on, so chunks stay few.
    private const int GatherBytes = 256 * 1024;

    private readonly CancellationTokenSource _stop = new();
    private volatile bool _done;
    private volatile string? _error;
    private volatile string? _sha256;
    private long _fileBytes;
    private long _responseCode;
    private int _restarts;
    private int _started;
    private Task _task = Task.CompletedTask;

    /// <summary>Prepares a download of an http(s) address into a file; call <see cref="Start"/> to begin.</summary>
    public FileDownload(string url, string targetPath)
    {
        Url = url;
        TargetPath = targetPath;
    }

    /// <summary>The address fetched.</summary>
    public string Url { get; }

    /// <summary>The file written; a partial file here is resumed when <see cref="Resume"/> is set.</summary>
    public string TargetPath { get; }

    /// <summary>Lower-case hex SHA-256 the whole file must have; a mismatch deletes the file. Null checks nothing.</summary>
    public string? ExpectedSha256 { get; init; }

    /// <summary>Longest file accepted; a longer body is cut off, the file deleted and the download failed.</summary>
    public long MaxBytes { get; init; } = long.MaxValue;

    /// <summary>Real seconds without a byte arriving after which the download fails; 0 or less never gives up.</summary>
    public double InactivitySeconds { get; init; } = 30;

    /// <summary>Whether a file already at the target is taken as the first part of the body.</summary>
    public bool Resume { get; init; } = true;

    /// <summary>True when the download ended, with or without an error.</summary>
    public bool IsDone => _done;

    /// <summary>Why the download failed, or null.</summary>
    public string? Error => _error;

    /// <summary>True when the download failed because the disk had no room for the file.</summary>
    public bool OutOfSpace { get; private set; }

    /// <summary>True when the finished file did not have <see cref="ExpectedSha256"/> (and was deleted).</summary>
    public bool HashMismatch { get; private set; }

    /// <summary>Lower-case hex SHA-256 of the whole file once done without error.</summary>
    public string? Sha256 => _sha256;

    /// <summary>Bytes of the file so far, the resumed part included.</summary>
    public long FileBytes => Interlocked.Read(ref _fileBytes);

    /// <summary>The last HTTP status seen, 0 before a response.</summary>
    public long ResponseCode => Interlocked.Read(ref _responseCode);

    /// <summary>How often a partial file was thrown away because the server did not honour the range.</summary>
    public int Restarts => Volatile.Read(ref _restarts);

    /// <summary>Completes when the download ended (never faults), for code that waits off the main thread.</summary>
    public Task Completion => _task;

    object? IEnumerator.Current => null;

    /// <summary>Starts the transfer in the background; returns the download so a routine can yield it.</summary>
    public FileDownload Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
        {
            throw new InvalidOperationException("A download is started once");
        }

        _task = Task.Run(RunAsync, CancellationToken.None);
        return this;
    }

    /// <summary>Stops a running transfer; it ends with the error "Download aborted" and keeps the partial file.</summary>
    public void Abort()
    {
        try
        {
            _stop.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Routine protocol: true (keep waiting) until done.</summary>
    public bool MoveNext() => !_done;

    /// <summary>Routine protocol: nothing to reset.</summary>
    public void Reset()
    {
    }

    /// <summary>Stops the transfer if it still runs.</summary>
    public void Dispose() => Abort();

    private async Task RunAsync()
    {
        string? error;
        try
        {
            error = await TransferAsync().ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
            error = "Download aborted";
        }
        catch (OperationCanceledException)
        {
            error = "Download timeout: no data for " + InactivitySeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";
        }
        catch (HttpRequestException ex) when (ex.InnerException is System.Net.Sockets.SocketException s)
        {
            error = "Cannot connect to destination host: " + s.Message;
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            OutOfSpace = StorageFailure.IsOutOfSpace(ex);
            error = ex.Message;
        }
        catch (Exception ex)
        {
            // Whatever else goes wrong, the download must end so its poller does not wait forever.
            error = "Download failed: " + ex.GetType().Name + ": " + ex.Message;
        }

        if (error != null && !_stop.IsCancellationRequested)
        {
            TransferCounts.AddFailure();
        }

        _error = error;
        _done = true;
    }

    private async Task<string?> TransferAsync()
    {
        if (!WebTransport.TryClassify(Url, out var uri, out _, out var classifyError) || uri == null)
        {
            return classifyError ?? "Not a web address: " + Url;
        }

        var dir = Path.GetDirectoryName(TargetPath);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        long have = 0;
        if (Resume && File.Exists(TargetPath))
        {
            have = new FileInfo(TargetPath).Length;
            if (have > MaxBytes)
            {
                have = StartOver();
            }
        }
        else
        {
            File.Delete(TargetPath);
        }

        // Two tries at most: one with the range, one from zero when the range was refused.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            ArmTimer(idle);
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            if (have > 0)
            {
                message.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(have, null);
            }

            TransferCounts.AddRequest();
            using var response = await WebTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            Interlocked.Exchange(ref _responseCode, code);
            if (have > 0 && response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                // Nothing left past our length: the partial file is not a prefix of this file.
                have = StartOver();
                continue;
            }

            if (code >= 400)
            {
                return $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {LogText.Escape(response.ReasonPhrase)}".TrimEnd();
            }

            if (code != 200 && code != 206)
            {
                return "Unexpected HTTP status " + code.ToString(CultureInfo.InvariantCulture);
            }

            if (IsHtmlPage(response))
            {
                StartOver();
                return "The server sent an HTML page instead of the file";
            }

            if (code == 206)
            {
                var range = response.Content.Headers.ContentRange;
                if (have == 0 || range?.From != have)
                {
                    // A part we did not ask for cannot be appended; fetch the whole file again.
                    have = StartOver();
                    continue;
                }
            }
            else if (have > 0)
            {
                // The range was ignored: this body is the whole file, so the partial file goes.
                have = StartOver();
            }

            var length = response.Content.Headers.ContentLength;
            if (length.HasValue && have + length.Value > MaxBytes)
            {
                StartOver();
                return "The file is larger than its manifest allows";
            }

            // A small file gets a small buffer; a pooled one, so many files in a row allocate nothing large.
            var size = (int)Math.Clamp(Math.Max(have, length ?? BufferSize), 4096, BufferSize);
            var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(size);
            try
            {
                return await ReceiveAsync(response, have, idle, buffer).ConfigureAwait(false);
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        return "The server does not honour byte ranges";
    }

    private async Task<string?> ReceiveAsync(HttpResponseMessage response, long have, CancellationTokenSource idle, byte[] buffer)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // Plain synchronous file calls: this runs on a worker, and small writes to the page cache do not block for long.
        using (var file = new FileStream(TargetPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 1, FileOptions.SequentialScan))
        {
            // The kept part is hashed first so the digest covers the whole file.
            file.SetLength(have);
            while (file.Position < have)
            {
                _stop.Token.ThrowIfCancellationRequested();
                var read = file.Read(buffer, 0, (int)Math.Min(buffer.Length, have - file.Position));
                if (read <= 0)
                {
                    break;
                }

                hash.AppendData(buffer, 0, read);
            }

            Interlocked.Exchange(ref _fileBytes, have);
            ArmTimer(idle);
            await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            var length = response.Content.Headers.ContentLength;
            var pace = new TransferPace(length ?? (MaxBytes == long.MaxValue ? -1 : MaxBytes - have));
            if (length is null or >= PipelineFrom)
            {
                // A large file: the network, the disk and the hash each get a core.
                var error = await ReceiveOverlappedAsync(body, file, hash, have, idle, buffer, pace).ConfigureAwait(false);
                if (error != null && error.StartsWith(TransferPace.TooSlow, StringComparison.Ordinal))
                {
                    // Too slow is no damage: the part that arrived stays for a resume.
                    return error;
                }

                if (error != null)
                {
                    file.Dispose();
                    StartOver();
                    return error;
                }
            }
            else
            {
                while (true)
                {
                    var read = await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                    if (read <= 0)
                    {
                        break;
                    }

                    ArmTimer(idle);
                    if (pace.Add(read) is { } slow)
                    {
                        // Too slow is no damage: the part that arrived stays for a resume.
                        file.Flush();
                        return slow;
                    }

                    if (have + read > MaxBytes)
                    {
                        file.Dispose();
                        StartOver();
                        return "The file is larger than its manifest allows";
                    }

                    TransferCounts.AddBytes(read);
                    file.Write(buffer, 0, read);
                    hash.AppendData(buffer, 0, read);
                    have += read;
                    Interlocked.Exchange(ref _fileBytes, have);
                }
            }

            file.Flush();
        }

        var digest = Convert.ToHexStringLower(hash.GetHashAndReset());
        if (ExpectedSha256 != null && !string.Equals(digest, ExpectedSha256, StringComparison.Ordinal))
        {
            HashMismatch = true;
            StartOver();
            return "Hash mismatch: expected " + ExpectedSha256 + ", got " + digest;
        }

        _sha256 = digest;
        return null;
    }

    /// <summary>
    /// Receives into two buffers in turn: while one fills from the network, the other is written to
    /// the file and hashed at the same time on two workers. Chunks reach the file and the hash in
    /// order, since each pair finishes before the next begins. Null on success, else the reason.
    /// </summary>
    private async Task<string?> ReceiveOverlappedAsync(Stream body, FileStream file, IncrementalHash hash, long have, CancellationTokenSource idle, byte[] first, TransferPace pace)
    {
        var second = System.Buffers.ArrayPool<byte>.Shared.Rent(first.Length);
        Task pending = Task.CompletedTask;
        try
        {
            var buffers = new[] { first, second };
            var turn = 0;
            while (true)
            {
                var buffer = buffers[turn];
                var filled = 0;
                while (filled < Math.Min(GatherBytes, buffer.Length))
                {
                    var read = await body.ReadAsync(buffer.AsMemory(filled), idle.Token).ConfigureAwait(false);
                    if (read <= 0)
                    {
                        break;
                    }

                    ArmTimer(idle);
                    filled += read;
                    TransferCounts.AddBytes(read);
                    if (pace.Add(read) is { } slow)
                    {
                        // What was written so far stays; this chunk is fetched again on the resume.
                        await pending.ConfigureAwait(false);
                        file.Flush();
                        return slow;
                    }
                }

                if (filled == 0)
                {
                    break;
                }

                if (have + filled > MaxBytes)
                {
                    await pending.ConfigureAwait(false);
                    return "The file is larger than its manifest allows";
                }

                // The other buffer is free again only once its chunk is written and hashed.
                await pending.ConfigureAwait(false);
                var count = filled;
                var write = Task.Run(() => file.Write(buffer, 0, count));
                var digest = Task.Run(() => hash.AppendData(buffer, 0, count));
                pending = Task.WhenAll(write, digest);
                have += filled;
                Interlocked.Exchange(ref _fileBytes, have);
                turn ^= 1;
            }

            await pending.ConfigureAwait(false);
            return null;
        }
        finally
        {
            // Never hand a buffer back while a worker still reads it.
            try
            {
                await pending.ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
            }

            System.Buffers.ArrayPool<byte>.Shared.Return(second);
        }
    }

    private void ArmTimer(CancellationTokenSource idle)
    {
        if (InactivitySeconds > 0)
        {
            idle.CancelAfter(TimeSpan.FromSeconds(InactivitySeconds));
        }
    }

    private long StartOver()
    {
        Interlocked.Increment(ref _restarts);
        Interlocked.Exchange(ref _fileBytes, 0);
        File.Delete(TargetPath);
        return 0;
    }

    private bool IsHtmlPage(HttpResponseMessage response)
    {
        var type = response.Content.Headers.ContentType?.MediaType;
        if (type == null || !type.Contains("html", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        // Content files are never pages; an HTML answer is an error page dressed as a success.
        var name = TargetPath.EndsWith(".temp", StringComparison.OrdinalIgnoreCase) ? TargetPath[..^5] : TargetPath;
        return !name.EndsWith(".html", StringComparison.OrdinalIgnoreCase) && !name.EndsWith(".htm", StringComparison.OrdinalIgnoreCase);
    }
}
