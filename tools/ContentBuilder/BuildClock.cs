namespace ContentBuilder;

/// <summary>The wall clock a build signs expiry dates from; tests pass their own time instead.</summary>
public static class BuildClock
{
    /// <summary>The current UTC time.</summary>
    public static DateTimeOffset UtcNow()
    {
        // Expiry dates are calendar time by nature; the builder runs outside any engine clock.
#pragma warning disable RS0030
        return TimeProvider.System.GetUtcNow();
#pragma warning restore RS0030
    }
}
