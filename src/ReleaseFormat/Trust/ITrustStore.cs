namespace ReleaseFormat.Trust;

/// <summary>
/// Where trusted metadata is kept between runs, by plain file name ("root.json",
/// "timestamp.json", "ROLE.json" with the role name URL-escaped). Names are single path
/// segments; implementations refuse any other. Several stores combine with
/// <see cref="HighestVersionTrustStore"/>.
/// </summary>
public interface ITrustStore
{
    /// <summary>The file's bytes, or null when absent; a file longer than <paramref name="maxLength"/> is treated as absent.</summary>
    byte[]? Read(string fileName, long maxLength);

    /// <summary>
    /// Every stored copy of the file, highest <c>signed.version</c> first (none, or the one
    /// <see cref="Read"/> gives, for a single store). None of them is verified: the client takes
    /// the first that verifies, so a copy it cannot verify never stands in for a valid one.
    /// </summary>
    IReadOnlyList<byte[]> ReadCopies(string fileName, long maxLength) => Read(fileName, maxLength) is { } bytes ? [bytes] : [];

    /// <summary>Replaces the file as a whole (never half-written).</summary>
    void Write(string fileName, ReadOnlySpan<byte> bytes);

    /// <summary>Removes the file if present.</summary>
    void Delete(string fileName);
}
