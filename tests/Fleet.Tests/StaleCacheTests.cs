/*
 * Checks with real nginx processes that launchers updating through a caching proxy end up with the
 * whole content of one release, even when a new release is published in the middle. The first test
 * builds a second release, fills the cache with the first, publishes while one launcher is
 * running, starts the others at intervals and compares each data folder with the server tree of
 * the version it reports. The second test sends many requests for one missing file and counts how
 * many reach the origin. Both learn what was requested from the nginx access logs, by counting
 * matching lines. The nested class turns the school's cache configuration into a running proxy and
 * stops it again.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using ContentBuilder;
using ContentServer;

namespace Fleet.Tests;

/// <summary>
/// Both tests treat the server tree of built as read-only; the first copies it before publishing
/// over the copy.
/// </summary>
[Collection(FleetCollection.Name)]
public sealed class StaleCacheTests(BootReleases built)
{
    // Short, so that launchers started across twice of it meet the cache both holding the old
    // timestamp.json and having fetched the new one.
    private const int ValiditySeconds = 3;
    /// <summary>
    /// Launcher 0 starts before the publication and the other 15 after it. The spacing divides by
    /// Count - 2, so this must stay above 2.
    /// </summary>
    private const int Count = 16;

    [Fact]
    public async Task Launchers_behind_a_cache_that_still_holds_the_previous_release_each_install_all_of_one_release()
    {
        using var temp = new TempFolder("stale-cache-");

        // Release A is the fixture's server tree; B is built beside it with one text changed, into a
        // staging copy so that publishing it into the origin takes milliseconds, not a build.
        var origin = temp.Sub("origin");
        // The stage starts as a full copy of A, so after the build its differences from the origin
        // are the files B has to publish.
        var stage = temp.Sub("stage");
        CopyTree(built.Server, origin);
        CopyTree(built.Server, stage);
        var content = temp.Sub("content");
        CopyTree(Path.Combine(BootReleases.RepoRoot, "content"), content);
        File.AppendAllText(Path.Combine(content, "Lesson01", "Texts", "Questions.txt"), "\nOne more question for the next release?\n");
        var result = ContentBuild.Run(new ContentBuildOptions
        {
            ContentRoot = content,
            Version = "1.0.2",
            ServerOut = stage,
            KeysFolder = built.Keys,
            AppVersion = "1.0.0",
            GameAssembly = BootReleases.GameAssembly,
        });
        Assert.True(result.Success, string.Join("\n", result.Errors));
        // Taken before the publication, because afterwards the two trees no longer differ in these
        // files.
        var changed = Changed(stage, origin);
        // Without a changed target the two releases would differ in metadata alone, and a mixed
        // installation could not be told from a whole one.
        Assert.Contains(changed, f => f.StartsWith("targets/", StringComparison.Ordinal));
        // Version 1.0.1 points to the fixture's tree and not to the origin, which B overwrites
        // later in the test.
        var releases = new Dictionary<string, string> { ["1.0.1"] = built.Server, ["1.0.2"] = stage };

        await using var originSite = await NginxSite.StartAsync(origin);
        await using var cache = await CachingNginx.StartAsync(temp.Sub("cache"), originSite.BaseAddress, ValiditySeconds);
        // Launchers talk to the cache, while the access log given here is the origin's. Each run
        // needs its own work folder, because the data left in it is compared at the end.
        FleetOptions Options(int count, string work, double staggerMs) => new()
        {
            Launcher = Launchers.Program,
            Package = built.Package,
            Work = temp.PathOf(work),
            Count = count,
            StaggerMs = staggerMs,
            Server = cache.BaseAddress.ToString(),
            AccessLog = originSite.AccessLogPath,
            NoVideo = true,
            TimeLimitSeconds = 240,
        };

        // Warm the cache with A the way a classroom would: a launcher runs a whole update through it.
        var warm = Options(1, "warm", 0);
        var first = await FleetRun.RunAsync(warm, _ => { }, CancellationToken.None);
        Assert.True(first.AllDone(false), first.Table());
        Assert.Equal("1.0.1", first.Reports[0].ContentVersion);
        // A broken first installation would make the later comparisons meaningless, so the warm
        // run is held to the same file check.
        Assert.Empty(Launchers.Mismatches(built.Server, FleetRun.DataOf(warm, 0)));

        // The first launcher of the class fetches A's timestamp.json through the cache, which keeps
        // it for a whole validity; B lands while that launcher is still downloading.
        var cacheLog = temp.PathOf("cache/access.log");
        // The warm run has already asked for timestamp.json, so the wait below looks for a count
        // different from this one and not for the first request ever.
        var before = TimestampFetches(cacheLog);
        var runs = new List<(FleetOptions Options, Task<FleetResult> Run)>();
        try
        {
            // Task.Run keeps any synchronous start-up work inside RunAsync from holding up this
            // method, whose timing matters from here on.
            var o = Options(1, "fleet/0", 0);
            runs.Add((o, Task.Run(() => FleetRun.RunAsync(o, _ => { }, CancellationToken.None))));
            var seenBudget = Stopwatch.StartNew();
            // Reads the cache's log and not the origin's, since a request answered from the cache
            // never reaches the origin.
            while (TimestampFetches(cacheLog) == before)
            {
                Assert.True(seenBudget.Elapsed < TimeSpan.FromSeconds(120), "the first launcher never asked for timestamp.json");
                // A launcher that has already finished could not be overtaken by the publication,
                // so the test stops here with its own message.
                Assert.False(runs[0].Run.IsCompleted, "the first launcher ended before asking for timestamp.json");
                await Task.Delay(5);
            }

            // Wait until the cache fetched A's timestamp.json anew, so that it keeps it for a whole
            // validity after the publication rather than for what is left of an older copy.
            using (var http = new HttpClient())
            {
                var fresh = Stopwatch.StartNew();
                while (true)
                {
                    using var response = await http.GetAsync(new Uri(cache.BaseAddress, "metadata/timestamp.json"));
                    Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                    var status = response.Headers.TryGetValues("X-Cache", out var v) ? string.Join(",", v) : "none";
                    // MISS and EXPIRED mean this very request went to the origin, so the stored
                    // copy is new. A HIT could be 2.9 of its 3 seconds old, would lapse 0.1
                    // seconds after the publication and leave hardly any launcher to meet the
                    // stale copy.
                    if (status is "MISS" or "EXPIRED")
                    {
                        break;
                    }

                    // A copy lives 3 seconds, so a new fetch is due soon; the limit of 33 seconds
                    // leaves room for a slow machine.
                    Assert.True(fresh.Elapsed < TimeSpan.FromSeconds(ValiditySeconds + 30), "the cache never fetched timestamp.json again: " + status);
                    await Task.Delay(20);
                }
            }

            // Publish B the way the builder does: new targets, then metadata, timestamp.json last.
            Publish(stage, origin, changed);

            // The others start spread across twice the validity from the publication: the early ones
            // meet the cache's stale timestamp.json, the late ones the fresh one.
            var published = Stopwatch.StartNew();
            // With 16 launchers and 3 seconds of validity this is 6000 / 14, about 429 ms:
            // launcher 1 is due at 0 and launcher 15 at 14 steps, which is 6 seconds.
            var step = TimeSpan.FromMilliseconds(2.0 * ValiditySeconds * 1000 / (Count - 2));
            for (var k = 1; k < Count; k++)
            {
                // Measured from the publication and not from the previous start, so delays do not
                // add up. A launcher that is already late gets a negative value and starts at
                // once.
                var due = (k - 1) * step - published.Elapsed;
                if (due > TimeSpan.Zero)
                {
                    await Task.Delay(due);
                }

                // Declared inside the loop so that each lambda captures its own options.
                var ok = Options(1, "fleet/" + k.ToString(CultureInfo.InvariantCulture), 0);
                runs.Add((ok, Task.Run(() => FleetRun.RunAsync(ok, _ => { }, CancellationToken.None))));
            }
        }
        finally
        {
            // Every launcher ends within its time limit, whatever failed above.
            await Task.WhenAll(runs.Select(r => r.Run.ContinueWith(_ => { }, TaskScheduler.Default)));
        }

        // The wait in the finally block ignores faults so as not to replace an earlier failure;
        // awaiting the same tasks again brings any fault out here. Results keep the order of runs,
        // so index i means the same launcher in both.
        var results = await Task.WhenAll(runs.Select(r => r.Run));
        var seen = new List<string>();
        // Built before the checks because nearly every failure message below includes it: the
        // launcher tables plus the cache's log lines for the files whose names stay the same
        // across releases.
        var table = string.Join("\n", results.Select(r => r.Table())) + "\nthe cache's answers for the files that change between releases:\n"
            + string.Join("\n", File.ReadAllLines(cacheLog).Where(l => l.Contains("timestamp.json", StringComparison.Ordinal) || l.Contains(ContentServerLayout.AppVersion, StringComparison.Ordinal)));
        for (var i = 0; i < Count; i++)
        {
            var options = runs[i].Options;
            var run = results[i];
            Assert.Equal(0, run.Killed);
            var r = run.Reports[0];
            Assert.True(r.Outcome == "handed-over", $"launcher {i}: {r.Outcome} {r.Detail}\n{table}");
            Assert.Equal(0, r.FailedDownloads);
            Assert.True(r.ContentVersion != null && releases.ContainsKey(r.ContentVersion), $"launcher {i} installed {r.ContentVersion}");
            // The launcher is compared with the tree of the version it claims. One that reports
            // 1.0.2 but still holds a differing file of 1.0.1 shows up here, although its version
            // alone looks right.
            var mismatches = Launchers.Mismatches(releases[r.ContentVersion!], FleetRun.DataOf(options, 0));
            Assert.True(mismatches.Count == 0, $"launcher {i} holds a mix around {r.ContentVersion}: {string.Join(", ", mismatches)}");
            seen.Add(r.ContentVersion!);
        }

        // The first had A's timestamp.json before B existed; after the validity the cache can only
        // have fetched B's, so the class really straddled the publication.
        var summary = string.Join(" ", seen) + "\n" + table;
        // Together these two checks prove that both releases were installed in this run; if all
        // launchers had taken the same one, the file comparison would show nothing about mixing.
        Assert.True(seen[0] == "1.0.1", summary);
        Assert.True(seen.Contains("1.0.2"), summary);
    }

    [Fact]
    public async Task A_class_asking_at_once_for_the_missing_next_root_costs_the_origin_about_one_request()
    {
        // Every start asks for the root after its own; the cache keeps the "not found", so the
        // class does not queue behind the lock for it, each fetching its own answer in turn.
        const int Askers = 20;
        using var temp = new TempFolder("missing-root-");
        await using var originSite = await NginxSite.StartAsync(built.Server);
        await using var cache = await CachingNginx.StartAsync(temp.Sub("cache"), originSite.BaseAddress, ValiditySeconds);
        // The test depends on the fixture having no second root; with one present the answers
        // would be 200.
        Assert.False(File.Exists(Path.Combine(built.Server, "metadata", "2.root.json")));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(120) };
        var answers = await Task.WhenAll(Enumerable.Range(0, Askers).Select(_ => http.GetAsync(new Uri(cache.BaseAddress, "metadata/2.root.json"))));

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.NotFound, a.StatusCode));
        var fetched = Fetches(originSite.AccessLogPath, "GET /metadata/2.root.json ");
        // For 20 askers the range is 1 to 9. Zero would mean that no request was seen at the
        // origin, and the upper bound allows a few extra fetches while still showing that most
        // askers were served by the cache.
        Assert.InRange(fetched, 1, (Askers / 2) - 1);
    }

    /// <summary>
    /// The space at the end closes the path, because the protocol version follows it in the logged
    /// request line; a longer file name with the same beginning is not counted.
    /// </summary>
    private static int TimestampFetches(string log) => Fetches(log, "GET /metadata/timestamp.json ");

    private static int Fetches(string log, string request)
    {
        // The log may not exist before nginx has written it, which counts as no requests.
        if (!File.Exists(log))
        {
            return 0;
        }

        // nginx keeps the log open for writing while the test polls it, so the file is opened with
        // full sharing.
        using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(s);
        return reader.ReadToEnd().Split('\n').Count(l => l.Contains(request, StringComparison.Ordinal));
    }

    /// <summary>
    /// Lists files of the stage that the origin lacks or holds with other bytes. Files found only
    /// in the origin are not reported, so publishing never deletes. Separators become forward
    /// slashes, which the prefix checks in the test and in Publish rely on.
    /// </summary>
    private static List<string> Changed(string stage, string origin) =>
        Directory.EnumerateFiles(stage, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(stage, f).Replace('\\', '/'))
            .Where(r => !File.Exists(Path.Combine(origin, r)) || !File.ReadAllBytes(Path.Combine(origin, r)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(stage, r))))
            .ToList();

    private static void Publish(string stage, string origin, List<string> changed)
    {
        // Targets rank 0, other metadata 1 and timestamp.json 2. A launcher that reads the new
        // timestamp.json can therefore already find everything it leads to; in another order it
        // could be sent to files that are not there yet.
        static int Rank(string r) => r == "metadata/timestamp.json" ? 2 : r.StartsWith("metadata/", StringComparison.Ordinal) ? 1 : 0;
        foreach (var r in changed.OrderBy(Rank))
        {
            // Each file appears whole: written beside its place, then renamed into it.
            var target = Path.Combine(origin, r);
            // A new target can lie in a folder that the origin does not have yet.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // In the same folder the temporary file is on the same file system, so the move is a
            // rename and not a second copy.
            var part = target + ".part";
            File.Copy(Path.Combine(stage, r), part, true);
            File.Move(part, target, true);
        }
    }

    /// <summary>
    /// Merges into the destination and overwrites files of the same name. Only files are
    /// enumerated, so empty folders are not carried over.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    /// <summary>The school's caching nginx (tests/school/school-cache.conf) on 127.0.0.1 with a given validity.</summary>
    private sealed class CachingNginx : IAsyncDisposable
    {
        private readonly Process _process;

        /// <summary>
        /// Private, so that an instance comes only from StartAsync, which returns it once the port
        /// accepts connections.
        /// </summary>
        private CachingNginx(Process process, Uri address)
        {
            _process = process;
            BaseAddress = address;
        }

        public Uri BaseAddress { get; }

        /// <summary>
        /// Writes nginx.conf into the folder, which must already exist, starts nginx on it and
        /// tries to connect until the port answers. An early exit becomes an exception carrying
        /// nginx's own error output.
        /// </summary>
        public static async Task<CachingNginx> StartAsync(string folder, Uri origin, int validitySeconds)
        {
            var block = File.ReadAllText(Path.Combine(RepoPaths.Root, "tests", "school", "school-cache.conf"));
            var valid = block.Replace("proxy_cache_valid 200 206 1m;", $"proxy_cache_valid 200 206 {validitySeconds}s;", StringComparison.Ordinal);
            // Replace does nothing when the text is not found. If the line in the shared
            // configuration is reworded, this fails at once instead of letting the test run with a
            // validity of one minute.
            Assert.NotEqual(block, valid);
            var port = FreePort();
            var site = valid
                .Replace("@CACHE@", Path.Combine(folder, "store"), StringComparison.Ordinal)
                .Replace("@LISTEN@", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("@ORIGIN@", origin.GetLeftPart(UriPartial.Authority), StringComparison.Ordinal);
            string P(string name) => Path.Combine(folder, name);
            // When started as root, nginx gives its workers another account unless told otherwise,
            // and that account might have no access to the test folder.
            var user = Environment.UserName == "root" ? "user root;\n" : string.Empty;
            // With two dollar signs only double braces insert values, so nginx's own single braces
            // stay literal. Turning the daemon mode off keeps the started process as the master,
            // which the exit check and the kill depend on. The log format starts the request line
            // with the method, as the counting helpers expect.
            var config = user + $$"""
                daemon off;
                master_process on;
                worker_processes 2;
                pid {{P("nginx.pid")}};
                error_log {{P("error.log")}} warn;
                events { worker_connections 512; }
                http {
                    log_format cached '$msec $request $status $upstream_cache_status';
                    access_log {{P("access.log")}} cached;
                    client_body_temp_path {{P("body")}};
                    proxy_temp_path {{P("proxy")}};
                    fastcgi_temp_path {{P("fastcgi")}};
                    uwsgi_temp_path {{P("uwsgi")}};
                    scgi_temp_path {{P("scgi")}};
                    default_type application/octet-stream;
                {{site}}
                }
                """;
            File.WriteAllText(P("nginx.conf"), config);
            // Looks in the usual system folders first because they are often missing from a user's
            // PATH; if none has nginx, the bare name leaves the search to the system.
            var nginx = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists) ?? "nginx";
            var info = new ProcessStartInfo(nginx) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-p", folder, "-c", P("nginx.conf"), "-e", P("error.log") })
            {
                info.ArgumentList.Add(a);
            }

            var process = Process.Start(info)!;
            // Both pipes are read all the time, since nginx would block on a full one. The error
            // text is also kept for the exception below.
            var errors = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            var cache = new CachingNginx(process, new Uri($"http://127.0.0.1:{port}/"));
            using var budget = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            while (true)
            {
                // Checked before each attempt, so a rejected configuration or a port that is
                // already in use is reported with its reason.
                if (process.HasExited)
                {
                    await cache.DisposeAsync();
                    throw new InvalidOperationException("the caching nginx did not start: " + await errors);
                }

                try
                {
                    using var probe = new TcpClient();
                    await probe.ConnectAsync(IPAddress.Loopback, port, budget.Token);
                    return cache;
                }
                catch (SocketException)
                {
                    await Task.Delay(25, budget.Token);
                }
                catch (OperationCanceledException)
                {
                    await cache.DisposeAsync();
                    throw;
                }
            }
        }

        /// <summary>
        /// Ends the whole process tree, because the workers are children of the master.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            try
            {
                if (!_process.HasExited)
                {
                    _process.Kill(entireProcessTree: true);
                }

                // Waiting matters because the test deletes its folder afterwards, and nginx should
                // have let go of its files by then. The limit of 10 seconds keeps a stuck process
                // from hanging the test.
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                await _process.WaitForExitAsync(limit.Token);
            }
            catch (Exception ex) when (ex is InvalidOperationException or OperationCanceledException)
            {
            }

            _process.Dispose();
        }

        /// <summary>
        /// Port 0 lets the system choose an unused port. The listener has to be stopped before
        /// nginx can bind the same number.
        /// </summary>
        private static int FreePort()
        {
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            return port;
        }
    }
}
