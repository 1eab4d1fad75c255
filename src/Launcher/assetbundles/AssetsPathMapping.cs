using Engine;

namespace AssetBundles;

/// <summary>
/// The asset map of the loaded modules: which bundle holds each loadable asset path. The
/// tables are shared by every instance; the manager empties them before an initialisation and
/// each module's map adds its lines.
/// </summary>
public sealed class AssetsPathMapping
{
    /// <summary>Field separator of a map line.</summary>
    public const string PATTREN = AssetBundleConfig.CommonMapPattren;

    /// <summary>Asset path to its entry.</summary>
    public static readonly Dictionary<string, ResourcesMapItem> pathLookup = new(StringComparer.Ordinal);

    /// <summary>Bundle name to its asset paths, in map order.</summary>
    public static readonly Dictionary<string, List<string>> assetsLookup = new(StringComparer.Ordinal);

    /// <summary>Asset path to its bundle name.</summary>
    public static readonly Dictionary<string, string> assetbundleLookup = new(StringComparer.Ordinal);

    /// <summary>Returned for bundles without entries (the same list on every call).</summary>
    public readonly List<string> emptyList;

    /// <summary>Sets the map's own asset and bundle names from a module name.</summary>
    public AssetsPathMapping(string Name)
    {
        emptyList = new List<string>();
        AssetName = AssetBundleUtility.PackagePathPrefix + (Name ?? string.Empty).ToLowerInvariant() + "/" + AssetBundleConfig.AssetsPathMapFileName;
        AssetbundleName = AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetName, false) ?? string.Empty;
    }

    /// <summary>Name of the bundle that carries this module's map.</summary>
    public string AssetbundleName { get; set; }

    /// <summary>Full asset path of the map text inside that bundle.</summary>
    public string AssetName { get; set; }

    /// <summary>Empties the shared tables before a new set of maps is loaded.</summary>
    public static void ClearAll()
    {
        pathLookup.Clear();
        assetsLookup.Clear();
        assetbundleLookup.Clear();
    }

    /// <summary>
    /// Parses one map text into the shared tables. A short line is logged and skipped; a path
    /// already mapped (by this map or an earlier module's) is logged and the first entry kept,
    /// so one bad line never loses the rest of the map.
    /// </summary>
    public void Initialize(string? content)
    {
        if (string.IsNullOrEmpty(content))
        {
            EngineLog.Error("ResourceNameMap empty!!");
            return;
        }

        var lines = content.Replace("\r\n", "\n").Split('\n');
        foreach (var line in lines)
        {
            if (line.Length == 0)
            {
                continue;
            }

            var fields = line.Split(PATTREN);
            if (fields.Length < 2)
            {
                EngineLog.Error("splitArr length < 2 : " + line);
                continue;
            }

            var item = new ResourcesMapItem { assetbundleName = fields[0], assetName = fields[1] };
            if (!pathLookup.TryAdd(item.assetName, item))
            {
                EngineLog.Error("Repeated asset path in asset map, first entry kept : " + line);
                continue;
            }

            if (!assetsLookup.TryGetValue(item.assetbundleName, out var list))
            {
                list = new List<string>();
                assetsLookup[item.assetbundleName] = list;
            }

            // The path is new to pathLookup, so it cannot be in any bundle's list yet.
            list.Add(item.assetName);
            assetbundleLookup[item.assetName] = item.assetbundleName;
        }
    }

    /// <summary>The bundle and asset path of a mapped asset; false with nulls when unmapped.</summary>
    public bool MapAssetPath(string assetPath, out string? assetbundleName, out string? assetName)
    {
        if (assetPath != null && pathLookup.TryGetValue(assetPath, out var item))
        {
            assetbundleName = item.assetbundleName;
            assetName = item.assetName;
            return true;
        }

        assetbundleName = null;
        assetName = null;
        return false;
    }

    /// <summary>The mapped asset paths of a bundle, or <see cref="emptyList"/>.</summary>
    public List<string> GetAllAssetNames(string assetbundleName) =>
        assetbundleName != null && assetsLookup.TryGetValue(assetbundleName, out var list) ? list : emptyList;

    /// <summary>The bundle of an asset path; "" for an empty argument, null when unmapped.</summary>
    public string? GetAssetBundleName(string? assetName)
    {
        if (string.IsNullOrEmpty(assetName))
        {
            return string.Empty;
        }

        return assetbundleLookup.TryGetValue(assetName, out var name) ? name : null;
    }
}
