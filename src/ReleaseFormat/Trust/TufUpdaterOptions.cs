namespace ReleaseFormat.Trust;

/// <summary>What a <see cref="TufUpdater"/> works with: transports, store, clock, shipped root, bounds.</summary>
public sealed class TufUpdaterOptions
{
    /// <summary>Fetches metadata files relative to the repository's metadata address.</summary>
    public required ITufTransport Metadata { get; init; }

    /// <summary>Fetches targets relative to the targets address; null when this updater only refreshes metadata.</summary>
    public ITufTransport? Targets { get; init; }

    /// <summary>Where trusted metadata is read from and persisted to.</summary>
    public required ITrustStore Store { get; init; }

    /// <summary>Wall-clock time in UTC, read once when a refresh starts (the fixed update start time).</summary>
    public required Func<DateTimeOffset> WallClock { get; init; }

    /// <summary>The root shipped with the program (root.json's bytes); used when the store holds none, or an older one.</summary>
    public byte[]? ShippedRoot { get; init; }

    /// <summary>Fetch targets of a consistent-snapshot repository as HASH.NAME (TUF's default).</summary>
    public bool PrefixTargetsWithHash { get; init; } = true;

    /// <summary>Told of each stored copy of trusted metadata that is passed over because it does not verify (the text is escaped); may be null.</summary>
    public Action<string>? Report { get; init; }

    /// <summary>Size and count bounds.</summary>
    public TufLimits Limits { get; init; } = new();
}
