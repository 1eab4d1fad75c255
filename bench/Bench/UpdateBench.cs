/*
 * Measures the stages of a resource update, each beside a plain version of the same work. Run
 * first times the manifest comparison, which needs no server, then writes test files, starts nginx
 * and calls BigFile and ManyFiles. Both download through RunDriver, which steps a headless host
 * until the updater's routine ends, and pass the downloaded temp folder to Installs for the
 * install timing. Prepare sets up the updater for both stages. An install uses up its temp folder,
 * so a copy is kept and restored between rounds. TransferBench also uses RunDriver.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using AssetBundles;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>
/// The resource update against nginx on 127.0.0.1, each figure as a ratio against a baseline measured
/// in the same run: one large file downloaded with hashing against a bare HttpClient stream with
/// SHA-256 written synchronously as the launcher writes (and the peak memory growth), many small
/// files (frames used and speed against a bare sequential HttpClient loop), the install step
/// against the same work done plainly (each file hashed, then renamed into place), and the manifest
/// comparison against two dictionaries. Download and install rounds alternate with their baselines,
/// min / median / max of three. Options: --big-mb N (1024), --files N (10000).
/// </summary>
[Benchmark("update")]
public static class UpdateBench
{
    /// <summary>
    /// The length of one frame, about 16.7 ms; Paced uses it to work out when each frame is due.
    /// </summary>
    private const double FrameSeconds = 1.0 / 60;

    public static void Run(string[] args)
    {
        var bigMb = Option(args, "--big-mb", 1024);
        var fileCount = Option(args, "--files", 10_000);
        Compare();

        var root = BenchPaths.NewTemp("update");
        try
        {
            var server = Path.Combine(root, "server");
            Directory.CreateDirectory(Path.Combine(server, "big"));
            Directory.CreateDirectory(Path.Combine(server, "small"));
            var bigHash = WriteBig(Path.Combine(server, "big/big.bin"), bigMb);
            var small = new Dictionary<string, string>(StringComparer.Ordinal);
            var rng = new Random(7);
            var buffer = new byte[4096];
            for (var i = 0; i < fileCount; i++)
            {
                rng.NextBytes(buffer);
                var name = "small/f" + i.ToString("D5", CultureInfo.InvariantCulture) + ".bin";
                File.WriteAllBytes(Path.Combine(server, name), buffer);
                small[name] = ReleaseIndex.HashOf(buffer);
            }

            var nginx = ContentServer.NginxSite.StartAsync(server).GetAwaiter().GetResult();
            try
            {
                // Turns off the engine's console log so that writing it does not slow the timed
                // loops or mix with the results.
                EngineLog.WriteToConsole = false;
                BigFile(root, nginx.BaseAddress.ToString(), bigHash, bigMb);
                ManyFiles(root, nginx.BaseAddress.ToString(), small);
            }
            finally
            {
                nginx.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            // Removes everything the downloads and installs left under root, also when a step has
            // thrown; nginx has been stopped by then.
            Directory.Delete(root, true);
        }
    }

    private static void Compare()
    {
        const int n = 100_000;
        var paths = Enumerable.Range(0, n).Select(i => "common/b" + i.ToString(CultureInfo.InvariantCulture) + ".torvi3d").ToArray();
        // Every tenth client hash differs from the server's, so 10,000 of the 100,000 entries need
        // an update.
        var clientHashes = paths.Select((p, i) => i % 10 == 0 ? "old" + i : "h" + i).ToArray();
        var serverHashes = paths.Select((p, i) => "h" + i).ToArray();
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, WritableDataPath = BenchPaths.NewTemp("cmp"), PackagedDataPath = BenchPaths.NewTemp("cmp") });
        var count = 0;
        // The maps are filled inside the timed function, as in the baseline below, so both figures
        // include building them.
        var ours = Measure.Best(() =>
        {
            var v = new Versions();
            v.AssetBundleCheckList.Add("Common");
            for (var i = 0; i < n; i++)
            {
                v.clientData.Add(paths[i], clientHashes[i]);
                v.serverData.Add(paths[i], serverHashes[i]);
                v.BundleSize.Add(paths[i], 4);
            }

            var list = new List<string>();
            count = v.CompareVersions(list);
        }, 5, 1);
        var baseline = Measure.Best(() =>
        {
            var client = new Dictionary<string, string>(StringComparer.Ordinal);
            var serverMap = new Dictionary<string, (string Hash, int Size)>(StringComparer.Ordinal);
            for (var i = 0; i < n; i++)
            {
                client.Add(paths[i], clientHashes[i]);
                serverMap.Add(paths[i], (serverHashes[i], 4));
            }

            var list = new List<string>();
            var total = 0;
            foreach (var (path, (hash, size)) in serverMap)
            {
                // A path is listed when the client lacks it or holds another hash.
                if (!client.TryGetValue(path, out var h) || h != hash)
                {
                    list.Add(path);
                    total += size;
                }
            }

            count = total;
        }, 5, 1);
        Measure.Ratio("CompareVersions, 100,000 entries per side (maps built)", ours, "two dictionaries built and probed", baseline, 3);
    }

    /// <summary>
    /// Each round downloads the file once through the engine and once through BareStream. The
    /// install is timed afterwards, on a further download.
    /// </summary>
    private static void BigFile(string root, string baseAddress, string hash, int mb)
    {
        // Bundle sizes are in KiB: 1,024 MiB becomes 1,048,576.
        var kb = mb * 1024;
        long peakHeap = 0;
        long peakSet = 0;
        var oursRuns = new List<double>();
        var frames = 0;
        var bareRuns = new List<double>();
        for (var round = 0; round < 3; round++)
        {
            // Alternating rounds, best of each, so neither side gains from a warmer cache.
            var data = Path.Combine(root, "data-big");
            var (seconds, f, heap, set) = RunDriver(root, data, baseAddress, new() { ["big/big.bin"] = hash }, new() { ["big/big.bin"] = kb });
            oursRuns.Add(seconds);
            frames = f;
            // The peaks are the highest of all rounds, while the frame count printed is that of
            // the last round.
            peakHeap = Math.Max(peakHeap, heap);
            peakSet = Math.Max(peakSet, set);
            // Without this the next round would start with the file already downloaded.
            Directory.Delete(data, true);

            var target = Path.Combine(root, "bare-big.bin");
            var watch = Stopwatch.StartNew();
            var digest = BareStream(baseAddress + "big/big.bin", target).GetAwaiter().GetResult();
            bareRuns.Add(watch.Elapsed.TotalSeconds);
            // Proves that the baseline received the whole file before its time is used.
            if (digest != hash)
            {
                throw new InvalidOperationException("baseline hash differs");
            }

            File.Delete(target);
        }

        // Divides baseline time by engine time within each round, so above 1 means the engine was
        // faster: 2.0 s against 2.5 s gives 0.80, below the 0.9 goal.
        var speeds = bareRuns.Zip(oursRuns, (b, o) => b / o).ToList();
        Console.WriteLine($"download {mb} MiB with hashing through the headless host (60 fps): {Measure.Show(oursRuns, "F2", " s")}, {frames} frames; bare HttpClient stream + SHA-256, written synchronously: {Measure.Show(bareRuns, "F2", " s")}; speed ratio per round {Measure.Show(speeds)}x ({(Measure.Spread(speeds).Median >= 0.9 ? "meets" : "misses")} goal 0.9x, median)");
        Console.WriteLine($"peak memory growth during the download: managed heap {peakHeap / 1024.0 / 1024:F1} MB, working set {peakSet / 1024.0 / 1024:F1} MB ({(Math.Max(peakHeap, peakSet) < 64L * 1024 * 1024 ? "meets" : "misses")} goal < 64 MB)");

        // The install of the same file against a plain copy.
        var dataInstall = Path.Combine(root, "data-big-install");
        // The rounds above deleted their data, so the file is downloaded once more, untimed, to
        // give the install a filled temp folder.
        RunDriver(root, dataInstall, baseAddress, new() { ["big/big.bin"] = hash }, new() { ["big/big.bin"] = kb });
        var temp = Path.Combine(dataInstall, "temp");
        var keep = Path.Combine(root, "big-temp-copy");
        // Installing moves files out of temp; this copy is what later rounds and the plain version
        // start from.
        CopyTree(temp, keep);
        var (install, plain) = Installs(dataInstall, keep, Path.Combine(root, "plain-big"), new() { ["big/big.bin"] = hash }, new() { ["big/big.bin"] = kb });
        Measure.Pairs($"install {mb} MiB (hashed again, renamed into place)", install, "each file hashed, then renamed", plain, "F3", " s", 1.5);
        Directory.Delete(dataInstall, true);
        Directory.Delete(keep, true);
        Directory.Delete(Path.Combine(root, "plain-big"), true);
    }

    /// <summary>
    /// Times one download of all the files on each side, then three rounds of the install. The
    /// folders it leaves go when Run deletes root.
    /// </summary>
    private static void ManyFiles(string root, string baseAddress, Dictionary<string, string> files)
    {
        var sizes = files.Keys.ToDictionary(k => k, _ => 4, StringComparer.Ordinal);
        var data = Path.Combine(root, "data-small");
        var (seconds, frames, _, _) = RunDriver(root, data, baseAddress, files, sizes);
        var keep = Path.Combine(root, "small-temp-copy");
        CopyTree(Path.Combine(data, "temp"), keep);

        var bareDir = Path.Combine(root, "bare-small");
        // File.WriteAllBytes does not create folders, and the names begin with "small/".
        Directory.CreateDirectory(Path.Combine(bareDir, "small"));
        var watch = Stopwatch.StartNew();
        BareLoop(baseAddress, files.Keys, bareDir).GetAwaiter().GetResult();
        var bare = watch.Elapsed.TotalSeconds;
        // A ratio above 1 means the engine was faster: 4 s for the bare loop against 8 s gives
        // 0.50, which just meets the goal.
        var speed = bare / seconds;
        Console.WriteLine($"{files.Count} files of 4 KiB through the headless host (60 fps): {seconds:F2} s in {frames} frames ({(frames <= files.Count + 5 ? "meets" : "misses")} goal <= {files.Count + 5}); bare sequential HttpClient loop: {bare:F2} s; speed ratio {speed:F2}x ({(speed >= 0.5 ? "meets" : "misses")} goal 0.5x)");

        var (install, plain) = Installs(data, keep, Path.Combine(root, "plain-small"), files, sizes);
        Measure.Pairs($"install {files.Count} files of 4 KiB", install, "each file hashed, then renamed", plain, "F3", " s", 1.5);
    }

    /// <summary>Runs the download loop in a headless host paced at 60 frames a second; returns time, frames and peak growth.</summary>
    internal static (double Seconds, int Frames, long Heap, long Set) RunDriver(string root, string data, string baseAddress, Dictionary<string, string> hashes, Dictionary<string, int> sizes)
    {
        Directory.CreateDirectory(data);
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, WritableDataPath = data, PackagedDataPath = Path.Combine(root, "server"), Reachability = NetworkReachability.ViaLocalArea });
        var updater = Prepare(hashes, sizes);
        URLSetting.RES_DOWNLOAD_URL = baseAddress;
        // One step before the readings keeps the host's first frame out of the time and memory
        // figures.
        host.Step();
        GC.Collect();
        // Passing true collects garbage first, so the starting point is live memory and later
        // readings show growth.
        var heap0 = GC.GetTotalMemory(true);
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        var set0 = process.WorkingSet64;
        // The peaks start at zero, so a process that shrinks reports 0, not a negative growth.
        long heap = 0;
        long set = 0;
        var watch = Stopwatch.StartNew();
        // Starting the routine is inside the clock; Paced then steps the host until it is done.
        var routine = updater.StartRoutine(updater.StartUpdate2());
        var frames = Paced(host, () => routine.IsDone, () =>
        {
            // Sampled once after each frame without forcing a collection, so garbage not yet
            // collected is counted, and a peak within a frame can be missed.
            heap = Math.Max(heap, GC.GetTotalMemory(false) - heap0);
            // Process caches its figures; without Refresh, WorkingSet64 would repeat an old value.
            process.Refresh();
            set = Math.Max(set, process.WorkingSet64 - set0);
        });
        // Paced sleeps out the last frame before it sees that the routine is done, so the time
        // ends near a frame boundary: 90 frames on schedule read as about 1.5 s.
        return (watch.Elapsed.TotalSeconds, frames, heap, set);
    }

    /// <summary>Three rounds of the install step and of the plain hash-then-rename, in turns, the temporary areas restored before each.</summary>
    private static (List<double> Install, List<double> Plain) Installs(string data, string keep, string plainRoot, Dictionary<string, string> hashes, Dictionary<string, int> sizes)
    {
        var install = new List<double>();
        var plain = new List<double>();
        for (var round = 0; round < 3; round++)
        {
            // The first round uses the temp folder the download left; later rounds need it
            // refilled from keep, because the install before them emptied it. The copying is not
            // timed.
            if (round > 0)
            {
                CopyTree(keep, Path.Combine(data, "temp"));
            }

            install.Add(InstallOnly(data, hashes, sizes));
            plain.Add(HashThenRename(keep, plainRoot, hashes));
        }

        return (install, plain);
    }

    /// <summary>
    /// Times StartDecompression alone, on files already in data/temp. Host, updater and first step
    /// are set up before the clock starts, and a failed install throws so that its time is not
    /// used.
    /// </summary>
    private static double InstallOnly(string data, Dictionary<string, string> hashes, Dictionary<string, int> sizes)
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, WritableDataPath = data, PackagedDataPath = data, Reachability = NetworkReachability.ViaLocalArea });
        var updater = Prepare(hashes, sizes);
        host.Step();
        var watch = Stopwatch.StartNew();
        var routine = updater.StartRoutine(updater.StartDecompression());
        // Runs without pacing, because sleeping between frames would be counted as install time.
        Paced(host, () => routine.IsDone, null, paced: false);
        if (updater.installFailed)
        {
            throw new InvalidOperationException("install failed");
        }

        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Builds the panel with its status label and slider, and an updater whose lists already name
    /// every file to fetch, so no version comparison has to run first. Call it while a host exists.
    /// Every name in hashes must also be in sizes, or the lookup throws.
    /// </summary>
    internal static AssetbundleUpdater Prepare(Dictionary<string, string> hashes, Dictionary<string, int> sizes)
    {
        var panel = new SceneObject("LoadingPanel");
        new SceneObject(UILauncher.StatusChildName, panel).AddComponent<Label>();
        new SceneObject(UILauncher.SliderChildName, panel).AddComponent<Slider>();
        UILauncher.Release();
        // UILauncher.Instance is shared across the process while each round has its own host, so
        // it is released and given this round's panel.
        UILauncher.Instance.UIGameObject = panel;
        var updater = panel.AddComponent<AssetbundleUpdater>();
        foreach (var (name, hash) in hashes)
        {
            updater.versions.serverData[name] = hash;
            updater.versions.BundleSize[name] = sizes[name];
            updater.needDownloadList.Add(name);
        }

        // The total in KiB: 10,000 files of 4 give 40,000. Sum throws if the total does not fit an
        // int.
        updater.downloadSize = sizes.Values.Sum();
        return updater;
    }

    /// <summary>
    /// Steps the host until done returns true and returns the number of steps, 0 if it was done at
    /// the start. There is no time limit, so the routine must end by itself. The optional sample
    /// runs after each step.
    /// </summary>
    private static int Paced(HeadlessHost host, Func<bool> done, Action? sample, bool paced = true)
    {
        var frames = 0;
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            host.Step();
            frames++;
            sample?.Invoke();
            // Frames are due at fixed times from the start, not from the last frame: frame 3 is
            // due at 50 ms, so at 42 ms it sleeps 8 ms. A late frame does not sleep, and the
            // following ones catch up.
            var next = frames * FrameSeconds;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (paced && wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }

        return frames;
    }

    /// <summary>
    /// Downloads url to target and returns the SHA-256 of the bytes received, in the lower-case hex
    /// that WriteBig also returns, so the two can be compared directly.
    /// </summary>
    private static async Task<string> BareStream(string url, string target)
    {
        using var client = new HttpClient();
        // Returns once the headers are in; by default HttpClient would hold the whole body in
        // memory first.
        using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        // A buffer size of 1 turns off FileStream's own buffering, so each block goes straight to
        // the operating system.
        using var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[1024 * 1024];
        int read;
        while ((read = await body.ReadAsync(buffer)) > 0)
        {
            // A read may fill only part of the buffer, so only the first read bytes are hashed and
            // written.
            hash.AppendData(buffer, 0, read);
            file.Write(buffer, 0, read); // written synchronously, as the launcher writes
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>
    /// Fetches the files one after another through a single client, which can reuse its connection.
    /// Each is held whole in memory and not hashed. The subfolders in the names must already exist
    /// under dir.
    /// </summary>
    private static async Task BareLoop(string baseAddress, IEnumerable<string> names, string dir)
    {
        using var client = new HttpClient();
        foreach (var name in names)
        {
            var bytes = await client.GetByteArrayAsync(baseAddress + name);
            await File.WriteAllBytesAsync(Path.Combine(dir, name), bytes);
        }
    }

    // The install's own work done plainly: each file's SHA-256 checked against its manifest entry, then renamed into place.
    private static double HashThenRename(string keep, string plainRoot, Dictionary<string, string> hashes)
    {
        var temp = Path.Combine(plainRoot, "temp");
        var target = Path.Combine(plainRoot, "data");
        // The files are copied afresh from keep before the clock starts, as the moves below empty
        // temp.
        CopyTree(keep, temp);
        // The list is complete before the first move, so moving files cannot disturb the
        // enumeration.
        var files = Directory.GetFiles(temp, "*", SearchOption.AllDirectories);
        var watch = Stopwatch.StartNew();
        foreach (var file in files)
        {
            var relative = Path.GetRelativePath(temp, file).Replace('\\', '/');
            string digest;
            using (var input = File.OpenRead(file))
            {
                digest = Convert.ToHexStringLower(SHA256.HashData(input));
            }

            if (hashes.TryGetValue(relative, out var want) && want != digest)
            {
                throw new InvalidOperationException($"{relative}: hash differs");
            }

            var to = Path.Combine(target, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // Both folders lie under plainRoot, so the move can be a rename without copying data.
            // Overwriting is needed because the files of the previous round are still in target.
            File.Move(file, to, true);
        }

        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Copies every file under from to the same relative path under to, creating folders as needed
    /// and replacing files of the same name. Empty folders are not copied, and other files already
    /// in to stay.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    /// <summary>
    /// Fills the file with mb blocks from a fixed seed, so the same size gives the same bytes and
    /// hash on each run. Hashing block by block keeps memory at 1 MiB.
    /// </summary>
    internal static string WriteBig(string path, int mb)
    {
        var rng = new Random(3);
        var block = new byte[1024 * 1024];
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        for (var i = 0; i < mb; i++)
        {
            rng.NextBytes(block);
            hash.AppendData(block);
            file.Write(block);
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>
    /// Takes the number after the first occurrence of name: "--files 500" gives 500. If the name is
    /// absent, comes last, or is followed by something other than a whole number, the fallback is
    /// used.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
