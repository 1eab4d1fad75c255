/*
 * Serves one HTTP request at a time from the content root, deliberately misbehaving when a fault
 * rule matches the path. HandleAsync wraps AnswerAsync, turns exceptions into a log note plus a
 * 500 or a dropped connection, and logs the request in its finally block. AnswerAsync settles the
 * method, path, fault, caching validators and byte range in that order, then CopyAsync streams the
 * body. An Entry travels along to collect the bytes sent, the fault and a note for the log line.
 * Faults that need no file are answered early; the rest bend single steps of the normal path, so
 * their headers stay realistic.
 */
using ReleaseFormat;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http.Features;

namespace ContentServer;

/// <summary>Answers one request from the served tree, applying a fault rule when one is due, and logs it.</summary>
internal sealed class FileResponder(string root, FaultRules faults, CancellationToken stopping, Action<string> log)
{
    /// <summary>
    /// Requests run in parallel, hence the concurrent map. Keys are root-relative paths in the form
    /// FaultRules.Normalize gives, because Requests normalizes its argument before the lookup.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);

    private const int CopyBuffer = 64 * 1024;

    private const string HtmlPage =
        "<!DOCTYPE html>\n<html><head><title>Service unavailable</title></head>"
        + "<body><h1>Please sign in to the network</h1></body></html>\n";

    /// <summary>GET and HEAD requests of a relative path so far.</summary>
    public int Requests(string relative) => _counts.GetValueOrDefault(FaultRules.Normalize(relative));

    /// <summary>The request delegate.</summary>
    public async Task HandleAsync(HttpContext ctx)
    {
        // The raw target is preferred because Request.Path has already been decoded and had its
        // dot segments collapsed; the path check should judge what the client really sent.
        var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? string.Empty;
        var entry = new Entry(ctx, raw);
        // Either the client leaving or the server stopping cancels this token. Stalled and endless
        // answers have no other way to end.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
        try
        {
            await AnswerAsync(ctx, raw, entry, linked.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException)
        {
            // A server stop cancels the same token, so it is logged with this note too.
            entry.Note = "client gone";
        }
        catch (Exception ex)
        {
            entry.Note = "error " + ex.GetType().Name + ": " + ex.Message;
            // Until the headers are out, the answer can still be replaced; Clear also drops
            // headers already set for the file, such as its length and ETag. Afterwards the status
            // is fixed, and only a dropped connection tells the client that the body is
            // incomplete.
            if (!ctx.Response.HasStarted)
            {
                ctx.Response.Clear();
                ctx.Response.StatusCode = StatusCodes.Status500InternalServerError;
            }
            else
            {
                ctx.Abort();
            }
        }
        finally
        {
            // Runs last so that the line shows the final status, byte count and note, whichever
            // way the request ended.
            log(entry.Format(ctx));
        }
    }

    private async Task AnswerAsync(HttpContext ctx, string raw, Entry entry, CancellationToken token)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        var isHead = HttpMethods.IsHead(req.Method);
        if (!isHead && !HttpMethods.IsGet(req.Method))
        {
            res.Headers.Allow = "GET, HEAD";
            await PlainAsync(res, StatusCodes.Status405MethodNotAllowed, "method not allowed", isHead, token).ConfigureAwait(false);
            return;
        }

        if (!ServedPath.TryGetRelative(raw, out var relative, out var reason))
        {
            entry.Note = "refused: " + reason;
            // A folder looks like a missing file to the client, so no listing or hint is given;
            // other refused paths get 400. The exact reason goes only to the log.
            var status = reason == "folder" ? StatusCodes.Status404NotFound : StatusCodes.Status400BadRequest;
            await PlainAsync(res, status, reason == "folder" ? "not found" : "bad path", isHead, token).ConfigureAwait(false);
            return;
        }

        // Counted after the method and path checks but before the fault and the missing-file
        // answer: a 404 or a faulted request counts, a 405 or a refused path does not.
        _counts.AddOrUpdate(relative, 1, (_, n) => n + 1);
        var file = ServedPath.ResolveFile(root, relative, out reason);
        // Take uses up one firing of the rule, so call it once per request. Passing whether the
        // file exists lets rules that alter a real body wait until there is one.
        var fault = faults.Take(relative, file != null);
        if (fault != null)
        {
            entry.Fault = fault;
        }

        // Only faults that can be answered without a file end here. The others, including a stall
        // on an existing file, fall through and are applied further down.
        switch (fault)
        {
            case FaultKind.Refuse:
                ctx.Abort();
                return;
            case FaultKind.NotFound:
                await PlainAsync(res, StatusCodes.Status404NotFound, "not found", isHead, token).ConfigureAwait(false);
                return;
            case FaultKind.ServerError:
                await PlainAsync(res, StatusCodes.Status500InternalServerError, "server error", isHead, token).ConfigureAwait(false);
                return;
            case FaultKind.HtmlErrorPage:
                res.StatusCode = StatusCodes.Status200OK;
                res.ContentType = "text/html; charset=utf-8";
                await WriteTextAsync(res, HtmlPage, isHead, entry, token).ConfigureAwait(false);
                return;
            case FaultKind.Stall when file == null:
                res.StatusCode = StatusCodes.Status200OK;
                res.ContentType = "application/octet-stream";
                // Announces a megabyte that is never sent, so the client has a reason to keep
                // waiting.
                res.ContentLength = 1024 * 1024;
                await StallAsync(res, token).ConfigureAwait(false);
                return;
            case FaultKind.EndlessBody:
                res.StatusCode = StatusCodes.Status200OK;
                res.ContentType = "application/octet-stream";
                if (!isHead)
                {
                    var zeros = new byte[CopyBuffer];
                    // Leaves only by the exception a cancelled write throws, which HandleAsync
                    // catches. No length is set, so the client cannot tell where the body should
                    // end.
                    while (true)
                    {
                        await res.Body.WriteAsync(zeros, token).ConfigureAwait(false);
                        entry.Sent += zeros.Length;
                    }
                }

                return;
        }

        if (file == null)
        {
            // A link out of the root is named in the log, while the client gets the same 404 as
            // for a missing file.
            entry.Note ??= reason == "link leaves the root" ? "refused: " + reason : null;
            await PlainAsync(res, StatusCodes.Status404NotFound, "not found", isHead, token).ConfigureAwait(false);
            return;
        }

        var info = new FileInfo(file);
        var length = info.Length;
        // HTTP dates carry whole seconds. Without the cut, a file written at 12:00:00.7 would look
        // newer than the 12:00:00 the client sends back, and the date check would never give 304.
        var modified = TruncateToSeconds(info.LastWriteTimeUtc);
        // Built from the hex length and the full-precision write time, so a rewrite within the
        // same second still changes the tag. A 1024-byte file's tag starts with "400-".
        var etag = "\"" + length.ToString("x", CultureInfo.InvariantCulture) + "-"
            + info.LastWriteTimeUtc.Ticks.ToString("x", CultureInfo.InvariantCulture) + "\"";
        res.Headers.AcceptRanges = "bytes";
        res.Headers.ETag = etag;
        res.Headers.LastModified = modified.ToString("R", CultureInfo.InvariantCulture);
        res.Headers.CacheControl = CacheControlOf(relative);
        res.ContentType = ContentTypeOf(relative);

        // Skipped when a fault is due: the rule is already spent, and a 304 would hide its effect.
        if (fault == null && NotModified(req, etag, modified))
        {
            res.StatusCode = StatusCodes.Status304NotModified;
            return;
        }

        var range = ByteRange.Parse(req.Headers.Range, length);
        // A stale If-Range means the client holds part of another version, so it gets the whole
        // file instead of a piece that would not fit. This also turns a would-be 416 into a 200.
        if (range.Kind != ByteRangeKind.None && !IfRangeHolds(req.Headers.IfRange, etag, modified))
        {
            range = new ByteRange(ByteRangeKind.None, 0, 0);
        }

        if (fault == FaultKind.IgnoreRange)
        {
            range = new ByteRange(ByteRangeKind.None, 0, 0);
        }
        else if (fault == FaultKind.WrongContentRange && length > 0)
        {
            // Picks a start that differs from the one asked for: "bytes=100-" is answered from 0,
            // while a request from 0 or without a range is answered from 1. A one-byte file can
            // only start at 0. Header and body agree with each other, just not with the request.
            var start = range.Kind == ByteRangeKind.Range && range.Start > 0 ? 0 : Math.Min(1, length - 1);
            range = new ByteRange(ByteRangeKind.Range, start, length - 1);
        }

        if (range.Kind == ByteRangeKind.Unsatisfiable)
        {
            res.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
            await PlainAsync(res, StatusCodes.Status416RangeNotSatisfiable, "range not satisfiable", isHead, token).ConfigureAwait(false);
            return;
        }

        long offset = 0;
        var count = length;
        if (range.Kind == ByteRangeKind.Range)
        {
            offset = range.Start;
            count = range.Count;
            res.StatusCode = StatusCodes.Status206PartialContent;
            res.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {range.Start}-{range.End}/{length}");
        }
        else
        {
            res.StatusCode = StatusCodes.Status200OK;
        }

        // The lie at least doubles the length and adds no less than 1024 bytes: 300 becomes 1324,
        // 5000 becomes 10000. Even an empty body therefore falls short.
        res.ContentLength = fault == FaultKind.LyingContentLength ? count + Math.Max(1024, count) : count;
        if (fault == FaultKind.Stall)
        {
            // The same headers a good answer has, so only the silence after them is wrong.
            await StallAsync(res, token).ConfigureAwait(false);
            return;
        }

        // HEAD stops here, after status, range and length are set, so it reports the headers GET
        // would have. A stall comes earlier and so holds up HEAD as well.
        if (isHead)
        {
            return;
        }

        // Integer division rounds down, so a 5-byte body sends 2 bytes under Truncate.
        var send = fault == FaultKind.Truncate ? count / 2 : count;
        await CopyAsync(ctx, file, offset, send, fault, entry, token).ConfigureAwait(false);
        if (fault is FaultKind.Truncate or FaultKind.LyingContentLength)
        {
            // A flush only hands the bytes to the connection's sender; give them time to leave before the drop.
            await res.Body.FlushAsync(token).ConfigureAwait(false);
            await Task.Delay(200, token).ConfigureAwait(false);
            ctx.Abort();
        }
    }

    private async Task CopyAsync(HttpContext ctx, string file, long offset, long count, FaultKind? fault, Entry entry, CancellationToken token)
    {
        var slow = fault == FaultKind.SlowBody;
        // The position counts from the start of the sent body, not of the file. -1 never matches
        // below, as done starts at 0.
        var flipAt = fault == FaultKind.FlipByte ? count / 2 : -1;
        // The clamp keeps any configured piece size usable: zero or less becomes one byte, and
        // large values stop at the normal buffer size.
        var chunk = slow ? Math.Clamp(faults.SlowChunkBytes, 1, CopyBuffer) : CopyBuffer;
        var buffer = new byte[chunk];
        // A buffer size of 1 turns off FileStream's own buffering, which would only duplicate the
        // one above. The share flags let others rewrite or delete the file during the transfer.
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        stream.Position = offset;
        long done = 0;
        while (done < count)
        {
            // Capped by what is left, so a file that has grown meanwhile cannot push the body past
            // its announced length.
            var want = (int)Math.Min(buffer.Length, count - done);
            var read = await stream.ReadAsync(buffer.AsMemory(0, want), token).ConfigureAwait(false);
            if (read <= 0)
            {
                // The file shrank under us: the announced length can no longer be met.
                entry.Note = "file changed while sending";
                ctx.Abort();
                return;
            }

            // True for the one piece holding the chosen byte. With 200000 bytes and full
            // 65536-byte reads, flipAt is 100000 and lands at index 34464 of the second piece.
            if (flipAt >= done && flipAt < done + read)
            {
                buffer[flipAt - done] ^= 0xFF;
            }

            await ctx.Response.Body.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
            done += read;
            entry.Sent += read;
            if (slow)
            {
                // Without the flush, small pieces could gather in the response buffer and leave
                // together, losing the trickle.
                await ctx.Response.Body.FlushAsync(token).ConfigureAwait(false);
                await Task.Delay(faults.SlowDelay, token).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// Sends the headers, then waits until the token is cancelled. It ends by throwing, so callers
    /// do not get past the await in normal running.
    /// </summary>
    private static async Task StallAsync(HttpResponse res, CancellationToken token)
    {
        await res.StartAsync(token).ConfigureAwait(false);
        await res.Body.FlushAsync(token).ConfigureAwait(false);
        await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false);
    }

    /// <summary>
    /// HEAD gets the length without the text. These short bodies are not added to Entry.Sent,
    /// unlike those of WriteTextAsync.
    /// </summary>
    private static async Task PlainAsync(HttpResponse res, int status, string text, bool isHead, CancellationToken token)
    {
        res.StatusCode = status;
        res.ContentType = "text/plain; charset=utf-8";
        var bytes = Encoding.UTF8.GetBytes(text + "\n");
        res.ContentLength = bytes.Length;
        if (!isHead)
        {
            await res.Body.WriteAsync(bytes, token).ConfigureAwait(false);
        }
    }

    private static async Task WriteTextAsync(HttpResponse res, string text, bool isHead, Entry entry, CancellationToken token)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        res.ContentLength = bytes.Length;
        if (!isHead)
        {
            await res.Body.WriteAsync(bytes, token).ConfigureAwait(false);
            entry.Sent += bytes.Length;
        }
    }

    /// <summary>
    /// If-None-Match decides alone when present, and the date is read only without it. A missing or
    /// unreadable date yields false, so the file is sent.
    /// </summary>
    private static bool NotModified(HttpRequest req, string etag, DateTime modified)
    {
        var noneMatch = req.Headers.IfNoneMatch.ToString();
        if (noneMatch.Length > 0)
        {
            return noneMatch.Trim() == "*" || noneMatch.Split(',').Any(t => WeakEquals(t.Trim(), etag));
        }

        return TryDate(req.Headers.IfModifiedSince.ToString(), out var since) && modified <= since;
    }

    /// <summary>An If-Range holds when its strong validator equals the file's ETag or its date equals Last-Modified.</summary>
    private static bool IfRangeHolds(string? ifRange, string etag, DateTime modified)
    {
        if (string.IsNullOrWhiteSpace(ifRange))
        {
            return true;
        }

        var value = ifRange.Trim();
        if (value.StartsWith('"') || value.StartsWith("W/", StringComparison.Ordinal))
        {
            // Strong comparison: a W/ tag can never equal the file's tag, which starts with a
            // quote, so weak tags lead to the whole file.
            return string.Equals(value, etag, StringComparison.Ordinal);
        }

        return TryDate(value, out var date) && date == modified;
    }

    /// <summary>
    /// Ignores a W/ prefix on the client's tag, which is enough for cache revalidation but not for
    /// joining ranges.
    /// </summary>
    private static bool WeakEquals(string tag, string etag) =>
        string.Equals(tag.StartsWith("W/", StringComparison.Ordinal) ? tag[2..] : tag, etag, StringComparison.Ordinal);

    /// <summary>
    /// Accepts only the "R" form that Last-Modified is written in; other date styles count as
    /// absent.
    /// </summary>
    private static bool TryDate(string text, out DateTime date)
    {
        var ok = DateTimeOffset.TryParseExact(text.Trim(), "R", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal, out var parsed);
        date = ok ? parsed.UtcDateTime : default;
        return ok;
    }

    private static DateTime TruncateToSeconds(DateTime utc) =>
        new(utc.Ticks - (utc.Ticks % TimeSpan.TicksPerSecond), DateTimeKind.Utc);

    /// <summary>
    /// How long caches may keep a file: the repository's versioned metadata and hash-named targets
    /// never change once written, so for good; timestamp.json briefly (a stale one still names a
    /// whole, present release); the plain files keep one name across releases, so always revalidated.
    /// </summary>
    internal static string CacheControlOf(string relative) =>
        RepositoryLayout.IsImmutable(relative) ? "public, max-age=31536000, immutable"
        : relative == RepositoryLayout.MetadataFolder + RepositoryLayout.TimestampFile ? "public, max-age=" + TimestampMaxAgeSeconds
        : "no-cache";

    /// <summary>Seconds a cache may keep timestamp.json.</summary>
    internal const int TimestampMaxAgeSeconds = 60;

    private static string ContentTypeOf(string relative) => Path.GetExtension(relative).ToLowerInvariant() switch
    {
        ".txt" => "text/plain; charset=utf-8",
        ".json" => "application/json",
        ".html" or ".htm" => "text/html; charset=utf-8",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".mp4" => "video/mp4",
        _ => "application/octet-stream",
    };

    private sealed class Entry(HttpContext ctx, string raw)
    {
        /// <summary>
        /// Taken when the entry is created, so the log shows arrival time although the line is
        /// written at the end.
        /// </summary>
        private readonly DateTimeOffset _at = DateTimeOffset.UtcNow;

        public long Sent { get; set; }

        public string? Note { get; set; }

        public FaultKind? Fault { get; set; }

        public string Format(HttpContext done)
        {
            // Shows "-" when the connection was aborted before any header left, since the status
            // code then never reached the client.
            var status = done.Response.HasStarted || !ctx.RequestAborted.IsCancellationRequested ? done.Response.StatusCode.ToString(CultureInfo.InvariantCulture) : "-";
            var target = raw.Length > 512 ? raw[..512] + "..." : raw;
            return string.Create(CultureInfo.InvariantCulture, $"{_at:yyyy-MM-ddTHH:mm:ss.fffZ} {ctx.Connection.RemoteIpAddress} \"{ctx.Request.Method} {target} {ctx.Request.Protocol}\" {status} {Sent}{(Fault != null ? " fault " + Fault : string.Empty)}{(Note != null ? " " + Note : string.Empty)}");
        }
    }
}
