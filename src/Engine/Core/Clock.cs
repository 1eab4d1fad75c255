namespace Engine;

/// <summary>The engine clock of the running host: frame count, frame delta, game time, real time.</summary>
public static class Clock
{
    /// <summary>Frames run so far (1 during the first frame).</summary>
    public static long FrameCount => State?.FrameCount ?? 0;

    /// <summary>Game seconds of this frame (real delta times the time scale).</summary>
    public static float DeltaTime => State?.DeltaTime ?? 0;

    /// <summary>Real seconds of this frame.</summary>
    public static float UnscaledDeltaTime => State?.UnscaledDeltaTime ?? 0;

    /// <summary>Game seconds since start (scaled).</summary>
    public static double Time => State?.Time ?? 0;

    /// <summary>Real seconds since start, unscaled; the headless host's manual clock drives it too.</summary>
    public static double RealTimeSinceStart => State?.RealTime ?? 0;

    /// <summary>The calendar time now (UTC) as the device's clock has it; it may be wrong, so only expiry checks use it.</summary>
    public static DateTimeOffset UtcNow => State?.UtcNow ?? new ClockState().UtcNow;

    /// <summary>Multiplier from real to game time; 0 pauses game time.</summary>
    public static float TimeScale
    {
        get => State?.TimeScale ?? 1;
        set
        {
            if (State != null)
            {
                State.TimeScale = float.IsFinite(value) && value >= 0 ? value : 1;
            }
        }
    }

    private static ClockState? State => EngineHost.Current?.ClockState;
}
