using System.Collections;
using System.Security.Cryptography;
using AssetBundles;
using Engine;
using LuaFramework;

public partial class AOT_Main
{
    /// <summary>The metadata files, loaded in this order before the game assembly.</summary>
    public static readonly string[] AOTMetaAssemblyNames = ["mscorlib.dll", "System.dll", "System.Core.dll"];

    /// <summary>File name of the game assembly in the launcher module's folder.</summary>
    public const string GameAssemblyFileName = "Assembly-CSharp.dll.bytes";

    private const string GameMissingText = "游戏文件缺失或已损坏，请检查网络后重新启动应用。\nThe game's files are missing or damaged; check the network and start the app again.";

    /// <summary>A type of the game assembly by full name; null before the assembly is loaded.</summary>
    public static Type? GetType(string typeString) => CodeLoader.FindType(_hotUpdateAss, typeString);

    /// <summary>State 13: removes the update driver, loads the metadata and the game assembly, and creates the logic start object.</summary>
    public IEnumerator UpdateOK()
    {
        if (updater != null)
        {
            EngineObject.Destroy(updater);
        }

        EngineLog.Error("StartGame");
        yield return null;
        yield return LoadMetadataForAOTAssemblies();

        byte[]? bytes = null;
        yield return ReadGameAssembly(b => bytes = b);
        if (bytes == null)
        {
            Stop(GameMissingText, "no game assembly that matches its manifest");
            yield break;
        }

        _hotUpdateAss = CodeLoader.ForCurrentHost().LoadAssembly(bytes, "game");
        if (_hotUpdateAss == null)
        {
            Stop(GameMissingText, "the game assembly could not be loaded");
            yield break;
        }

        yield return CreateLogicStartPrefab();
    }

    /// <summary>Loads each metadata file as supplementary metadata in the superset mode; failures are only logged.</summary>
    public IEnumerator LoadMetadataForAOTAssemblies()
    {
        var loader = CodeLoader.ForCurrentHost();

        // The reads run side by side; the files are still taken and loaded one by one, in order.
        var requests = AOTMetaAssemblyNames.Select(n => AssetBundleManager.Instance.RequestAssetFileAsync(ProjectFolder + "/" + n + ".bytes", false)).ToArray();
        for (var i = 0; i < requests.Length; i++)
        {
            var name = AOTMetaAssemblyNames[i];
            var request = requests[i];
            yield return request;
            var bytes = request.bytes;
            request.Dispose();
            var mode = MetadataMode.Superset;
            var ret = loader.LoadSupplementaryMetadata(name, bytes, mode);
            EngineLog.Info($"LoadMetadataForAOTAssembly:{name}. mode:{mode} ret:{ret}");
        }
    }

    /// <summary>Creates the game's logic start object at the scene's root; its components take over.</summary>
    public IEnumerator CreateLogicStartPrefab()
    {
        var loader = AssetBundleManager.Instance.LoadAssetAsync(LogicStartPrefabPath, typeof(ObjectTemplate), false);
        if (loader == null)
        {
            Stop(GameMissingText, "the logic start template " + LogicStartPrefabPath + " is not mapped");
            yield break;
        }

        yield return loader;
        var template = loader.asset as ObjectTemplate;
        template?.Instantiate();
        loader.Dispose();
        if (template == null)
        {
            Stop(GameMissingText, "the logic start template " + LogicStartPrefabPath + " could not be loaded");
        }
    }

    /// <summary>The SHA-256 (lower-case hex) a version manifest text lists for a relative path, or null.</summary>
    public static string? ManifestHash(string? manifest, string relativePath)
    {
        if (string.IsNullOrEmpty(manifest))
        {
            return null;
        }

        foreach (var line in manifest.Split('\n'))
        {
            var fields = line.TrimEnd('\r').Split('|');
            if (fields.Length >= 2 && fields[0] == relativePath)
            {
                return fields[1];
            }
        }

        return null;
    }

    // The game assembly whose SHA-256 matches the installed manifest: the working copy wins; a
    // mismatch falls back to the packaged copy, checked against the packaged manifest.
    private IEnumerator ReadGameAssembly(Action<byte[]?> take)
    {
        var relative = ProjectFolder + "/" + GameAssemblyFileName;
        var manifestPath = AppConst.DataPath + ProjectFolder + "/" + BuildUtils.VersionsFileName;
        var request = AssetBundleManager.Instance.RequestAssetFileAsync(relative, false);
        yield return request;
        var bytes = request.bytes is { Length: > 0 } found ? found : null;
        request.Dispose();

        string? packagedManifest = null;
        var hasInstalled = GameUtility.FileExist(manifestPath);
        if (!hasInstalled)
        {
            yield return ReadPackagedManifest(t => packagedManifest = t);
        }

        var installedManifest = hasInstalled ? ReadBounded(manifestPath, Versions.MaxListBytes) : packagedManifest;
        var expected = ManifestHash(installedManifest, relative);
        var actual = bytes == null ? null : Convert.ToHexStringLower(SHA256.HashData(bytes));
        if (actual != null && string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase))
        {
            take(bytes);
            yield break;
        }

        EngineLog.Error(actual == null
            ? $"Game assembly {relative}: none found; loading the packaged copy"
            : expected == null
                ? $"Game assembly {relative}: the installed manifest does not list it; loading the packaged copy"
                : $"Game assembly {relative}: SHA-256 {actual} does not match the installed manifest's {expected}; loading the packaged copy");

        var packaged = AssetBundleManager.Instance.RequestAssetFileAsync(relative, true);
        yield return packaged;
        var packagedBytes = packaged.bytes is { Length: > 0 } p ? p : null;
        packaged.Dispose();
        if (hasInstalled)
        {
            yield return ReadPackagedManifest(t => packagedManifest = t);
        }

        var packagedExpected = ManifestHash(packagedManifest, relative);
        var packagedActual = packagedBytes == null ? null : Convert.ToHexStringLower(SHA256.HashData(packagedBytes));
        if (packagedActual == null || !string.Equals(packagedActual, packagedExpected, StringComparison.OrdinalIgnoreCase))
        {
            EngineLog.Error($"Game assembly {relative}: the packaged copy is {(packagedActual == null ? "missing" : "not the one its manifest lists")}; the game is not started");
            take(null);
            yield break;
        }

        take(packagedBytes);
    }

    private static IEnumerator ReadPackagedManifest(Action<string?> take)
    {
        var request = AssetBundleManager.Instance.RequestAssetFileAsync(ProjectFolder + "/" + BuildUtils.VersionsFileName, true);
        yield return request;
        take(request.text);
        request.Dispose();
    }
}
