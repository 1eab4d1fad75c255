using Engine;

namespace AssetBundles;

/// <summary>
/// One module's bundle manifest, plus the process-wide registry of every module manifest
/// loaded in the current pass, so bundle lists, dependencies and hashes can be asked of all
/// modules at once and a bundle traced back to its module.
/// </summary>
public sealed class Manifest
{
    /// <summary>Name of the manifest object inside a manifest bundle.</summary>
    public const string assetName = "AssetBundleManifest";

    /// <summary>Registered manifests by manifest name, in registration order.</summary>
    public static readonly OrderedDictionary<string, BundleManifest> assetBundleManifests = new(StringComparer.Ordinal);

    /// <summary>This module's manifest once loaded.</summary>
    public BundleManifest? manifest;

    /// <summary>Raw manifest bundle bytes kept for <see cref="SaveToDiskCahce"/>.</summary>
    public byte[]? manifestBytes;

    /// <summary>Shared empty answer.</summary>
    public readonly string[] emptyStringArray;

    /// <summary>The lower-case module name.</summary>
    public string ManifestName;

    /// <summary>Sets the manifest and manifest-bundle names from a module name.</summary>
    public Manifest(string name)
    {
        emptyStringArray = Array.Empty<string>();
        ManifestName = (name ?? string.Empty).ToLowerInvariant();
        AssetbundleName = AssetBundleUtility.AssetBundlePathToAssetBundleName(
            AssetBundleUtility.PackagePathPrefix + ManifestName + "/" + ManifestName, true) ?? string.Empty;
        if (string.IsNullOrEmpty(AssetbundleName))
        {
            EngineLog.Error("You should set ManifestBundleName first!");
        }
    }

    /// <summary>Name of the manifest bundle: manifest name, "/", manifest name.</summary>
    public string AssetbundleName { get; set; }

    /// <summary>The loaded manifest object, or null.</summary>
    public BundleManifest? assetbundleManifest => manifest;

    /// <summary>Number of bundles in this module's own manifest.</summary>
    public int Length => manifest == null ? 0 : manifest.Count;

    /// <summary>Empties the registry before a new initialisation.</summary>
    public static void ClearRegistry() => assetBundleManifests.Clear();

    /// <summary>Loads the manifest object from its bundle and registers it unless the name is taken.</summary>
    public void LoadFromAssetbundle(Bundle? assetbundle)
    {
        if (assetbundle == null)
        {
            EngineLog.Error("Manifest LoadFromAssetbundle assetbundle null!");
            return;
        }

        var loaded = assetbundle.LoadAsset(assetName, typeof(BundleManifest)) as BundleManifest;
        if (loaded == null)
        {
            // A bundle without a usable manifest object would poison every merged query.
            EngineLog.Error("Manifest LoadFromAssetbundle no manifest object in " + assetbundle.Name);
            return;
        }

        manifest = loaded;
        EngineLog.Info("assetBundleManifests:add " + ManifestName);
        assetBundleManifests.TryAdd(ManifestName, manifest);
    }

    /// <summary>The registered manifest of a module, or null.</summary>
    public BundleManifest? GetAssetBundleManifestByName(string name) =>
        name != null && assetBundleManifests.TryGetValue(name, out var m) ? m : null;

    /// <summary>Every registered module's bundle list, concatenated in registration order.</summary>
    public string[] GetAllAssetBundleNames() => Merge(m => m.GetAllBundleNames());

    /// <summary>A copy of one registered module's bundle list (empty when the name is not registered).</summary>
    public string[] GetAllAssetBundleNamesByManifestName(string Name)
    {
        EngineLog.Info("GetAllAssetBundleNamesByManifestName:" + Name);
        return GetAssetBundleManifestByName(Name)?.GetAllBundleNames() ?? Array.Empty<string>();
    }

    /// <summary>Every registered module's variant bundles, concatenated.</summary>
    public string[] GetAllAssetBundlesWithVariant() => Merge(m => m.GetAllBundlesWithVariant());

    /// <summary>Every module's answer for all dependencies of a bundle file name, concatenated.</summary>
    public string[] GetAllDependencies(string assetbundleName) => Merge(m => m.GetAllDependencies(assetbundleName));

    /// <summary>Every module's answer for the direct dependencies of a bundle file name, concatenated.</summary>
    public string[] GetDirectDependencies(string assetbundleName) => Merge(m => m.GetDirectDependencies(assetbundleName));

    /// <summary>The first registered module's hash for a bundle file name ("" when none is registered).</summary>
    public string GetAssetBundleHash(string name)
    {
        foreach (var m in assetBundleManifests.Values)
        {
            return m.GetBundleHash(name);
        }

        return string.Empty;
    }

    /// <summary>The manifest name of the first registered module that lists a bundle file name, or null.</summary>
    public string? GetMenifestName(string value)
    {
        foreach (var (name, m) in assetBundleManifests)
        {
            if (m.Contains(value))
            {
                return name;
            }
        }

        return null;
    }

    /// <summary>Keeps the manifest bundle's bytes for a later <see cref="SaveToDiskCahce"/>.</summary>
    public void SaveBytes(byte[]? bytes) => manifestBytes = bytes;

    /// <summary>Writes the kept bytes to the manifest bundle's place under the data root.</summary>
    public void SaveToDiskCahce()
    {
        if (manifestBytes is { Length: > 0 })
        {
            GameUtility.SafeWriteAllBytes(AssetBundleUtility.GetPersistentDataPath(AssetbundleName, true), manifestBytes);
        }
    }

    /// <summary>
    /// Bundle names whose hash differs between two reads of the shared registry; both sides come
    /// from the one registry, so the other manifest only decides whether anything is compared.
    /// </summary>
    public List<string> CompareTo(Manifest otherManifest)
    {
        var result = new List<string>();
        if (otherManifest?.manifest == null)
        {
            return result;
        }

        var other = new HashSet<string>(GetAllAssetBundleNames(), StringComparer.Ordinal);
        foreach (var name in GetAllAssetBundleNames())
        {
            if (!other.Contains(name) || GetAssetBundleHash(name) != otherManifest.GetAssetBundleHash(name))
            {
                result.Add(name);
            }
        }

        return result;
    }

    private string[] Merge(Func<BundleManifest, string[]> query)
    {
        if (assetBundleManifests.Count == 0)
        {
            return Array.Empty<string>();
        }

        if (assetBundleManifests.Count == 1)
        {
            return query(assetBundleManifests.GetAt(0).Value);
        }

        var all = new List<string>();
        foreach (var m in assetBundleManifests.Values)
        {
            all.AddRange(query(m));
        }

        return all.ToArray();
    }
}
