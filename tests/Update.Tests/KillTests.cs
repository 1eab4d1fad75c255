using Engine;
using System.Diagnostics;
using ContentServer;

namespace Update.Tests;

/// <summary>The launcher killed with SIGKILL while downloading and while installing, then started again.</summary>
[Collection(BuiltReleasesCollection.Name)]
public sealed class KillTests(BuiltReleases built)
{
    public static TheoryData<string> Moments => new() { "download", "install", "installed, not yet recorded" };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_kill_at_any_moment_ends_after_a_restart_with_the_tree_of_an_uninterrupted_update(string moment)
    {
        SortedDictionary<string, string> interrupted;
        using (var w = new UpdateWorld(built))
        {
            interrupted = KillAndRestart(w, moment);
        }

        // The same tree an uninterrupted update leaves.
        using var clean = new UpdateWorld(built);
        clean.RunUpdate();
        Assert.Equal(Content(clean.Data), interrupted);
    }

    private static SortedDictionary<string, string> KillAndRestart(UpdateWorld w, string moment)
    {
        var target = FaultTests.BiggestChangedFile(w);
        if (moment == "download")
        {
            // The last file trickles in, so the kill lands while it is half written.
            w.Server!.Faults.SlowDelay = TimeSpan.FromMilliseconds(100);
            w.Server.Faults.SlowChunkBytes = 512;
            w.Server.Faults.Add(w.Served(target), FaultKind.SlowBody);
        }

        var bundles = w.ServerListed().Where(f => !f.Key.EndsWith("/versions.bytes", StringComparison.Ordinal)).ToList();
        using (var child = Child(w, moment == "download" ? 0 : 40))
        {
            var temp = Path.Combine(w.Data, "temp", target + ".temp");
            Func<bool> due = moment switch
            {
                "download" => () => File.Exists(temp) && new FileInfo(temp).Length > 0,
                "install" => () => child.Lines.Any(l => l == "status:正在释放资源..."),

                // Every bundle is in place, the manifests and the app version line are not written yet.
                _ => () => bundles.All(f => File.Exists(Path.Combine(w.Data, f.Key)) && FileHash.Of(File.ReadAllBytes(Path.Combine(w.Data, f.Key))) == f.Value),
            };
            var watch = Stopwatch.StartNew();
            while (!due())
            {
                Assert.False(child.Process.HasExited, "the child ended before the kill: " + string.Join(" | ", child.Lines));
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the moment never came");
                Thread.Sleep(5);
            }

            child.Process.Kill();
            child.Process.WaitForExit();
            Assert.NotEqual(0, child.Process.ExitCode);
        }

        Assert.True(Directory.Exists(Path.Combine(w.Data, "temp")), "the kill came too late to interrupt anything");
        w.Server!.Faults.Clear();
        using (var again = Child(w, 0))
        {
            Assert.True(again.Process.WaitForExit(60_000), "the restarted child did not end");
            Assert.True(again.Process.ExitCode == 0, string.Join(" | ", again.Lines));
        }

        w.AssertInstalledEqualsServer();
        return Content(w.Data);
    }

    private static SortedDictionary<string, string> Content(string data)
    {
        var map = UpdateWorld.Snapshot(data);
        foreach (var key in map.Keys.Where(k => k.EndsWith(".log", StringComparison.Ordinal)).ToList())
        {
            map.Remove(key);
        }

        return map;
    }

    private static ChildRun Child(UpdateWorld w, int slowMs) => new(w.App, w.Data, slowMs);

    private sealed class ChildRun : IDisposable
    {
        private readonly List<string> _lines = new();

        public ChildRun(string app, string data, int slowMs)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "UpdateChild.dll");
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { dll, app, data, slowMs.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            {
                info.ArgumentList.Add(a);
            }

            Process = Process.Start(info)!;
            Process.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null)
                {
                    lock (_lines)
                    {
                        _lines.Add(e.Data);
                    }
                }
            };
            Process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null)
                {
                    lock (_lines)
                    {
                        _lines.Add("stderr:" + e.Data);
                    }
                }
            };
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public List<string> Lines
        {
            get
            {
                lock (_lines)
                {
                    return _lines.ToList();
                }
            }
        }

        public void Dispose()
        {
            if (!Process.HasExited)
            {
                Process.Kill();
                Process.WaitForExit();
            }

            Process.Dispose();
        }
    }
}
