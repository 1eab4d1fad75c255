using Engine;

namespace ContentBuilder;

/// <summary>One source asset: its asset path, kind, bytes, sprites, bundle and references.</summary>
internal sealed class AssetInfo(string assetPath, BundleAssetKind kind, byte[] bytes)
{
    internal string AssetPath { get; } = assetPath;

    internal BundleAssetKind Kind { get; } = kind;

    internal byte[] Bytes { get; } = bytes;

    internal List<SpriteFrame>? Sprites { get; set; }

    internal BundleInfo? Bundle { get; set; }

    internal List<string> References { get; } = [];
}
