using ReleaseFormat.Trust;

/// <summary>
/// The content release the update trusts, as its TUF targets metadata names it: the release
/// number (the targets role's version, which only grows) and every file's length and SHA-256.
/// Server files are fetched only at their hash-named addresses, so no cache can hand over a file
/// of another release under the same name.
/// </summary>
public sealed class TrustedRelease
{
    private readonly IReadOnlyDictionary<string, TargetFile> _targets;

    /// <summary>Takes the trusted top-level targets role.</summary>
    public TrustedRelease(TargetsMetadata targets)
    {
        Release = targets.Version;
        _targets = targets.Targets;
        Files = targets.Targets
            .Where(t => t.Value.Hashes.ContainsKey("sha256"))
            .ToDictionary(t => t.Key, t => t.Value.Hashes["sha256"], StringComparer.Ordinal);
    }

    /// <summary>The release number.</summary>
    public long Release { get; }

    /// <summary>The content version its signed app version line names, once read (null before).</summary>
    public string? ContentVersion { get; set; }

    /// <summary>Relative path to lower-case hex SHA-256 of every file of the release.</summary>
    public IReadOnlyDictionary<string, string> Files { get; }

    /// <summary>The signed description of a file, or null when the release does not name it.</summary>
    public TargetFile? Target(string relativePath) => _targets.GetValueOrDefault(relativePath);

    /// <summary>The file's signed length, or null when the release does not name it.</summary>
    public long? LengthOf(string relativePath) => _targets.TryGetValue(relativePath, out var t) ? t.Length : null;

    /// <summary>The server address (below the root) of a file of the release, or null when the release does not name it.</summary>
    public string? AddressOf(string relativePath) =>
        Files.TryGetValue(relativePath, out var sha256) ? RepositoryLayout.TargetAddress(relativePath, sha256) : null;
}
