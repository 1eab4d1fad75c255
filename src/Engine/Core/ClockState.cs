namespace Engine;

/// <summary>Clock values of one host, advanced once per frame.</summary>
public sealed class ClockState
{
    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Game seconds of this frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of this frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public double RealTime { get; private set; }

    /// <summary>Multiplier from real to game time.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>
    /// The calendar time (UTC) when the host started; a test may set it to act as a device whose
    /// clock is wrong. The calendar time now is this plus the real seconds since start.
    /// </summary>
    public DateTimeOffset WallClockAtStart { get; set; } = ReadWallClock();

    /// <summary>The calendar time now (UTC), as the device's clock has it.</summary>
    public DateTimeOffset UtcNow => WallClockAtStart + TimeSpan.FromSeconds(RealTime);

    private static DateTimeOffset ReadWallClock()
    {
        // The one place calendar time enters the engine: expiry dates of signed releases need it.
#pragma warning disable RS0030
        return TimeProvider.System.GetUtcNow();
#pragma warning restore RS0030
    }

    internal void Advance(double realDelta)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0)
        {
            realDelta = 0;
        }

        // A long stall (a debugger, a suspended laptop) must not make one giant game step.
        var capped = Math.Min(realDelta, 1.0 / 3.0);
        FrameCount++;
        UnscaledDeltaTime = (float)realDelta;
        DeltaTime = (float)(capped * TimeScale);
        Time += capped * TimeScale;
        RealTime += realDelta;
    }
}
