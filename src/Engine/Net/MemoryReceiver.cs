using System.Text;

namespace Engine;

/// <summary>Keeps the whole body of a request in memory; the default receiver of a request.</summary>
public sealed class MemoryReceiver : ResponseReceiver
{
    // A hostile length must not make us reserve much before the bytes arrived; beyond this the
    // buffer grows with what really comes.
    private const long MaxReserve = 4L * 1024 * 1024;

    private static long s_defaultMaxBytes = 256L * 1024 * 1024;

    private byte[] _buffer = Array.Empty<byte>();
    private long _limit = -1;
    private int _count;
    private byte[]? _data;
    private string? _text;

    /// <summary>The bytes received so far, copied once the body is complete.</summary>
    public override byte[]? Data
    {
        get
        {
            if (_data != null)
            {
                return _data;
            }

            var copy = _buffer.AsSpan(0, _count).ToArray();
            if (IsComplete)
            {
                _data = copy;
            }

            return copy;
        }
    }

    /// <summary>The received bytes as UTF-8 text without a byte-order mark.</summary>
    public override string? Text
    {
        get
        {
            if (_text != null)
            {
                return _text;
            }

            var span = _buffer.AsSpan(0, _count);
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            {
                span = span[3..];
            }

            if (Clipped)
            {
                span = span[..WholeCharacters(span)];
            }

            var text = Encoding.UTF8.GetString(span);
            if (IsComplete)
            {
                _text = text;
            }

            return text;
        }
    }

    /// <summary>Number of bytes held.</summary>
    public int Count => _count;

    /// <summary>
    /// Limit given to new receivers, in bytes (256 MB unless changed). Bodies larger than this
    /// belong on disk, through a receiver that streams them there.
    /// </summary>
    public static long DefaultMaxBytes
    {
        get => Interlocked.Read(ref s_defaultMaxBytes);
        set => Interlocked.Exchange(ref s_defaultMaxBytes, Math.Clamp(value, 0, Array.MaxLength));
    }

    /// <summary>
    /// Most bytes this receiver keeps; a body announced or found larger ends the request with a
    /// "Response body too large" error instead of growing memory without end.
    /// </summary>
    public long MaxBytes { get; set; } = DefaultMaxBytes;

    /// <summary>
    /// When true a longer body is not an error: the first <see cref="MaxBytes"/> bytes are kept,
    /// the transfer stops there and the request ends as complete with <see cref="Clipped"/> set.
    /// For texts that are only ever shown up to a limit.
    /// </summary>
    public bool ClipAtMax { get; init; }

    /// <summary>True when the body went on beyond <see cref="MaxBytes"/> and only its start is held (<see cref="ClipAtMax"/>).</summary>
    public bool Clipped { get; private set; }

    /// <inheritdoc/>
    public override bool HasEnough => Clipped;

    /// <inheritdoc/>
    public override long BoundBytes => Math.Clamp(MaxBytes, 0, Array.MaxLength);

    /// <inheritdoc/>
    protected internal override void OnContentLength(long contentLength)
    {
        var max = Math.Clamp(MaxBytes, 0, Array.MaxLength);
        if (contentLength > max && ClipAtMax)
        {
            contentLength = max;
        }
        else if (contentLength > max)
        {
            throw new InvalidDataException($"Response body too large: {contentLength} bytes announced, the in-memory limit is {max}");
        }

        // A body may not outgrow its announced length either.
        _limit = contentLength >= 0 ? contentLength : max;
        if (contentLength > 0 && _buffer.Length < contentLength)
        {
            Array.Resize(ref _buffer, (int)Math.Min(contentLength, MaxReserve));
        }
    }

    /// <inheritdoc/>
    protected internal override bool OnData(byte[] buffer, int count)
    {
        var limit = _limit >= 0 ? _limit : Math.Clamp(MaxBytes, 0, Array.MaxLength);
        if ((long)_count + count > limit && ClipAtMax)
        {
            // Keep what fits and stop: nothing beyond the bound is held or asked for.
            count = (int)(limit - _count);
            Clipped = true;
        }
        else if ((long)_count + count > limit)
        {
            throw new InvalidDataException($"Response body too large: more than {limit} bytes arrived, the limit of this in-memory download");
        }

        if (_count + count > _buffer.Length)
        {
            var size = (int)Math.Max(_count + count, Math.Min(limit, Math.Max(4096L, _buffer.Length * 2L)));
            Array.Resize(ref _buffer, size);
        }

        Buffer.BlockCopy(buffer, 0, _buffer, _count, count);
        _count += count;
        return !Clipped;
    }

    // The length of the span without a UTF-8 sequence that the bound cut short at its end.
    private static int WholeCharacters(ReadOnlySpan<byte> span)
    {
        for (var back = 1; back <= Math.Min(4, span.Length); back++)
        {
            var b = span[^back];
            if ((b & 0xC0) == 0x80)
            {
                continue; // a continuation byte: look further back for its lead
            }

            var need = b >= 0xF0 ? 4 : b >= 0xE0 ? 3 : b >= 0xC0 ? 2 : 1;
            return need > back ? span.Length - back : span.Length;
        }

        return span.Length;
    }

    /// <inheritdoc/>
    public override void Dispose()
    {
        _buffer = Array.Empty<byte>();
        _count = 0;
        _data = null;
        _text = null;
        base.Dispose();
    }
}
