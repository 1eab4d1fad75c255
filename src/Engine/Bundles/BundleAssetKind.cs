namespace Engine;

/// <summary>What an entry of a bundle decodes to.</summary>
public enum BundleAssetKind
{
    /// <summary>An object template (<see cref="ObjectTemplate"/>), from template JSON.</summary>
    Template,

    /// <summary>A <see cref="Texture"/>, from PNG (or any image the decoder reads); may carry sprites.</summary>
    Texture,

    /// <summary>A <see cref="TextData"/>: raw bytes with their UTF-8 text.</summary>
    Text,

    /// <summary>A <see cref="FontData"/>: the raw font file for the font rasteriser.</summary>
    Font,

    /// <summary>A module's <see cref="BundleManifest"/>.</summary>
    Manifest,
}
