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

    // Set while a deflated entry waits for its first use; its bytes are then inflated and checked.
    internal BundleArchive? Archive { get; set; }

    // The log line of a deflated entry that failed its check; repeated by every later load.
    internal string? Damage { get; set; }

    // Decoded once and shared by every later load; guarded by the owning bundle's lock.
    internal bool Decoded { get; set; }

    internal object? Main { get; set; }

    internal object[] Subs { get; set; } = [];
}
