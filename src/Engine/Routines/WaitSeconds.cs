using System.Collections;

namespace Engine;

/// <summary>Yield this to resume once the given game time (or real time) has passed.</summary>
public sealed class WaitSeconds : IEnumerator
{
    private readonly double _seconds;
    private readonly bool _realTime;
    private double _start = double.NaN;

    /// <summary>Creates a wait of a number of seconds of game time, or of real time.</summary>
    public WaitSeconds(double seconds, bool realTime = false)
    {
        _seconds = double.IsFinite(seconds) ? Math.Max(0, seconds) : 0;
        _realTime = realTime;
    }

    /// <inheritdoc />
    public object? Current => null;

    /// <inheritdoc />
    public bool MoveNext()
    {
        var now = _realTime ? Clock.RealTimeSinceStart : Clock.Time;
        if (double.IsNaN(_start))
        {
            _start = now;
        }

        return now - _start < _seconds;
    }

    /// <inheritdoc />
    public void Reset() => _start = double.NaN;
}
