using System.Collections;
using Engine;

namespace AssetBundles;

/// <summary>
/// The one place through which assets are loaded by path with their bundles' dependencies,
/// bundles are loaded and released by reference count, and files are fetched from the
/// packaged folder, the writable folder or the content server. At most five requests run at
/// once; the rest wait in order. It also resolves asset references of object templates.
/// </summary>
public sealed class AssetBundleManager : MonoSingleton<AssetBundleManager>, IAssetResolver
{
    /// <summary>The most requesters in progress at once.</summary>
    public const int MAX_ASSETBUNDLE_CREATE_NUM = 5;

    /// <summary>The manifest wrapper created last; its registry holds every module's manifest.</summary>
    public Manifest? manifest;

    /// <summary>The asset map created last; its tables hold every module's map.</summary>
    public AssetsPathMapping? assetsPathMapping;

    /// <summary>Bundles that ordinary unloading leaves loaded.</summary>
    public readonly HashSet<string> assetbundleResident = new(StringComparer.Ordinal);

    /// <summary>Loaded bundles by name; a failed load is stored as null.</summary>
    public readonly Dictionary<string, Bundle?> assetbundlesCaching = new(StringComparer.Ordinal);

    /// <summary>Reference counts by bundle name; a missing entry counts as 0.</summary>
    public readonly Dictionary<string, int> assetbundleRefCount = new(StringComparer.Ordinal);

    /// <summary>Loaded assets by asset path (an atlas holds an array; a failed load holds null).</summary>
    public readonly Dictionary<string, object?> assetsCaching = new(StringComparer.Ordinal);

    /// <summary>Bundle loaders being advanced.</summary>
    public readonly List<AssetBundleAsyncLoader> prosessingAssetBundleAsyncLoader = new();

    /// <summary>Asset loaders being advanced.</summary>
    public readonly List<AssetAsyncLoader> prosessingAssetAsyncLoader = new();

    /// <summary>Every requester from creation until completion, by key.</summary>
    public readonly Dictionary<string, BaseAssetRequester> webRequesting = new(StringComparer.Ordinal);

    /// <summary>Requesters waiting to start, oldest first.</summary>
    public readonly Queue<BaseAssetRequester> webRequesterQueue = new();

    /// <summary>Requesters started and not yet complete.</summary>
    public readonly List<BaseAssetRequester> prosessingWebRequester = new();

    /// <summary>Scratch list of the bulk unload passes.</summary>
    public readonly List<string> tmpStringList = new(8);

    // Assets that templates refer to, taken from a template's bundle while it was still loaded,
    // so a copy made after the bundle was released still finds them.
    private readonly Dictionary<string, object[]> _templateReferences = new(StringComparer.Ordinal);

    // Modules whose manifest and asset map the last initialisation (or a later AddModule) loaded.
    private readonly HashSet<string> _mappedModules = new(StringComparer.Ordinal);

    /// <summary>The launcher module's manifest name.</summary>
    public static string ManifestBundleName => LuaFramework.AppConst.ProjectName.ToLowerInvariant();

    /// <summary>The manifest wrapper created last.</summary>
    public Manifest? curManifest => manifest;

    /// <summary>The content server root.</summary>
    public string? DownloadUrl => URLSetting.RES_DOWNLOAD_URL;

    /// <summary>True while any requester, bundle loader or asset loader is in progress (queued ones do not count).</summary>
    public bool IsProsessRunning =>
        prosessingWebRequester.Count > 0 || prosessingAssetBundleAsyncLoader.Count > 0 || prosessingAssetAsyncLoader.Count > 0;

    /// <summary>Plugs the manager into template copies as their asset resolver.</summary>
    public override void Init()
    {
        if (ReferenceEquals(mInstance, this))
        {
            ObjectTemplate.AssetResolver = this;
        }
    }

    /// <summary>Unplugs the resolver.</summary>
    public override void Dispose()
    {
        if (ReferenceEquals(ObjectTemplate.AssetResolver, this))
        {
            ObjectTemplate.AssetResolver = null;
        }
    }

    /// <summary>A destroyed manager must not keep answering for templates.</summary>
    protected override void OnDestroyed()
    {
        Dispose();
        base.OnDestroyed();
    }

    // ---------------------------------------------------------------- initialisation

    /// <summary>Loads the launcher module's manifest and asset map from the packaged data folder.</summary>
    public IEnumerator InitializeFromStreamAsset()
    {
        Manifest.ClearRegistry();
        AssetsPathMapping.ClearAll();
        _mappedModules.Clear();
        manifest = new Manifest(LuaFramework.AppConst.ProjectName);
        assetsPathMapping = new AssetsPathMapping(LuaFramework.AppConst.ProjectName);
        var manifestRequest = RequestAssetBundleAsyncFormStreamingAssets(manifest.AssetbundleName);
        var mapRequest = RequestAssetBundleAsyncFormStreamingAssets(assetsPathMapping.AssetbundleName);
        yield return manifestRequest;
        TakeManifest(manifest, manifestRequest);
        yield return mapRequest;
        TakeMap(assetsPathMapping, mapRequest, logInitialize: true);
        MarkResident(manifest.ManifestName, manifest.GetAllAssetBundleNames());
    }

    /// <summary>
    /// Loads the manifests and maps of the listed modules, writable copies first, showing
    /// progress on the loading panel. A module whose manifest or map bundle is missing is
    /// logged and skipped; the others still load.
    /// </summary>
    public IEnumerator Initialize(string[]? CheckList)
    {
        Manifest.ClearRegistry();
        AssetsPathMapping.ClearAll();
        _mappedModules.Clear();
        if (CheckList == null)
        {
            yield break;
        }

        LoadingStatus.SetSatus("正在准备资源...");
        LoadingStatus.SetValue(0, true);
        LoadingStatus.SetSatus(string.Empty);
        var finished = 0;
        foreach (var module in CheckList)
        {
            yield return LoadModuleMaps(module);
            finished++;
            var progress = (float)((double)finished / CheckList.Length);
            // The number first, then the percent sign, as people read a percentage.
            LoadingStatus.SetSatus("正在准备资源..." + (int)(progress * 100) + "%");
            LoadingStatus.SetValue(progress, true);
        }
    }

    /// <summary>
    /// Adds one installed module's manifest and asset map to those already loaded, so its assets
    /// load by path at once (a module installed while the game runs); the others stay as they are.
    /// </summary>
    public IEnumerator AddModule(string module)
    {
        yield return LoadModuleMaps(module);
    }

    /// <summary>Whether a module's manifest and asset map are loaded.</summary>
    public bool IsModuleMapped(string module) => _mappedModules.Contains(module);

    private IEnumerator LoadModuleMaps(string module)
    {
        manifest = new Manifest(module);
        assetsPathMapping = new AssetsPathMapping(module);
        var manifestRequest = RequestAssetBundleAsync(manifest.AssetbundleName, true);
        var mapRequest = RequestAssetBundleAsync(assetsPathMapping.AssetbundleName, true);
        yield return manifestRequest;
        TakeManifest(manifest, manifestRequest);
        yield return mapRequest;
        TakeMap(assetsPathMapping, mapRequest, logInitialize: false);
        MarkResident(manifest.ManifestName, manifest.GetAllAssetBundleNamesByManifestName(module.ToLowerInvariant()));
        _mappedModules.Add(module);
    }

    /// <summary>Waits until nothing is in progress, then unloads every cached bundle and empties the caches.</summary>
    public IEnumerator Cleanup()
    {
        while (IsProsessRunning)
        {
            yield return null;
        }

        EngineLog.Info("Cleanup");
        assetsCaching.Clear();
        _templateReferences.Clear();
        foreach (var bundle in assetbundlesCaching.Values)
        {
            if (bundle != null)
            {
                EngineLog.Info("unload assetbunle:" + bundle.Name);
                bundle.Unload(false);
            }
        }

        assetbundlesCaching.Clear();
        assetbundleRefCount.Clear();
        assetbundleResident.Clear();
    }

    private static void TakeManifest(Manifest target, AssetBundleRequester request)
    {
        var bundle = request.assetbundle;
        if (bundle == null)
        {
            EngineLog.Error("Manifest bundle not loaded, module skipped: " + target.AssetbundleName);
        }

        target.LoadFromAssetbundle(bundle);
        bundle?.Unload(false);
        request.Dispose();
    }

    private static void TakeMap(AssetsPathMapping target, AssetBundleRequester request, bool logInitialize)
    {
        var bundle = request.assetbundle;
        var text = bundle?.LoadAsset(target.AssetName, typeof(TextData)) as TextData;
        if (text != null)
        {
            if (logInitialize)
            {
                EngineLog.Info("assetsPathMapping.Initialize");
            }

            target.Initialize(text.Text);
        }
        else
        {
            EngineLog.Info("assetsPathMapping.is nil");
            if (bundle == null)
            {
                EngineLog.Error("Asset map bundle not loaded: " + target.AssetbundleName);
            }
        }

        bundle?.Unload(true);
        request.Dispose();
    }

    private void MarkResident(string manifestName, string[] names)
    {
        if (manifest == null)
        {
            return;
        }

        var counts = new Dictionary<string, int>(names.Length, StringComparer.Ordinal);
        foreach (var name in names)
        {
            if (!name.StartsWith("lua", StringComparison.Ordinal))
            {
                counts.TryAdd(name, 0);
            }
        }

        foreach (var name in names)
        {
            if (string.IsNullOrEmpty(name) || name.StartsWith("lua", StringComparison.Ordinal))
            {
                continue;
            }

            foreach (var dep in manifest.GetAllDependencies(name))
            {
                if (counts.TryGetValue(dep, out var c))
                {
                    counts[dep] = c + 1;
                }
            }
        }

        foreach (var (name, count) in counts)
        {
            if (count > 0)
            {
                SetAssetBundleResident(manifestName + "/" + name, true);
            }
        }
    }

    // ---------------------------------------------------------------- per-frame step

    /// <summary>Advances requesters (starting queued ones), then bundle loaders, then asset loaders.</summary>
    protected override void OnFrame() => Step();

    /// <summary>
    /// Starts what routines queued during this frame, after they set its bounds: the transfer then
    /// runs while the frame is drawn and its end is seen by the next frame's step, instead of one
    /// frame later.
    /// </summary>
    protected override void OnLateFrame() => StartQueued();

    /// <summary>One per-frame step; the frame hook calls it.</summary>
    public void Step()
    {
        StepRequesters();
        StepBundleLoaders();
        StepAssetLoaders();
    }

    private void StepRequesters()
    {
        var anyDone = false;
        for (var i = prosessingWebRequester.Count - 1; i >= 0; i--)
        {
            var requester = prosessingWebRequester[i];
            requester.Update();
            if (!requester.IsDone())
            {
                continue;
            }

            prosessingWebRequester[i] = null!;
            anyDone = true;
            var key = requester.assetbundleName ?? string.Empty;
            if (webRequesting.TryGetValue(key, out var registered) && ReferenceEquals(registered, requester))
            {
                webRequesting.Remove(key);
            }

            if (!requester.noCache)
            {
                assetbundlesCaching[key] = requester.assetbundle;
                if (DecreaseReferenceCount(key) <= 0)
                {
                    EngineLog.Error("UnloadAssetBundle: " + key);
                    UnloadAssetBundle(key, false, false, true);
                }

                requester.Dispose();
            }
        }

        if (anyDone)
        {
            prosessingWebRequester.RemoveAll(r => r == null);
        }

        StartQueued();
    }

    private void StartQueued()
    {
        while (prosessingWebRequester.Count < MAX_ASSETBUNDLE_CREATE_NUM && webRequesterQueue.Count > 0)
        {
            var next = webRequesterQueue.Dequeue();
            next.Start();
            prosessingWebRequester.Add(next);
        }
    }

    private void StepBundleLoaders()
    {
        var anyDone = false;
        for (var i = prosessingAssetBundleAsyncLoader.Count - 1; i >= 0; i--)
        {
            var loader = prosessingAssetBundleAsyncLoader[i];
            loader.Update();
            if (!loader.IsDone())
            {
                continue;
            }

            prosessingAssetBundleAsyncLoader[i] = null!;
            anyDone = true;
            var name = loader.assetbundleName;
            if (name != null && DecreaseReferenceCount(name) <= 0)
            {
                UnloadAssetBundle(name, false, false, true);
            }
        }

        if (anyDone)
        {
            prosessingAssetBundleAsyncLoader.RemoveAll(l => l == null);
        }
    }

    private void StepAssetLoaders()
    {
        var anyDone = false;
        for (var i = prosessingAssetAsyncLoader.Count - 1; i >= 0; i--)
        {
            var loader = prosessingAssetAsyncLoader[i];
            loader.Update();
            if (loader.IsDone())
            {
                prosessingAssetAsyncLoader[i] = null!;
                anyDone = true;
            }
        }

        if (anyDone)
        {
            prosessingAssetAsyncLoader.RemoveAll(l => l == null);
        }
    }

    // ---------------------------------------------------------------- loading

    /// <summary>Loads an asset by path (with its bundle and dependencies); null when the path is not mapped.</summary>
    public BaseAssetAsyncLoader? LoadAssetAsync(string assetPath, Type? assetType = null, bool isAtlas = false)
    {
        if (!MapAssetPath(assetPath, out var bundleName, out var assetName) || bundleName == null || assetName == null)
        {
            EngineLog.Error("No assetbundle at asset path :" + assetPath);
            return null;
        }

        var loader = AssetAsyncLoader.Get(isAtlas, assetType);
        prosessingAssetAsyncLoader.Add(loader);
        if (assetsCaching.TryGetValue(assetName, out var cached))
        {
            loader.Init(assetName, cached);
        }
        else
        {
            EngineLog.Info("LoadAssetAsync: assetbundleName:" + bundleName + "    assetName:" + assetName);
            var bundleLoader = LoadAssetBundleAsync(bundleName, assetType, isAtlas);
            loader.Init(assetName, bundleLoader);
        }

        return loader;
    }

    /// <summary>Loads a bundle with all its dependencies; the caller disposes the loader.</summary>
    public BaseAssetBundleAsyncLoader LoadAssetBundleAsync(string assetbundleName, Type? type = null, bool isatlas = false)
    {
        type ??= typeof(object);
        var loader = AssetBundleAsyncLoader.Get(isatlas, type);
        prosessingAssetBundleAsyncLoader.Add(loader);
        List<string>? dependencies = null;
        if (manifest != null)
        {
            dependencies = DependencyNames(assetbundleName);
            foreach (var full in dependencies)
            {
                CreateAssetBundleAsync(full);
                IncreaseReferenceCount(full);
            }
        }

        loader.Init(assetbundleName, dependencies);
        CreateAssetBundleAsync(assetbundleName);
        IncreaseReferenceCount(assetbundleName);
        return loader;
    }

    /// <summary>
    /// Queues a manager-owned load of one bundle unless it is loaded or the manager already
    /// requested it. A load that failed earlier (cached as null) is tried again, so a bundle
    /// that can be read now loads; a caller's own request for the bundle does not count, since
    /// its result never reaches the cache.
    /// </summary>
    public bool CreateAssetBundleAsync(string assetbundleName)
    {
        if (GetAssetBundleCache(assetbundleName) != null
            || (webRequesting.TryGetValue(assetbundleName, out var inFlight) && !inFlight.noCache))
        {
            return false;
        }

        // The manager's request takes the key; the caller's keeps running (its completion only
        // unregisters itself) and hands its own result to its caller.
        assetbundlesCaching.Remove(assetbundleName);
        var requester = AssetBundleRequester.Get();
        requester.Init(assetbundleName, AssetBundleUtility.GetAssetBundleDataPath(assetbundleName, true), false);
        webRequesting[assetbundleName] = requester;
        webRequesterQueue.Enqueue(requester);
        IncreaseReferenceCount(assetbundleName);
        return true;
    }

    /// <summary>A caller-owned load of a bundle, writable copy first.</summary>
    public AssetBundleRequester RequestAssetBundleAsync(string assetbundleName, bool islocal = true)
    {
        EngineLog.Info("RequestAssetBundleAsync:" + assetbundleName);
        var path = AssetBundleUtility.GetAssetBundleDataPath(assetbundleName, islocal);
        EngineLog.Info("GetAssetBundleDataPath:" + path);
        var requester = AssetBundleRequester.Get();
        requester.Init(assetbundleName, path, true);
        Enqueue(assetbundleName, requester);
        return requester;
    }

    /// <summary>A caller-owned load of a bundle from the packaged data folder only.</summary>
    public AssetBundleRequester RequestAssetBundleAsyncFormStreamingAssets(string assetbundleName)
    {
        EngineLog.Info("RequestAssetBundleAsync:" + assetbundleName);
        var path = AssetBundleUtility.GetStreamingAssetsDataPath(assetbundleName);
        EngineLog.Info("GetAssetBundleDataPath:" + path);
        var requester = AssetBundleRequester.Get();
        requester.Init(assetbundleName, path, true);
        Enqueue(assetbundleName, requester);
        return requester;
    }

    /// <summary>A caller-owned read of a local file: the packaged copy, or the writable copy first.</summary>
    public TorviWebAssetRequester RequestAssetFileAsync(string filePath, bool streamingAssetsOnly = false)
    {
        string url;
        if (streamingAssetsOnly)
        {
            EngineLog.Error(" //GetStreamingAssetsFilePath: " + filePath);
            url = AssetBundleUtility.GetStreamingAssetsFilePath(filePath);
            EngineLog.Info("url:" + url);
        }
        else
        {
            EngineLog.Error(" //GetAssetBundleFileUrl: " + filePath);
            url = AssetBundleUtility.GetAssetBundleFileUrl(filePath, true);
        }

        var requester = TorviWebAssetRequester.Get();
        requester.Init(filePath, url, true);
        Enqueue(filePath, requester);
        return requester;
    }

    /// <summary>A caller-owned download of a file below the content server root; null when the root is not set.</summary>
    public TorviWebAssetRequester? DownloadAssetFileAsync(string filePath)
    {
        if (string.IsNullOrEmpty(DownloadUrl))
        {
            Logger.LogError("You should set download url first!!!");
            return null;
        }

        var url = DownloadUrl + filePath;
        EngineLog.Info("DownloadAssetFileAsync:" + url);
        var requester = TorviWebAssetRequester.Get();
        requester.Init(filePath, url, true);
        Enqueue(filePath, requester);
        return requester;
    }

    /// <summary>Same as <see cref="DownloadAssetFileAsync"/>.</summary>
    public TorviWebAssetRequester? DownloadAssetBundleAsync(string filePath) => DownloadAssetFileAsync(filePath);

    /// <summary>A caller-owned download of any address, keyed by the address.</summary>
    public TorviWebAssetRequester DownloadWebResourceAsync(string url)
    {
        var requester = TorviWebAssetRequester.Get();
        requester.Init(url, url, true);
        Enqueue(url, requester);
        return requester;
    }

    private void Enqueue(string key, BaseAssetRequester requester)
    {
        // One requester per key: an earlier one still in flight keeps the slot, so its completion
        // cannot unregister the newer one or the other way round.
        webRequesting.TryAdd(key, requester);
        webRequesterQueue.Enqueue(requester);
    }

    /// <summary>Full names (module, "/", file) of a bundle's dependencies, skipping empty and unowned names and the bundle itself.</summary>
    private List<string> DependencyNames(string assetbundleName)
    {
        var result = new List<string>();
        if (manifest == null)
        {
            return result;
        }

        var file = assetbundleName[(assetbundleName.LastIndexOf('/') + 1)..];
        foreach (var dep in manifest.GetAllDependencies(file))
        {
            if (string.IsNullOrEmpty(dep))
            {
                continue;
            }

            var owner = manifest.GetMenifestName(dep);
            if (owner == null)
            {
                EngineLog.Error("Dependency " + dep + " of " + assetbundleName + " is not listed by any module manifest");
                continue;
            }

            var full = owner + "/" + dep;
            if (full != assetbundleName)
            {
                result.Add(full);
            }
        }

        return result;
    }

    // ---------------------------------------------------------------- caches and lookups

    /// <summary>Forwards to the asset map; false with nulls before an initialisation.</summary>
    public bool MapAssetPath(string assetPath, out string? assetbundleName, out string? assetName)
    {
        if (assetsPathMapping == null)
        {
            assetbundleName = null;
            assetName = null;
            return false;
        }

        return assetsPathMapping.MapAssetPath(assetPath, out assetbundleName, out assetName);
    }

    /// <summary>The bundle that holds an asset path (see the asset map).</summary>
    public string? GetAssetBundleNameByAssetName(string assetName) => assetsPathMapping?.GetAssetBundleName(assetName);

    /// <summary>Whether a bundle has a cache entry (a failed load counts).</summary>
    public bool IsAssetBundleLoaded(string assetbundleName) => assetbundlesCaching.ContainsKey(assetbundleName);

    /// <summary>The cached bundle, or null.</summary>
    public Bundle? GetAssetBundleCache(string assetbundleName) =>
        assetbundlesCaching.TryGetValue(assetbundleName, out var b) && b != null ? b : null;

    /// <summary>Inserts or replaces a cached bundle.</summary>
    public void AddAssetBundleCache(string assetbundleName, Bundle? assetbundle) => assetbundlesCaching[assetbundleName] = assetbundle;

    /// <summary>Removes a bundle's cache entry (does not unload it).</summary>
    public void RemoveAssetBundleCache(string assetbundleName) => assetbundlesCaching.Remove(assetbundleName);

    /// <summary>Whether an asset is cached.</summary>
    public bool IsAssetLoaded(string assetName) => assetsCaching.ContainsKey(assetName);

    /// <summary>The cached asset, or null.</summary>
    public object? GetAssetCache(string assetName) => assetsCaching.TryGetValue(assetName, out var a) ? a : null;

    /// <summary>Inserts or replaces a cached asset.</summary>
    public void AddAssetCache(string assetName, object? asset) => assetsCaching[assetName] = asset;

    /// <summary>Removes a cached asset.</summary>
    public void RemoveAssetCache(string assetName) => assetsCaching.Remove(assetName);

    /// <summary>Empties the asset cache.</summary>
    public void ClearAssetsCache()
    {
        assetsCaching.Clear();
        _templateReferences.Clear();
    }

    /// <summary>Removes every cached asset except the ".lua.bytes" ones.</summary>
    public void ClearAssetsCacheExcludeLua()
    {
        var remove = assetsCaching.Keys.Where(k => !k.EndsWith(".lua.bytes", StringComparison.Ordinal)).ToList();
        foreach (var key in remove)
        {
            assetsCaching.Remove(key);
        }

        _templateReferences.Clear();
    }

    /// <summary>Loads every mapped asset of a loaded bundle into the asset cache (optionally only paths ending with a postfix).</summary>
    public void AddAssetbundleAssetsCache(string assetbundleName, Type? assetType = null, bool isAtlas = false, string? postfix = null)
    {
        if (!IsAssetBundleLoaded(assetbundleName))
        {
            Logger.LogError("Try to add assets cache from unloaded assetbundle : " + assetbundleName);
            return;
        }

        if (assetsPathMapping == null)
        {
            return;
        }

        var bundle = GetAssetBundleCache(assetbundleName);
        var type = assetType ?? typeof(object);
        foreach (var path in assetsPathMapping.GetAllAssetNames(assetbundleName))
        {
            if (IsAssetLoaded(path) || (!string.IsNullOrEmpty(postfix) && !path.EndsWith(postfix, StringComparison.Ordinal)))
            {
                continue;
            }

            object? value = null;
            if (bundle != null)
            {
                if (isAtlas)
                {
                    value = bundle.LoadAssetWithSubAssets(path[(path.LastIndexOf('/') + 1)..], type);
                }
                else
                {
                    value = bundle.LoadAsset(AssetBundleUtility.PackagePathPrefix + path, type);
                    if (value is ObjectTemplate template)
                    {
                        KeepTemplateReferences(template, bundle);
                    }
                }
            }

            AddAssetCache(path, value);
        }
    }

    /// <summary>Same as <see cref="AddAssetbundleAssetsCache"/> in the atlas form.</summary>
    public void AddAssetbundleAtlasCache(string assetbundleName, string? postfix = null) =>
        AddAssetbundleAssetsCache(assetbundleName, typeof(object), true, postfix);

    /// <summary>The requester in flight under a key, or null.</summary>
    public BaseAssetRequester? GetAssetBundleAsyncCreater(string assetbundleName) =>
        webRequesting.TryGetValue(assetbundleName, out var r) ? r : null;

    /// <summary>Marks or unmarks a bundle as resident.</summary>
    public void SetAssetBundleResident(string assetbundleName, bool resident)
    {
        if (resident)
        {
            assetbundleResident.Add(assetbundleName);
        }
        else
        {
            assetbundleResident.Remove(assetbundleName);
        }
    }

    /// <summary>Whether a bundle is resident.</summary>
    public bool IsAssetBundleResident(string assetbundleName) => assetbundleResident.Contains(assetbundleName);

    /// <summary>The reference count (0 when absent).</summary>
    public int GetReferenceCount(string assetbundleName) =>
        assetbundleRefCount.TryGetValue(assetbundleName, out var c) ? c : 0;

    /// <summary>Adds one reference; returns the new count.</summary>
    public int IncreaseReferenceCount(string assetbundleName)
    {
        var count = GetReferenceCount(assetbundleName) + 1;
        assetbundleRefCount[assetbundleName] = count;
        return count;
    }

    /// <summary>Gives back one reference; the entry goes at 0 or less; returns the new count.</summary>
    public int DecreaseReferenceCount(string assetbundleName)
    {
        var count = GetReferenceCount(assetbundleName) - 1;
        if (count <= 0)
        {
            assetbundleRefCount.Remove(assetbundleName);
        }
        else
        {
            assetbundleRefCount[assetbundleName] = count;
        }

        return count;
    }

    // ---------------------------------------------------------------- unloading

    /// <summary>Unloads a bundle nobody counts on (resident ones only when asked), optionally giving back its dependencies.</summary>
    public bool UnloadAssetBundle(string assetbundleName, bool unloadResident = false, bool unloadAllLoadedObjects = false, bool unloadDependencies = true)
    {
        if (GetReferenceCount(assetbundleName) > 0)
        {
            return false;
        }

        if (IsAssetBundleResident(assetbundleName) && !unloadResident)
        {
            return false;
        }

        if (assetbundlesCaching.Remove(assetbundleName, out var bundle))
        {
            bundle?.Unload(unloadAllLoadedObjects);
        }

        if (!unloadDependencies || manifest == null)
        {
            return true;
        }

        foreach (var dep in DependencyNames(assetbundleName))
        {
            if (DecreaseReferenceCount(dep) <= 0)
            {
                EngineLog.Error("UnloadAssetBundle: " + dep);
                UnloadAssetBundle(dep, unloadResident, unloadAllLoadedObjects, false);
            }
        }

        return true;
    }

    /// <summary>Unloads a bundle whose count is 0 or less, resident or not.</summary>
    public bool UnloadUnusedAssetBundle(string assetbundleName, bool unloadAllLoadedObjects = false, bool unloadDependencies = true) =>
        GetReferenceCount(assetbundleName) <= 0 && UnloadAssetBundle(assetbundleName, true, unloadAllLoadedObjects, unloadDependencies);

    /// <summary>Unloads every bundle, in use or not; returns how many loaded bundles were unloaded.</summary>
    public int UnloadAllAssetBundles(bool unloadAllLoadedObjects = false, bool unloadDependencies = true)
    {
        EngineLog.Info("UnloadAllAssetBundles");
        foreach (var key in assetbundleRefCount.Keys.ToList())
        {
            assetbundleRefCount[key] = -1;
        }

        var total = UnloadPasses(unloadAllLoadedObjects, unloadDependencies, logEach: false);

        // The -1 marks served this sweep only; left behind they would make the next load of
        // the same name unload itself the moment its request completes.
        foreach (var key in assetbundleRefCount.Where(p => p.Value <= 0).Select(p => p.Key).ToList())
        {
            assetbundleRefCount.Remove(key);
        }

        return total;
    }

    /// <summary>Unloads every bundle nobody counts on, resident ones included; returns how many loaded bundles were unloaded.</summary>
    public int UnloadAllUnusedResidentAssetBundles(bool unloadAllLoadedObjects = false, bool unloadDependencies = true) =>
        UnloadPasses(unloadAllLoadedObjects, unloadDependencies, logEach: true);

    /// <summary>
    /// Repeats collect-and-unload passes while a pass unloads something. Only bundles that were
    /// still loaded count (the cache shrinks), so the passes end once nothing loaded is left to release. Candidates
    /// are the counted names and the cached bundles (an unused resident bundle has no count entry).
    /// </summary>
    private int UnloadPasses(bool unloadAllLoadedObjects, bool unloadDependencies, bool logEach)
    {
        var total = 0;
        while (true)
        {
            tmpStringList.Clear();
            foreach (var (name, count) in assetbundleRefCount)
            {
                if (count <= 0)
                {
                    tmpStringList.Add(name);
                }
            }

            foreach (var name in assetbundlesCaching.Keys)
            {
                if (!assetbundleRefCount.ContainsKey(name))
                {
                    tmpStringList.Add(name);
                }
            }

            var before = assetbundlesCaching.Count;
            foreach (var name in tmpStringList)
            {
                if (logEach)
                {
                    EngineLog.Info("UnloadAllUnusedResidentAssetBundles: " + name);
                }

                UnloadAssetBundle(name, true, unloadAllLoadedObjects, unloadDependencies);
            }

            // Bundles released in this pass, dependencies released on the way included.
            var pass = before - assetbundlesCaching.Count;
            total += pass;
            if (pass == 0)
            {
                return total;
            }
        }
    }

    // ---------------------------------------------------------------- template asset references

    /// <summary>
    /// Finds an asset a template refers to ("path" or "path#sub-asset name"): kept template
    /// references first, then the asset cache, then the bundles loaded now.
    /// </summary>
    public object? Resolve(string assetPath, Type wantedType)
    {
        if (string.IsNullOrEmpty(assetPath))
        {
            return null;
        }

        var hash = assetPath.IndexOf('#', StringComparison.Ordinal);
        var sub = hash >= 0 ? assetPath[(hash + 1)..] : null;
        var package = ToPackagePath(hash >= 0 ? assetPath[..hash] : assetPath);
        if (_templateReferences.TryGetValue(package, out var kept) && Pick(kept, wantedType, sub) is { } fromKept)
        {
            return fromKept;
        }

        if (assetsCaching.TryGetValue(package, out var cached) && cached != null
            && Pick(cached as object[] ?? [cached], wantedType, sub) is { } fromCache)
        {
            return fromCache;
        }

        var full = AssetBundleUtility.PackagePathPrefix + package;
        if (MapAssetPath(package, out var bundleName, out _) && bundleName != null && GetAssetBundleCache(bundleName) is { } mapped
            && mapped.Contains(full) && Pick(LoadWithSubs(mapped, full), wantedType, sub) is { } fromMapped)
        {
            return fromMapped;
        }

        foreach (var bundle in assetbundlesCaching.Values)
        {
            if (bundle != null && bundle.IsLoaded && bundle.Contains(full) && Pick(LoadWithSubs(bundle, full), wantedType, sub) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private void KeepTemplateReferences(ObjectTemplate template, Bundle bundle)
    {
        foreach (var reference in template.AssetReferences)
        {
            var hash = reference.IndexOf('#', StringComparison.Ordinal);
            var package = ToPackagePath(hash >= 0 ? reference[..hash] : reference);
            var full = AssetBundleUtility.PackagePathPrefix + package;
            if (!_templateReferences.ContainsKey(package) && bundle.Contains(full))
            {
                _templateReferences[package] = LoadWithSubs(bundle, full);
            }
        }
    }

    private static string ToPackagePath(string path) =>
        AssetBundleUtility.IsPackagePath(path) ? path[AssetBundleUtility.PackagePathPrefix.Length..] : path;

    private static object[] LoadWithSubs(Bundle bundle, string full)
    {
        var all = new List<object>();
        if (bundle.LoadAsset(full) is { } main)
        {
            all.Add(main);
        }

        foreach (var s in bundle.LoadAssetWithSubAssets(full))
        {
            if (s != null && !all.Contains(s))
            {
                all.Add(s);
            }
        }

        return all.ToArray();
    }

    private static object? Pick(object[] candidates, Type wantedType, string? subName)
    {
        foreach (var c in candidates)
        {
            if (c == null || (subName != null && !(c is EngineObject e && e.Name == subName)))
            {
                continue;
            }

            if (wantedType.IsInstanceOfType(c))
            {
                return c;
            }

            // Text controls want a ready font; the bundle holds the font file.
            if (c is FontData data && wantedType.IsAssignableFrom(typeof(Engine.Text.Font)))
            {
                return data.Font;
            }
        }

        return null;
    }
}
