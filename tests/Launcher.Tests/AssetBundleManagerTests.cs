/*
 * Tests AssetBundleManager against small modules written to the packaged and writable folders of a
 * headless host. Nothing loads until the host is stepped, so the tests start a request or routine,
 * step frames until it ends and then look at the results, the log and the manager's own tables.
 * They cover the request queue, the asset and bundle caches, resident bundles and reference
 * counts, damaged or missing files, bulk unloading and the pools of loader objects. The manager,
 * the hooks and the pools are static state, which is why the set-up and Dispose reset them and the
 * pool tests take care of what they find.
 */
using System.Collections;
using System.Text;
using AssetBundles;
using Engine;

namespace Launcher.Tests;

public sealed class AssetBundleManagerTests : IDisposable
{
    private readonly TestHost _t = new(ownsBundles: true);
    private readonly AssetBundleManager _m;
    private readonly List<string> _status = new();
    private readonly List<float> _values = new();

    public AssetBundleManagerTests()
    {
        _m = AssetBundleManager.Instance;
        // The hooks are static and write into this instance's lists, so Dispose has to detach
        // them.
        LauncherHooks.StatusSink = _status.Add;
        LauncherHooks.ValueSink = (v, _) => _values.Add(v);
        // Without a server root the download calls return null, which one of the tests below
        // relies on.
        URLSetting.RES_DOWNLOAD_URL = null;
    }

    public void Dispose()
    {
        LauncherHooks.Reset();
        _t.Dispose();
    }

    /// <summary>
    /// Runs a manager routine to its end by stepping the host, and fails after 10 seconds instead
    /// of hanging.
    /// </summary>
    private void Run(IEnumerator routine)
    {
        var r = _m.StartRoutine(routine);
        Assert.True(_t.Host.RunUntil(() => r.IsDone, 10), "routine did not end");
    }

    private void RunUntil(Func<bool> condition) => Assert.True(_t.Host.RunUntil(condition, 10), "condition never held");

    /// <summary>
    /// Bundle b holds two texts and depends on d, which makes d resident. Names given here in mixed
    /// case show up in lower case as bundle names, such as mod/b.torvi3d.
    /// </summary>
    private static AssetBundleModuleBuilder SharedDependencyModule() =>
        new AssetBundleModuleBuilder("Mod")
            .Bundle("b.torvi3d", ["d.torvi3d"], ("Mod/b1.bytes", "bee one"), ("Mod/b2.bytes", "bee two"))
            .Bundle("d.torvi3d", [], false, new BundleEntrySource("Assets/_Project/Mod/d.bytes", BundleAssetKind.Text, "dee"u8.ToArray()));

    [Fact]
    public void A_fetch_asked_for_by_a_routine_starts_in_the_same_frame_with_the_bound_set_after_the_call()
    {
        // The file has 4096 bytes against a bound of 100, so the request must fail if the bound is
        // seen in time.
        _t.WritePackaged("big.txt", Encoding.UTF8.GetBytes(new string('x', 4096)));
        TorviWebAssetRequester? request = null;
        IEnumerator Ask()
        {
            // Asked for from the routine pass, which runs after the manager's frame step, as in the boot.
            yield return null;
            // The bound is set on the returned object, so it takes effect only if the fetch has
            // not already begun inside this call.
            request = _m.RequestAssetFileAsync("big.txt", true);
            request.MaxBytes = 100;
            yield return request;
        }

        var routine = _m.StartRoutine(Ask());
        // Starting the routine runs it just to its first yield, so the request is made in the next
        // step.
        Assert.Null(request);
        _t.Host.Step();
        // One step both made the request and started it; a start put off to the next frame would
        // leave this null.
        Assert.NotNull(request!.www);
        RunUntil(() => routine.IsDone);
        Assert.NotNull(request.error);
        Assert.Contains("too large", request.error, StringComparison.OrdinalIgnoreCase);
        request.Dispose();
    }

    [Fact]
    public void Seven_file_requests_start_five_at_once_and_the_rest_in_issue_order()
    {
        var requests = new List<TorviWebAssetRequester>();
        for (var i = 0; i < 7; i++)
        {
            _t.WritePackaged($"f{i}.txt", Encoding.UTF8.GetBytes("file " + i));
            requests.Add(_m.RequestAssetFileAsync($"f{i}.txt", true));
        }

        // Issuing a request only queues it; the manager starts it during a frame step.
        Assert.All(requests, r => Assert.Null(r.www));
        _t.Host.Step();
        // Five of the seven run, in issue order, and the other two wait in the queue.
        Assert.Equal(requests.Take(5), _m.prosessingWebRequester.Cast<TorviWebAssetRequester>());
        Assert.All(requests.Take(5), r => Assert.False(r.IsDone()));
        Assert.Equal(2, _m.webRequesterQueue.Count);

        var startedAt = new int[7];
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Steps frame by frame to record when the sixth and seventh start, for at most 30 seconds.
        // A zero in startedAt means not started yet, which is why frames count from 1.
        for (var frame = 1; watch.Elapsed.TotalSeconds < 30 && requests.Any(r => !r.IsDone()); frame++)
        {
            var runningBefore = _m.prosessingWebRequester.Count;
            var doneBefore = requests.Count(r => r.IsDone());
            _t.Host.Step();
            Thread.Sleep(1);
            for (var i = 5; i < 7; i++)
            {
                if (startedAt[i] == 0 && requests[i].www != null)
                {
                    startedAt[i] = frame;
                    // A queued request may start only in a frame where the number of finished ones
                    // has grown, which shows that it took over a freed place.
                    Assert.True(requests.Count(r => r.IsDone()) > doneBefore, "a queued request started without a running one completing");
                    Assert.True(runningBefore == 5);
                }
            }

            Assert.False(requests[6].www != null && requests[5].www == null, "the seventh started before the sixth");
        }

        Assert.All(requests, r => Assert.True(r.IsDone()));
        // Equal frames are allowed, because two places can become free in the same step.
        Assert.True(startedAt[5] > 0 && startedAt[5] <= startedAt[6]);
        for (var i = 0; i < 7; i++)
        {
            Assert.Equal("file " + i, requests[i].text);
            Assert.Null(requests[i].error);
            requests[i].Dispose();
        }

        Assert.Empty(_m.webRequesting);
    }

    [Fact]
    public void Second_load_from_the_same_bundle_completes_at_once_from_the_asset_cache()
    {
        SharedDependencyModule().WriteTo(_t.Packaged);
        Run(_m.Initialize(["Mod"]));

        var first = _m.LoadAssetAsync("Mod/b1.bytes")!;
        // The bundle has not been read yet, so the first load needs frames.
        Assert.False(first.IsDone());
        RunUntil(first.IsDone);
        var text = Assert.IsType<TextData>(first.asset);
        Assert.Equal("bee one", text.Text);
        first.Dispose();

        var second = _m.LoadAssetAsync("Mod/b2.bytes")!;
        // Checked with no step in between: loading b1 put the other assets of its bundle into the
        // cache as well, so b2 is complete when the loader is returned.
        Assert.True(second.IsDone());
        Assert.Equal(1f, second.Progress());
        Assert.Equal("bee two", Assert.IsType<TextData>(second.asset).Text);
        Assert.Empty(_m.webRequesterQueue);
        Assert.Empty(_m.prosessingAssetBundleAsyncLoader);
        second.Dispose();

        var again = _m.LoadAssetAsync("Mod/b1.bytes")!;
        Assert.True(again.IsDone());
        // The cache returns the same object and not a second copy.
        Assert.Same(text, again.asset);
        again.Dispose();
    }

    [Fact]
    public void Shared_dependency_stays_resident_while_the_loaded_bundle_is_released()
    {
        SharedDependencyModule().WriteTo(_t.Packaged);
        Run(_m.Initialize(["Mod"]));
        Assert.Equal(["mod/d.torvi3d"], _m.assetbundleResident);

        var loader = _m.LoadAssetAsync("Mod/b1.bytes")!;
        RunUntil(loader.IsDone);

        // Once its assets are cached, b itself is released, while the resident d stays loaded.
        Assert.False(_m.IsAssetBundleLoaded("mod/b.torvi3d"));
        Assert.True(_m.IsAssetBundleLoaded("mod/d.torvi3d"));
        Assert.True(_m.GetAssetBundleCache("mod/d.torvi3d")!.IsLoaded);
        // A resident bundle stays loaded without being counted, so there must be no entry for it,
        // not even one with zero.
        Assert.Equal(0, _m.GetReferenceCount("mod/d.torvi3d"));
        Assert.False(_m.assetbundleRefCount.ContainsKey("mod/d.torvi3d"));
        Assert.Empty(_m.assetbundleRefCount);
        Assert.False(_m.IsProsessRunning);
        loader.Dispose();
    }

    [Fact]
    public void Only_the_bundle_others_depend_on_is_resident()
    {
        // Both a and b depend on c, while a is needed by luamain alone. Only c is expected to be
        // resident, so a dependency coming from luamain does not make a bundle resident.
        new AssetBundleModuleBuilder("Three")
            .Bundle("a.torvi3d", ["c.torvi3d"], ("Three/a.bytes", "a"))
            .Bundle("b.torvi3d", ["c.torvi3d"], ("Three/b.bytes", "b"))
            .Bundle("c.torvi3d", [], ("Three/c.bytes", "c"))
            .Bundle("luamain.torvi3d", ["a.torvi3d"], ("Three/x.lua.bytes", "lua"))
            .WriteTo(_t.Packaged);
        Run(_m.Initialize(["Three"]));

        Assert.Equal(["three/c.torvi3d"], _m.assetbundleResident);
    }

    [Fact]
    public void Initialise_from_the_packaged_folder_ignores_writable_copies_and_loads_the_launcher_module()
    {
        var module = new AssetBundleModuleBuilder("AOT_ZhujieMian").Bundle("ui.torvi3d", [], ("AOT_ZhujieMian/ui.bytes", "packaged"));
        module.WriteTo(_t.Packaged);
        // The writable module has the same name but other contents, so a mapping for other.bytes
        // would show that the wrong folder was read.
        new AssetBundleModuleBuilder("AOT_ZhujieMian").Bundle("other.torvi3d", [], ("AOT_ZhujieMian/other.bytes", "w")).WriteTo(_t.Writable);

        Run(_m.InitializeFromStreamAsset());

        Assert.True(_m.MapAssetPath("AOT_ZhujieMian/ui.bytes", out var bundle, out _));
        Assert.Equal("aot_zhujiemian/ui.torvi3d", bundle);
        Assert.False(_m.MapAssetPath("AOT_ZhujieMian/other.bytes", out _, out _));
        Assert.Contains("assetsPathMapping.Initialize", _t.Log.Select(l => l.Text));
        // The bundles opened to read the manifest and the asset map are closed again when
        // initialisation ends.
        Assert.Empty(Bundle.LoadedBundles);
    }

    [Fact]
    public void Writable_copies_win_over_packaged_ones()
    {
        new AssetBundleModuleBuilder("Mod").Bundle("b.torvi3d", [], ("Mod/b1.bytes", "packaged")).WriteTo(_t.Packaged);
        // Both copies have the same bundle and asset names and differ only in the text, so the
        // text shows which one was read.
        new AssetBundleModuleBuilder("Mod").Bundle("b.torvi3d", [], ("Mod/b1.bytes", "updated")).WriteTo(_t.Writable);
        Run(_m.Initialize(["Mod"]));

        var loader = _m.LoadAssetAsync("Mod/b1.bytes")!;
        RunUntil(loader.IsDone);
        Assert.Equal("updated", Assert.IsType<TextData>(loader.asset).Text);
        loader.Dispose();

        var file = _m.RequestAssetFileAsync("mod/b.torvi3d");
        Assert.StartsWith("file://" + _t.Writable, file.url);
        RunUntil(file.IsDone);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_t.Writable, "mod/b.torvi3d")), file.bytes);
        file.Dispose();
    }

    [Fact]
    public void Initialise_reports_progress_per_module_and_skips_a_module_without_manifest_or_map()
    {
        // The module is written without its manifest and map, so its initialisation fails while
        // the next module still has to work.
        new AssetBundleModuleBuilder("Broken").Bundle("x.torvi3d", [], ("Broken/x.bytes", "x")).WriteTo(_t.Packaged, "manifest", "map");
        SharedDependencyModule().WriteTo(_t.Packaged);

        Run(_m.Initialize(["Broken", "Mod"]));

        // With two modules each finished one adds 1/2, giving 50% and 100%. The broken module
        // counts as a step too, so the progress still reaches the end.
        Assert.Equal(["正在准备资源...", "", "正在准备资源...50%", "正在准备资源...100%"], _status);
        Assert.Equal([0f, 0.5f, 1f], _values);
        Assert.Contains("Manifest LoadFromAssetbundle assetbundle null!", _t.Errors);
        Assert.Contains(_t.Errors, e => e.StartsWith("Asset map bundle not loaded: broken/", StringComparison.Ordinal));
        // The failed module leaves no entry behind.
        Assert.Equal(["mod"], Manifest.assetBundleManifests.Keys);

        var loader = _m.LoadAssetAsync("Mod/b2.bytes")!;
        RunUntil(loader.IsDone);
        Assert.NotNull(loader.asset);
        loader.Dispose();
    }

    public static TheoryData<string> BadBundles => new() { "missing", "empty", "truncated", "foreign", "bitflip" };

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void A_bundle_that_fails_to_load_ends_the_asset_load_with_null(string kind)
    {
        SharedDependencyModule().WriteTo(_t.Packaged);
        var path = Path.Combine(_t.Packaged, "mod/b.torvi3d");
        var good = File.ReadAllBytes(path);
        // Only the bundle file is damaged and the manifest and map stay intact, so the path is
        // still found and the failure happens while loading.
        switch (kind)
        {
            case "missing": File.Delete(path); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "truncated": File.WriteAllBytes(path, good[..(good.Length / 2)]); break;
            case "foreign": File.WriteAllBytes(path, Encoding.UTF8.GetBytes("<html>not a bundle</html>")); break;
            default:
                // Flips a single bit a third of the way into the file, which leaves the length
                // unchanged; a check of the size alone would miss it.
                good[good.Length / 3] ^= 0x10;
                File.WriteAllBytes(path, good);
                break;
        }

        Run(_m.Initialize(["Mod"]));
        var loader = _m.LoadAssetAsync("Mod/b1.bytes")!;
        RunUntil(loader.IsDone);

        // A failed load must still finish, with a null asset and an error that names the bundle,
        // or a routine waiting for it would never go on.
        Assert.Null(loader.asset);
        Assert.Contains(_t.Errors, e => e.Contains("mod/b.torvi3d", StringComparison.Ordinal));
        Assert.False(_m.IsProsessRunning);
        // The failure is not stored as a cached asset, so it cannot pass for a loaded one later.
        Assert.False(_m.IsAssetLoaded("Mod/b1.bytes"));
        loader.Dispose();
    }

    [Fact]
    public void A_failed_resident_bundle_is_tried_again_on_a_later_load_once_it_can_be_read()
    {
        SharedDependencyModule().WriteTo(_t.Packaged);
        var shared = Path.Combine(_t.Packaged, "mod/d.torvi3d");
        // Moved away before initialisation, so that the dependency is missing when it is first
        // needed.
        File.Move(shared, shared + ".away");
        Run(_m.Initialize(["Mod"]));
        // The bundle is marked resident although its file is absent, so this mark does not prove
        // that it is loaded.
        Assert.Equal(["mod/d.torvi3d"], _m.assetbundleResident);

        var first = _m.LoadAssetAsync("Mod/b1.bytes")!;
        RunUntil(first.IsDone);
        first.Dispose();
        Assert.Contains(_t.Errors, e => e.Contains("bundle not available: mod/d.torvi3d", StringComparison.Ordinal));
        Assert.Null(_m.GetAssetBundleCache("mod/d.torvi3d"));

        File.Move(shared + ".away", shared);
        // Assets cached by the first load could otherwise answer the second without touching any
        // bundle, and the retry would go untested.
        _m.ClearAssetsCache();
        var second = _m.LoadAssetAsync("Mod/b2.bytes")!;
        RunUntil(second.IsDone);
        Assert.Equal("bee two", (second.asset as TextData)?.Text);
        Assert.True(_m.GetAssetBundleCache("mod/d.torvi3d")?.IsLoaded);
        Assert.False(_m.IsProsessRunning);
        second.Dispose();
    }

    [Fact]
    public void A_callers_own_request_for_a_bundle_does_not_fail_an_asset_load_from_it()
    {
        SharedDependencyModule().WriteTo(_t.Packaged);
        Run(_m.Initialize(["Mod"]));

        // Both want the same bundle at once; the manager must keep the caller's request apart from
        // the one its own loader needs.
        var own = _m.RequestAssetBundleAsync("mod/b.torvi3d");
        var loader = _m.LoadAssetAsync("Mod/b1.bytes")!;
        RunUntil(() => loader.IsDone() && own.IsDone());

        Assert.Equal("bee one", (loader.asset as TextData)?.Text);
        Assert.DoesNotContain(_t.Errors, e => e.Contains("bundle not available", StringComparison.Ordinal));
        Assert.NotNull(own.assetbundle);
        // The caller owns the bundle its request returned, so the test unloads it itself, while
        // the request still refers to it.
        own.assetbundle!.Unload(false);
        own.Dispose();
        loader.Dispose();
        Assert.False(_m.IsProsessRunning);
    }

    [Fact]
    public void A_dependency_no_module_lists_and_a_dependency_cycle_are_logged_and_the_load_completes()
    {
        // Here a needs b and b needs a, and ghost is in no module. A loader that waited for either
        // without limit would never end.
        new AssetBundleModuleBuilder("Cyc")
            .Bundle("a.torvi3d", ["b.torvi3d", "ghost.torvi3d"], ("Cyc/a.bytes", "a"))
            .Bundle("b.torvi3d", ["a.torvi3d"], ("Cyc/b.bytes", "b"))
            .WriteTo(_t.Packaged);
        Run(_m.Initialize(["Cyc"]));

        var loader = _m.LoadAssetAsync("Cyc/a.bytes")!;
        RunUntil(loader.IsDone);

        Assert.Equal("a", Assert.IsType<TextData>(loader.asset).Text);
        Assert.Contains(_t.Errors, e => e.Contains("ghost.torvi3d", StringComparison.Ordinal));
        loader.Dispose();
        Assert.False(_m.IsProsessRunning);
    }

    [Fact]
    public void Unmapped_path_returns_null_with_a_log_line()
    {
        Assert.Null(_m.LoadAssetAsync("Nope/x.prefab"));
        Assert.Contains("No assetbundle at asset path :Nope/x.prefab", _t.Errors);
    }

    [Fact]
    public void Bulk_unloads_end_and_count_only_bundles_that_were_loaded()
    {
        SharedDependencyModule().WriteTo(_t.Packaged);
        Run(_m.Initialize(["Mod"]));
        var loader = _m.LoadAssetAsync("Mod/b1.bytes")!;
        RunUntil(loader.IsDone);
        loader.Dispose();
        var d = _m.GetAssetBundleCache("mod/d.torvi3d")!;

        // After the load only d is still in memory, and nothing counts a reference to it, so one
        // bundle is unloaded; the second call finds none.
        Assert.Equal(1, _m.UnloadAllUnusedResidentAssetBundles(false, true));
        Assert.False(d.IsLoaded);
        Assert.Equal(0, _m.UnloadAllUnusedResidentAssetBundles(false, true));

        // A holder keeps b counted, so it stays loaded after its loader completes.
        var bundleLoader = _m.LoadAssetBundleAsync("mod/b.torvi3d");
        // Raised before the loader ends, because b would be released on completion if its count
        // were zero.
        _m.IncreaseReferenceCount("mod/b.torvi3d");
        RunUntil(bundleLoader.IsDone);
        Assert.True(_m.GetAssetBundleCache("mod/b.torvi3d")!.IsLoaded);
        Assert.True(_m.GetAssetBundleCache("mod/d.torvi3d")!.IsLoaded);
        // The two are b and its dependency d, both loaded as just checked.
        Assert.Equal(2, _m.UnloadAllAssetBundles(false, true));
        Assert.Empty(_m.assetbundlesCaching);
        Assert.Empty(_m.assetbundleRefCount);
        Assert.Equal(0, _m.UnloadAllAssetBundles(false, true));
        bundleLoader.Dispose();

        // A bundle unloaded as another's dependency counts too.
        var again = _m.LoadAssetBundleAsync("mod/b.torvi3d");
        RunUntil(again.IsDone);
        again.Dispose();
        // Without a holder b was released when its loader completed, so this count belongs to a
        // bundle that is no longer loaded and adds nothing to the result. The 1 expected below is
        // d, which stops being resident and is reached as a dependency of b.
        _m.IncreaseReferenceCount("mod/b.torvi3d");
        _m.SetAssetBundleResident("mod/d.torvi3d", false);
        _m.IncreaseReferenceCount("mod/d.torvi3d");
        Assert.Equal(1, _m.UnloadAllAssetBundles(false, true));

        // No -1 marks left behind: a new load works normally.
        _m.ClearAssetsCache();
        // With the asset cache empty, this load has to open the bundles again.
        var after = _m.LoadAssetAsync("Mod/b2.bytes")!;
        RunUntil(after.IsDone);
        Assert.Equal("bee two", Assert.IsType<TextData>(after.asset).Text);
        after.Dispose();
    }

    [Fact]
    public void Cleanup_waits_for_a_running_loader_then_empties_the_caches()
    {
        SharedDependencyModule().WriteTo(_t.Packaged);
        Run(_m.Initialize(["Mod"]));
        var loader = _m.LoadAssetAsync("Mod/b1.bytes")!;
        // Started while the loader is still running, so the routine has to wait instead of
        // clearing the tables under it.
        var cleanup = _m.StartRoutine(_m.Cleanup());
        Assert.False(cleanup.IsDone);
        Assert.True(_m.IsProsessRunning);

        RunUntil(() => cleanup.IsDone);
        Assert.True(loader.IsDone());
        // The finished loader keeps its asset although the caches are emptied.
        Assert.NotNull(loader.asset);
        Assert.Empty(_m.assetsCaching);
        Assert.Empty(_m.assetbundlesCaching);
        Assert.Empty(_m.assetbundleResident);
        Assert.Empty(Bundle.LoadedBundles);
        Assert.Contains("Cleanup", _t.Log.Select(l => l.Text));
        Assert.True(_m.MapAssetPath("Mod/b1.bytes", out _, out _), "the asset map stays");
        loader.Dispose();
    }

    [Fact]
    public void Clearing_the_cache_except_lua_keeps_only_lua_bytes()
    {
        // The full ending .lua.bytes decides: A/main.lua is removed. The entry with a null value
        // stays, so the key alone counts.
        _m.AddAssetCache("A/main.lua.bytes", 1);
        _m.AddAssetCache("A/main.lua", 2);
        _m.AddAssetCache("A/ui.prefab", 3);
        _m.AddAssetCache("B/x.lua.bytes", null);
        _m.ClearAssetsCacheExcludeLua();
        Assert.Equal(["A/main.lua.bytes", "B/x.lua.bytes"], _m.assetsCaching.Keys.Order());
    }

    /// <summary>
    /// A request that never finishes and reports a fixed progress, so that the arithmetic of the
    /// loader can be checked exactly.
    /// </summary>
    private sealed class FakeRequester(float value) : BaseAssetRequester
    {
        public override void Update()
        {
        }

        public override bool IsDone() => false;

        public override float Progress() => value;

        public override void Start()
        {
        }
    }

    [Fact]
    public void Bundle_loader_progress_counts_loaded_names_and_in_flight_requests()
    {
        var bytes = BundleWriter.Write("p/own.torvi3d", [new BundleEntrySource("Assets/_Project/P/own.bytes", BundleAssetKind.Text, [1])]);
        // Taken straight from the pool and not through the manager, so the test has to call Update
        // itself.
        var loader = AssetBundleAsyncLoader.Get(false, null);
        loader.Init("p/own.torvi3d", ["p/d1.torvi3d", "p/d2.torvi3d"]);
        // The bundle itself and its two dependencies.
        Assert.Equal(3, loader.waitingCount);

        _m.AddAssetBundleCache("p/own.torvi3d", Bundle.LoadFromBytes(bytes));
        _m.webRequesting["p/d1.torvi3d"] = new FakeRequester(0.5f);
        _m.webRequesting["p/d2.torvi3d"] = new FakeRequester(0f);
        loader.Update();

        Assert.False(loader.IsDone());
        // The loaded bundle counts 1 and the two requests 0.5 and 0, which makes 1.5 / 3 = 0.5.
        Assert.Equal(0.5f, loader.Progress(), 4);
        Assert.Same(_m.GetAssetBundleCache("p/own.torvi3d"), loader.assetbundle);
        loader.Dispose();
        // The fake requests never end, so they are removed before the manager is torn down.
        _m.webRequesting.Clear();
    }

    [Fact]
    public void Bundle_loader_with_everything_loaded_is_complete_on_its_first_step_and_fills_the_cache()
    {
        new AssetBundleModuleBuilder("Mod").Bundle("b.torvi3d", [], ("Mod/b1.bytes", "x")).WriteTo(_t.Packaged);
        Run(_m.Initialize(["Mod"]));
        // Put into the cache before Init, so there is nothing left to wait for.
        _m.AddAssetBundleCache("mod/b.torvi3d", Bundle.LoadFromFile(Path.Combine(_t.Packaged, "mod/b.torvi3d")));

        var loader = AssetBundleAsyncLoader.Get(false, null);
        loader.Init("mod/b.torvi3d", null);
        Assert.Empty(loader.waitingList);
        Assert.Equal(1f, loader.Progress());
        // Progress is already full, but the loader is done only after Update, which is also the
        // step that caches the assets of the bundle.
        Assert.False(loader.IsDone());
        loader.Update();
        Assert.True(loader.IsDone());
        Assert.True(_m.IsAssetLoaded("Mod/b1.bytes"));
        loader.Dispose();
    }

    /// <summary>
    /// Checks that a disposed object goes back to its pool and is returned by the next Get with its
    /// sequence number unchanged.
    /// </summary>
    private static void PoolRoundTrip<T>(Queue<T> pool, Func<T> get, Action<T> dispose, Func<T, int> sequence)
        where T : class
    {
        // Park what earlier uses left in the pool so the next Get is the instance just disposed.
        var parked = pool.ToList();
        // The pool is a first-in, first-out queue, so any object left in it would be returned
        // ahead of the one just disposed.
        pool.Clear();
        var first = get();
        var seq = sequence(first);
        dispose(first);
        var again = get();
        Assert.Same(first, again);
        Assert.Equal(seq, sequence(again));
        dispose(again);
        // Puts the earlier objects back, because the pool is shared by the whole test process.
        foreach (var p in parked)
        {
            pool.Enqueue(p);
        }
    }

    [Fact]
    public void Pools_hand_back_the_same_instance_with_its_sequence()
    {
        PoolRoundTrip(AssetBundleAsyncLoader.pool, () => AssetBundleAsyncLoader.Get(false, null), o => o.Dispose(), o => o.Sequence);
        PoolRoundTrip(AssetAsyncLoader.pool, () => AssetAsyncLoader.Get(true, typeof(TextData)), o => o.Dispose(), o => o.Sequence);
        PoolRoundTrip(AssetBundleRequester.pool, AssetBundleRequester.Get, o => o.Dispose(), o => o.Sequence);
        PoolRoundTrip(TorviWebAssetRequester.pool, TorviWebAssetRequester.Get, o => o.Dispose(), o => o.Sequence);
        PoolRoundTrip(WebAssetRequester.pool, WebAssetRequester.Get, o => o.Dispose(), o => o.Sequence);
    }

    [Fact]
    public void A_new_pooled_instance_takes_the_next_sequence_number()
    {
        // With an empty pool Get has to create an object, and only creation moves the counter:
        // from 7 it would go to 8.
        AssetBundleRequester.pool.Clear();
        var before = AssetBundleRequester.sequence;
        var r = AssetBundleRequester.Get();
        Assert.Equal(before + 1, r.Sequence);
        r.Dispose();
    }

    [Fact]
    public void Asset_loader_in_the_cached_case_is_done_before_any_step()
    {
        var loader = AssetAsyncLoader.Get(false, null);
        // This form of Init receives the finished asset itself, so no bundle loader is involved.
        loader.Init("A/x.bytes", (object)"value");
        Assert.True(loader.IsDone());
        Assert.Equal("value", loader.asset);
        // False tells a routine that yields this loader that there is nothing to wait for.
        Assert.False(loader.MoveNext());
        loader.Dispose();
    }

    [Fact]
    public void Download_without_a_server_root_returns_null()
    {
        Assert.Null(_m.DownloadAssetFileAsync("versions.bytes"));
        Assert.Null(_m.DownloadAssetBundleAsync("versions.bytes"));
    }

    [Fact]
    public void File_request_for_a_missing_file_is_done_with_an_error()
    {
        // The call still returns a request for a file that exists in neither folder; the failure
        // shows up in its error and in the log.
        var r = _m.RequestAssetFileAsync("nothing/here.bytes");
        RunUntil(r.IsDone);
        Assert.NotNull(r.error);
        Assert.Contains(_t.Errors, e => e.Contains("here.bytes", StringComparison.Ordinal));
        r.Dispose();
    }
}
