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

    /// <summary>Replaces the file as a whole (never half-written).</summary>
    void Write(string fileName, ReadOnlySpan<byte> bytes);

    /// <summary>Removes the file if present.</summary>
    void Delete(string fileName);
}
