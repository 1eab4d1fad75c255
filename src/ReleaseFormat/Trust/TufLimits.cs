namespace ReleaseFormat.Trust;

/// <summary>The bounds the client applies before each read, in one place.</summary>
public sealed record TufLimits
{
    /// <summary>Largest root.json (its size is never signed for).</summary>
    public long RootMaxLength { get; init; } = 512 * 1024;

    /// <summary>Largest timestamp.json (its size is never signed for).</summary>
    public long TimestampMaxLength { get; init; } = 16 * 1024;

    /// <summary>Largest snapshot.json when timestamp gives no length.</summary>
    public long SnapshotMaxLength { get; init; } = 2 * 1024 * 1024;

    /// <summary>Largest targets metadata when snapshot gives no length.</summary>
    public long TargetsMaxLength { get; init; } = 5 * 1024 * 1024;

    /// <summary>Most new root versions taken in one refresh.</summary>
    public int MaxRootRotations { get; init; } = 256;

    /// <summary>Most targets roles visited in one target search.</summary>
    public int MaxDelegations { get; init; } = 32;
}
