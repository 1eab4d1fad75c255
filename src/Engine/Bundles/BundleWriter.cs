namespace Engine;

/// <summary>Writes bundle files; the same input always gives the same bytes.</summary>
public static class BundleWriter
{
    /// <summary>Name of the manifest object inside a module's manifest bundle.</summary>
    public const string ManifestEntryName = BundleLayout.ManifestEntryName;

    /// <summary>The bytes of a bundle holding the given assets (throws on a repeated or reserved name).</summary>
    public static byte[] Write(string bundleName, IEnumerable<BundleEntrySource> assets) => BundleFormat.Write(bundleName, assets);

    /// <summary>The bytes of a module's manifest bundle holding one manifest object.</summary>
    public static byte[] WriteManifestBundle(string bundleName, BundleManifest manifest) =>
        BundleFormat.Write(bundleName, [new BundleEntrySource(ManifestEntryName, BundleAssetKind.Manifest, manifest.ToBytes())]);
}
