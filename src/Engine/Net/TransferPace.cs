using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// How slowly a download may arrive, set in this one place for every transfer: besides the
/// inactivity limit (no byte at all), a body must keep up a minimum rate over each window and end
/// within a deadline that follows from its expected length at that rate, so a server that sends a
/// byte now and then cannot hold a start for hours. One instance watches one transfer, on the
/// thread that receives it.
/// </summary>
public sealed class TransferPace
{
    /// <summary>How every too-slow verdict begins.</summary>
    public const string TooSlow = "Download too slow";

    private static double s_minBytesPerSecond = 8 * 1024;
    private static double s_windowSeconds = 30;

    private readonly long _start = Stopwatch.GetTimestamp();
    private readonly double _deadlineSeconds;
    private readonly double _minRate = MinBytesPerSecond;
    private readonly double _window = WindowSeconds;
    private long _windowStart;
    private long _windowBytes;

    /// <summary>Starts watching a transfer of <paramref name="expectedBytes"/> (negative when unknown: then only the rate is watched).</summary>
    public TransferPace(long expectedBytes)
    {
        _windowStart = _start;
        _deadlineSeconds = expectedBytes >= 0 ? DeadlineSeconds(expectedBytes) : double.PositiveInfinity;
    }

    /// <summary>Least average rate over a window, in bytes per second (8 KB/s unless changed; 0 turns the watch off).</summary>
    public static double MinBytesPerSecond
    {
        get => Volatile.Read(ref s_minBytesPerSecond);
        set => Volatile.Write(ref s_minBytesPerSecond, value is > 0 and < double.PositiveInfinity ? value : 0);
    }

    /// <summary>Length of the window over which the rate is measured, in real seconds (30 unless changed).</summary>
    public static double WindowSeconds
    {
        get => Volatile.Read(ref s_windowSeconds);
        set => Volatile.Write(ref s_windowSeconds, value is > 0 and < double.PositiveInfinity ? value : 30);
    }

    /// <summary>Seconds a body of the given length may take: one window plus its length at the least rate.</summary>
    public static double DeadlineSeconds(long expectedBytes)
    {
        var rate = MinBytesPerSecond;
        return rate <= 0 ? double.PositiveInfinity : WindowSeconds + (Math.Max(0, expectedBytes) / rate);
    }

    /// <summary>Counts bytes that arrived; returns why the transfer is too slow to go on, or null.</summary>
    public string? Add(long bytes)
    {
        if (_minRate <= 0)
        {
            return null;
        }

        var now = Stopwatch.GetTimestamp();
        var total = Stopwatch.GetElapsedTime(_start, now).TotalSeconds;
        if (total > _deadlineSeconds)
        {
            return TooSlow + ": not done within " + _deadlineSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s";
        }

        _windowBytes += bytes;
        var span = Stopwatch.GetElapsedTime(_windowStart, now).TotalSeconds;
        if (span < _window)
        {
            return null;
        }

        if (_windowBytes < _minRate * span)
        {
            return TooSlow + ": " + _windowBytes.ToString(CultureInfo.InvariantCulture) + " bytes in " + span.ToString("0.#", CultureInfo.InvariantCulture)
                + " s, less than " + _minRate.ToString("0", CultureInfo.InvariantCulture) + " bytes/s";
        }

        _windowStart = now;
        _windowBytes = 0;
        return null;
    }
}
