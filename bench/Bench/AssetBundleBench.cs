/*
 * Builds the sample content into a temporary package folder, starts a headless host on it and
 * times several ways of going through the same list of bundle files. The local timing functions
 * share that list, the host and the singleton manager, and Measure.Interleave runs them two at a
 * time. The manager's asset cache outlives a single call, so the order of the comparisons and the
 * clearing between them decide what each one measures.
 */
using AssetBundles;
using ContentBuilder;
using Engine;

namespace Bench;

/// <summary>
/// Every bundle of the sample module set loaded through the asset bundle manager (queue,
/// dependencies, asset caching, frames polled by the headless host), against reading the same
/// files with File.ReadAllBytes and against opening and decoding them directly, A and B in turns (7 pairs).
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
            // A folder counts as a module only if it holds a file of its own name, such as
            // package/Foo/Foo; other folders are skipped.
            var modules = Directory.GetDirectories(package).Select(Path.GetFileName).Where(m => File.Exists(Path.Combine(package, m!, m!))).ToArray();
            var manager = AssetBundleManager.Instance;
            var init = manager.StartRoutine(manager.Initialize(modules!));
            // Initialisation is a routine that advances with the host's frames, so the host has to
            // be run here before curManifest is read below.
            if (!host.RunUntil(() => init.IsDone, 60))
            {
                throw new InvalidOperationException("initialisation did not finish");
            }

            var bundles = new List<string>();
            foreach (var m in modules)
            {
                // The module prefix makes one string serve twice: as the name the manager loads by
                // and, joined to the package folder, as the file's path. Both sides of a
                // comparison therefore cover the same files.
                bundles.AddRange(manager.curManifest!.GetAllAssetBundleNamesByManifestName(m!).Select(b => m + "/" + b));
            }

            var files = bundles.Select(b => Path.Combine(package, b)).ToArray();
            var bytes = files.Sum(f => new FileInfo(f).Length);
            Console.WriteLine($"sample set: {modules.Length} modules, {bundles.Count} bundles, {bytes / 1024.0:F0} KiB");

            // Starts every load before the first frame, then steps the host without pausing until
            // the last loader is done. Disposing, unloading and clearing the cache happen inside
            // the timed action, so their cost counts, and the next call has to load the assets
            // again.
            double ViaManager() => Measure.TimeMs(() =>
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
            });

            // The same loads with the assets already cached: the queue, the frames and the bundle opens alone.
            double OpenOnly() => Measure.TimeMs(() =>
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

                // Passes false where ViaManager passes true and leaves the asset cache alone, so
                // the assets are still there for the next call.
                manager.UnloadAllAssetBundles(false, false);
            });

            double ReadAll() => Measure.TimeMs(() =>
            {
                long total = 0;
                foreach (var f in files)
                {
                    total += File.ReadAllBytes(f).Length;
                }

                // Uses the sum after the loop, so the reads have a result that is not simply
                // discarded.
                GC.KeepAlive(total);
            });

            double LoadOnly() => Measure.TimeMs(() =>
            {
                foreach (var f in files)
                {
                    // Unloads straight after opening, without asking for an asset, so decoding
                    // stays out of this figure; LoadAndDecode adds it through LoadAllAssets.
                    Bundle.LoadFromFile(f)!.Unload(true);
                }
            });

            double LoadAndDecode() => Measure.TimeMs(() =>
            {
                foreach (var f in files)
                {
                    var b = Bundle.LoadFromFile(f)!;
                    b.LoadAllAssets();
                    b.Unload(true);
                }
            });

            const int pairs = 7;
            var (manager1, decode) = Measure.Interleave(pairs, ViaManager, LoadAndDecode);
            Measure.Pairs("all sample bundles through AssetBundleManager", manager1, "opening each bundle and decoding every asset directly", decode, "F3", " ms", 2);

            // The warm-up pair fills the asset cache, so every measured OpenOnly finds the assets cached.
            var (cached, read1) = Measure.Interleave(pairs, OpenOnly, ReadAll);
            // OpenOnly leaves the cache filled. Without this call the first ViaManager run of the
            // next comparison would start with cached assets.
            manager.ClearAssetsCache();
            Measure.Pairs("same, assets already cached (queue, frames, bundle opens)", cached, "File.ReadAllBytes of the same files", read1, "F3", " ms", 2);

            var (manager2, read2) = Measure.Interleave(pairs, ViaManager, ReadAll);
            Measure.Pairs("all sample bundles through AssetBundleManager", manager2, "File.ReadAllBytes of the same files", read2, "F3", " ms", 2);

            var (open, read3) = Measure.Interleave(pairs, LoadOnly, ReadAll);
            Measure.Pairs("for scale: synchronous bundle open (index and hash checks)", open, "File.ReadAllBytes of the same files", read3, "F3", " ms");
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before its package and
            // writable folders are deleted here.
            if (Directory.Exists(root))
            {
                Directory.Delete(root, true);
            }
        }
    }
}
