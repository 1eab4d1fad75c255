namespace Engine;

/// <summary>One entry of a loaded bundle, with its bytes (deflated ones once inflated and verified) and, once decoded, its objects.</summary>
internal sealed class BundleEntry
{
    private string? _fileName;
    private string? _stem;

    internal BundleEntry(string path, BundleAssetKind kind, long length, IReadOnlyList<SpriteFrame> sprites)
    {
        Path = path;
        Kind = kind;
        Length = length;
        Sprites = sprites;
    }

    internal string Path { get; }

    // Made on first use (most opens never look an asset up by file name); a race makes equal strings.
    internal string FileName => _fileName ??= Path[(Path.LastIndexOf('/') + 1)..];

    internal string Stem => _stem ??= FileName.LastIndexOf('.') is var dot && dot > 0 ? FileName[..dot] : FileName;

    internal BundleAssetKind Kind { get; }

    internal long Length { get; }

    internal IReadOnlyList<SpriteFrame> Sprites { get; }

    internal byte[]? Bytes { get; set; }

    // The entry's bytes as they lie in the bundle file, until they are taken: stored entries
    // (already checked) are copied out on first use, deflated ones inflated and checked then.
    internal ArraySegment<byte> Packed { get; set; }

    internal bool Deflated { get; set; }

    // The index's SHA-256 as bytes, compared when a deflated entry is inflated.
    internal byte[] Hash { get; set; } = [];

    // The log line of a deflated entry that failed its check; repeated by every later load.
    internal string? Damage { get; set; }

    // Decoded once and shared by every later load; guarded by the owning bundle's lock.
    internal bool Decoded { get; set; }

    internal object? Main { get; set; }

    internal object[] Subs { get; set; } = [];
}
