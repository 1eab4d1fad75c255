namespace Engine;

/// <summary>One asset handed to <see cref="BundleWriter"/>: its entry name, kind, bytes and sprites.</summary>
public sealed class BundleEntrySource
{
    /// <summary>Describes one asset to be written.</summary>
    public BundleEntrySource(string path, BundleAssetKind kind, byte[] bytes, IReadOnlyList<SpriteFrame>? sprites = null)
    {
        Path = path;
        Kind = kind;
        Bytes = bytes;
        Sprites = sprites;
    }

    /// <summary>Entry name: the full asset path "Assets/_Project/..." (or "AssetBundleManifest").</summary>
    public string Path { get; }

    /// <summary>How the entry is decoded on load.</summary>
    public BundleAssetKind Kind { get; }

    /// <summary>The asset's source bytes.</summary>
    public byte[] Bytes { get; }

    /// <summary>Sprite rectangles of a texture (a sprite sheet), or null.</summary>
    public IReadOnlyList<SpriteFrame>? Sprites { get; }
}
