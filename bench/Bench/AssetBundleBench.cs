using AssetBundles;
using ContentBuilder;
using Engine;

namespace Bench;

/// <summary>
/// Every bundle of the sample module set loaded through the asset bundle manager (queue,
/// dependencies, asset caching, frames polled by the headless host), against reading the same
/// files with File.ReadAllBytes, in the same run.
/// </summary>
[Benchmark("assetbundles")]
public static class AssetBundleBench
{
    public static void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "bench-assetbundles-" + Guid.NewGuid().ToString("N"));
        var package = Path.Combine(root, "package");
        var writable = Path.Combine(root, "writable");
        Directory.CreateDirectory(writable);
        try
        {
            var build = ContentBuild.Run(new ContentBuildOptions { ContentRoot = BenchPaths.SampleContent, Version = "1.0.0", PackageOut = package });
            if (!build.Success)
            {
                throw new InvalidOperationException("sample content did not build: " + string.Join("; ", build.Errors));
            }

            using var host = new HeadlessHost(new HostOptions { WritableDataPath = writable, PackagedDataPath = package, LogToConsole = false });
            var modules = Directory.GetDirectories(package).Select(Path.GetFileName).Where(m => File.Exists(Path.Combine(package, m!, m!))).ToArray();
            var manager = AssetBundleManager.Instance;
            var init = manager.StartRoutine(manager.Initialize(modules!));
            if (!host.RunUntil(() => init.IsDone, 60))
            {
                throw new InvalidOperationException("initialisation did not finish");
            }

            var bundles = new List<string>();
            foreach (var m in modules)
            {
                bundles.AddRange(manager.curManifest!.GetAllAssetBundleNamesByManifestName(m!).Select(b => m + "/" + b));
            }

            var files = bundles.Select(b => Path.Combine(package, b)).ToArray();
            var bytes = files.Sum(f => new FileInfo(f).Length);
            Console.WriteLine($"sample set: {modules.Length} modules, {bundles.Count} bundles, {bytes / 1024.0:F0} KiB");

            var viaManager = Measure.Best(() =>
            {
                var loaders = bundles.Select(b => manager.LoadAssetBundleAsync(b)).ToList();
                while (loaders.Any(l => !l.IsDone()))
                {
                    host.Step();
                }

                foreach (var l in loaders)
                {
                    l.Dispose();
                }

                manager.UnloadAllAssetBundles(true, false);
                manager.ClearAssetsCache();
            }, rounds: 7, warmup: 2);

            // The same loads with the assets already cached: the queue, the frames and the bundle opens alone.
            var openOnly = Measure.Best(() =>
            {
                var loaders = bundles.Select(b => manager.LoadAssetBundleAsync(b)).ToList();
                while (loaders.Any(l => !l.IsDone()))
                {
                    host.Step();
                }

                foreach (var l in loaders)
                {
                    l.Dispose();
                }

                manager.UnloadAllAssetBundles(false, false);
            }, rounds: 7, warmup: 2);
            manager.ClearAssetsCache();

            var readAll = Measure.Best(() =>
            {
                long total = 0;
                foreach (var f in files)
                {
                    total += File.ReadAllBytes(f).Length;
                }

                GC.KeepAlive(total);
            }, rounds: 7, warmup: 2);

            var loadOnly = Measure.Best(() =>
            {
                foreach (var f in files)
                {
                    Bundle.LoadFromFile(f)!.Unload(true);
                }
            }, rounds: 7, warmup: 2);
            var loadAndDecode = Measure.Best(() =>
            {
                foreach (var f in files)
                {
                    var b = Bundle.LoadFromFile(f)!;
                    b.LoadAllAssets();
                    b.Unload(true);
                }
            }, rounds: 7, warmup: 2);
            Console.WriteLine($"for scale: synchronous bundle open (index and hash checks) {loadOnly * 1e3:F3} ms");
            Measure.Ratio("all sample bundles through AssetBundleManager", viaManager, "opening each bundle and decoding every asset directly", loadAndDecode, 2);
            Measure.Ratio("same, assets already cached (queue, frames, bundle opens)", openOnly, "File.ReadAllBytes of the same files", readAll, 2);
            Measure.Ratio("all sample bundles through AssetBundleManager", viaManager, "File.ReadAllBytes of the same files", readAll, 2);
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, true);
            }
        }
    }
}
