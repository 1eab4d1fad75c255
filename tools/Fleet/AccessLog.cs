using System.Globalization;

namespace Fleet;

/// <summary>
/// Reads an nginx access log in its default ("combined") format from a byte offset on, so a run
/// counts only the requests it caused: lines, and the body bytes the server sent.
/// </summary>
public static class AccessLog
{
    /// <summary>Most bytes of log read at once; a longer log is counted only up to this.</summary>
    public const long MaxBytes = 512L * 1024 * 1024;

    /// <summary>The log's length now (0 when it does not exist yet), to count from later.</summary>
    public static long Mark(string? path) => path != null && File.Exists(path) ? new FileInfo(path).Length : 0;

    /// <summary>Requests and body bytes logged after <paramref name="offset"/>; (0, 0) without a log.</summary>
    public static (long Requests, long Bytes) CountSince(string? path, long offset)
    {
        if (path == null || !File.Exists(path))
        {
            return (0, 0);
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        stream.Seek(Math.Min(offset, stream.Length), SeekOrigin.Begin);
        using var reader = new StreamReader(new BoundedStream(stream, MaxBytes));
        long requests = 0;
        long bytes = 0;
        while (reader.ReadLine() is { } line)
        {
            if (TryParse(line, out var sent))
            {
                requests++;
                bytes += sent;
            }
        }

        return (requests, bytes);
    }

    /// <summary>The body bytes of one log line: the number after the status, which follows the quoted request.</summary>
    public static bool TryParse(string line, out long bodyBytes)
    {
        bodyBytes = 0;
        var open = line.IndexOf('"', StringComparison.Ordinal);
        var close = open < 0 ? -1 : line.IndexOf('"', open + 1);
        if (close < 0)
        {
            return false;
        }

        var rest = line.AsSpan(close + 1).Trim();
        var space = rest.IndexOf(' ');
        if (space < 0)
        {
            return false;
        }

        var after = rest[(space + 1)..];
        var end = after.IndexOf(' ');
        var number = end < 0 ? after : after[..end];
        return long.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out bodyBytes);
    }

    private sealed class BoundedStream(Stream inner, long limit) : Stream
    {
        private long _left = limit;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (_left <= 0)
            {
                return 0;
            }

            var read = inner.Read(buffer, offset, (int)Math.Min(count, _left));
            _left -= read;
            return read;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
