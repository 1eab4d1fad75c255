namespace ContentBuilder;

/// <summary>
/// How long each role's metadata stays valid from the moment it is signed. Timestamp is short:
/// a server re-signs it (the "timestamp" command) well within that time, and a client that sees
/// no fresh one refuses to move on, so nobody can hold a class on an old release for longer.
/// </summary>
public sealed record TufExpiry
{
    /// <summary>Days of root.json (its keys stay offline; renewed with rotate-root).</summary>
    public double RootDays { get; init; } = 365;

    /// <summary>Days of the targets and app roles (re-signed with every release).</summary>
    public double TargetsDays { get; init; } = 365;

    /// <summary>Days of snapshot.json.</summary>
    public double SnapshotDays { get; init; } = 90;

    /// <summary>Days of timestamp.json.</summary>
    public double TimestampDays { get; init; } = 7;
}
