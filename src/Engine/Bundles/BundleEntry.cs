namespace Engine;

/// <summary>One entry of a loaded bundle, with its bytes (deflated ones once inflated and verified) and, once decoded, its objects.</summary>
internal sealed class BundleEntry
{
    internal BundleEntry(string path, BundleAssetKind kind, long length, string sha256, IReadOnlyList<SpriteFrame> sprites)
    {
        Path = path;
        Kind = kind;
        Length = length;
        Sha256 = sha256;
        Sprites = sprites;
        var slash = path.LastIndexOf('/');
        FileName = slash < 0 ? path : path[(slash + 1)..];
        var dot = FileName.LastIndexOf('.');
        Stem = dot <= 0 ? FileName : FileName[..dot];
    }

    internal string Path { get; }

    internal string FileName { get; }

    internal string Stem { get; }

    internal BundleAssetKind Kind { get; }

    internal long Length { get; }

    internal string Sha256 { get; }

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
