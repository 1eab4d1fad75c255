using System.Text;
using Engine;

namespace Launcher.Tests;

/// <summary>Writes a small content module (bundles, manifest bundle, asset map bundle) with the engine's bundle writer.</summary>
public sealed class AssetBundleModuleBuilder
{
    private readonly List<(string File, string[] Deps, List<BundleEntrySource> Assets, bool Mapped)> _bundles = new();

    public AssetBundleModuleBuilder(string module)
    {
        Module = module;
        Folder = module.ToLowerInvariant();
    }

    public string Module { get; }

    public string Folder { get; }

    /// <summary>Adds a bundle with text assets (asset paths below the content root) and dependency file names.</summary>
    public AssetBundleModuleBuilder Bundle(string file, string[] deps, params (string Path, string Text)[] texts) =>
        Bundle(file, deps, true, texts.Select(t => new BundleEntrySource("Assets/_Project/" + t.Path, BundleAssetKind.Text, Encoding.UTF8.GetBytes(t.Text))).ToArray());

    /// <summary>Adds a bundle with any entries; unmapped bundles get no asset map lines.</summary>
    public AssetBundleModuleBuilder Bundle(string file, string[] deps, bool mapped, params BundleEntrySource[] entries)
    {
        _bundles.Add((file, deps, entries.ToList(), mapped));
        return this;
    }

    /// <summary>The asset map text: one "bundle,asset path" line per mapped asset.</summary>
    public string MapText()
    {
        var sb = new StringBuilder();
        foreach (var b in _bundles.Where(b => b.Mapped))
        {
            foreach (var a in b.Assets)
            {
                sb.Append(Folder).Append('/').Append(b.File).Append(',').Append(a.Path["Assets/_Project/".Length..]).Append('\n');
            }
        }

        return sb.ToString();
    }

    /// <summary>Writes every file below a data root; skip names leave files out on purpose.</summary>
    public void WriteTo(string root, params string[] skip)
    {
        var dir = Path.Combine(root, Folder);
        Directory.CreateDirectory(dir);
        var entries = new List<BundleManifestEntry>();
        foreach (var b in _bundles)
        {
            var bytes = BundleWriter.Write(Folder + "/" + b.File, b.Assets);
            if (!skip.Contains(b.File))
            {
                File.WriteAllBytes(Path.Combine(dir, b.File), bytes);
            }

            entries.Add(new BundleManifestEntry(b.File, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)), string.Empty, b.Deps));
        }

        var manifestName = Folder + "/" + Folder;
        if (!skip.Contains("manifest"))
        {
            File.WriteAllBytes(Path.Combine(root, manifestName), BundleWriter.WriteManifestBundle(manifestName, new BundleManifest(entries)));
        }

        if (!skip.Contains("map"))
        {
            var mapAsset = new BundleEntrySource("Assets/_Project/" + Folder + "/AssetsMap.bytes", BundleAssetKind.Text, Encoding.UTF8.GetBytes(MapText()));
            File.WriteAllBytes(Path.Combine(dir, "assetsmap_bytes.torvi3d"), BundleWriter.Write(Folder + "/assetsmap_bytes.torvi3d", [mapAsset]));
        }
    }
}
