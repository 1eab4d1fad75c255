using System.Globalization;

namespace ContentServer;

/// <summary>What a Range header asks of a file of a known length.</summary>
internal readonly record struct ByteRange(ByteRangeKind Kind, long Start, long End)
{
    /// <summary>Bytes in the range (inclusive end).</summary>
    public long Count => End - Start + 1;

    /// <summary>
    /// Reads one "bytes=" range; several ranges or a malformed header are ignored (the whole
    /// file is sent), as the protocol allows.
    /// </summary>
    public static ByteRange Parse(string? header, long length)
    {
        if (string.IsNullOrWhiteSpace(header))
        {
            return new(ByteRangeKind.None, 0, 0);
        }

        var text = header.Trim();
        if (!text.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || text.Contains(','))
        {
            return new(ByteRangeKind.None, 0, 0);
        }

        var spec = text["bytes=".Length..].Trim();
        var dash = spec.IndexOf('-');
        if (dash < 0)
        {
            return new(ByteRangeKind.None, 0, 0);
        }

        var first = spec[..dash].Trim();
        var last = spec[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            // A suffix: the last N bytes.
            if (!TryDigits(last, out var suffix))
            {
                return new(ByteRangeKind.None, 0, 0);
            }

            if (suffix == 0 || length == 0)
            {
                return new(ByteRangeKind.Unsatisfiable, 0, 0);
            }

            var from = Math.Max(0, length - suffix);
            return new(ByteRangeKind.Range, from, length - 1);
        }

        if (!TryDigits(first, out var start))
        {
            return new(ByteRangeKind.None, 0, 0);
        }

        long end;
        if (last.Length == 0)
        {
            end = length - 1;
        }
        else if (!TryDigits(last, out end) || end < start)
        {
            return new(ByteRangeKind.None, 0, 0);
        }

        if (start >= length)
        {
            return new(ByteRangeKind.Unsatisfiable, 0, 0);
        }

        return new(ByteRangeKind.Range, start, Math.Min(end, length - 1));
    }

    private static bool TryDigits(string text, out long value)
    {
        value = 0;
        return text.Length is > 0 and <= 19
            && text.All(char.IsAsciiDigit)
            && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
