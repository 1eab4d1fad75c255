/*
 * Drives the on-demand install of one module against a local server that holds a signed release.
 * Each test builds an UpdateWorld, runs the ordinary start update, then asks ModuleDownloads for
 * the module and pumps the host: first until the size is known, then, after Start, until the
 * request is done. State, Failure and Progress are read along the way, the server tree is compared
 * with the files under w.Data, and the asset manager's path mapping shows whether the module can
 * be used. ModuleDownloads is static, so its requests outlive the variables that hold them.
 */
using AssetBundles;
using ContentServer;
using Engine;

namespace Update.Tests;

/// <summary>A module the server has but the start leaves out, fetched when the game asks for it: size, progress, cancel, resume, trust.</summary>
[Collection(BuiltReleasesCollection.Name)]
public sealed class OnDemandTests(BuiltReleases built)
{
    /// <summary>
    /// Written with capitals as the game asks for it; its folder on the server and in the data tree
    /// is lesson06, so file and access log checks use the lower-case form.
    /// </summary>
    private const string Module = "Lesson06";
    /// <summary>
    /// An asset inside the module. Mapping its path fails until the module is installed, which
    /// makes it the probe for both outcomes.
    /// </summary>
    private const string Picture = "Lesson06/Textures/Hanzi1.png";

    [Fact]
    public void A_module_left_out_of_the_start_is_signed_on_the_server_and_installs_on_demand_with_its_size_progress_and_mapping()
    {
        using var w = new UpdateWorld(built);

        // Signed on the server, but not among the modules the start compares and fetches.
        Assert.NotNull(ServerRepository.Address(w.ServerTree, "lesson06/versions.bytes"));
        Assert.DoesNotContain(Module, File.ReadAllLines(Path.Combine(w.ServerTree, "aot_zhujiemian/AssetBundleCheckList.txt")));
        w.RunUpdate();
        Assert.DoesNotContain(w.Server!.AccessLog, l => l.Contains("lesson06/", StringComparison.Ordinal));
        Assert.False(ModuleDownloads.IsInstalled(Module));
        Assert.False(AssetBundleManager.Instance.MapAssetPath(Picture, out _, out _));

        // MoveNext returns false once the size is known, so the negated call both polls the
        // request and ends the wait. Nothing is downloaded until Start.
        var request = ModuleDownloads.Request(Module);
        Assert.True(w.Host.RunUntil(() => !request.MoveNext(), 30), "the size never came");
        Assert.Equal(ModuleDownloadState.Ready, request.State);
        var serverLines = File.ReadAllLines(Path.Combine(w.ServerTree, "lesson06/versions.bytes")).Select(l => l.Split('|')).ToList();
        // The third manifest field is in kilobytes while SizeBytes is in bytes: lines of 3 and 5
        // must give 8192. The long factor keeps the sum from overflowing an int.
        Assert.Equal(serverLines.Sum(f => 1024L * int.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture)), request.SizeBytes);
        Assert.Equal(0f, request.Progress);

        var progress = new List<float>();
        request.Start();
        // The condition doubles as a sampler: it stores one progress reading per poll, the one
        // that sees IsDone included.
        Assert.True(w.Host.RunUntil(() =>
        {
            progress.Add(request.Progress);
            return request.IsDone;
        }, 60), "the module did not install");
        Assert.True(request.State == ModuleDownloadState.Installed, request.Problem);
        // A sorted copy equal to the readings means progress never went back; equal neighbours are
        // allowed.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1f, request.Progress);

        // Byte for byte, with its manifest, mapped now, and no temporary files left.
        foreach (var f in serverLines)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(w.ServerTree, f[0])), File.ReadAllBytes(Path.Combine(w.Data, f[0])));
        }

        Assert.True(ModuleDownloads.IsInstalled(Module));
        Assert.True(AssetBundleManager.Instance.MapAssetPath(Picture, out _, out _));
        // A mapped path does not yet prove that the installed bundle opens, so a texture is really
        // loaded from it. The loader needs pumping like the request.
        var loader = AssetBundleManager.Instance.LoadAssetAsync(Picture, typeof(Texture))!;
        Assert.True(w.Host.RunUntil(() => !loader.MoveNext(), 30));
        Assert.NotNull(loader.asset as Texture);
        loader.Dispose();
        Assert.Empty(Directory.GetFiles(Path.Combine(w.Data, "temp-modules"), "*", SearchOption.AllDirectories));
        // An installed module keeps handing out one request object, unlike a cancelled one, for
        // which the resume test expects a new object.
        Assert.Same(ModuleDownloads.Request(Module), ModuleDownloads.Request(Module));
    }

    // A module fetched on demand is not on the start list; it stayed on the release it came with
    // while the next release moved every other module on.
    [Fact]
    public void A_module_installed_on_demand_follows_the_next_release_at_a_later_start()
    {
        using var w = new UpdateWorld(built);
        w.RunUpdate();
        var first = ModuleDownloads.Request(Module);
        // The condition only reads State, so the request has to advance with the host, without
        // anyone calling MoveNext.
        Assert.True(w.Host.RunUntil(() => first.State == ModuleDownloadState.Ready, 30));
        first.Start();
        Assert.True(w.Host.RunUntil(() => first.IsDone, 60));
        Assert.True(first.State == ModuleDownloadState.Installed, first.Problem);

        // The next release changes one of the module's texts.
        using var scratch = new TempFolder();
        var content = scratch.PathOf("content");
        // The build works on a scratch copy, so the repository's content stays unchanged, but it
        // writes into the tree this world's server is serving and signs with the keys of the
        // earlier release.
        UpdateWorld.CopyTree(Path.Combine(BuiltReleases.RepoRoot, "content"), content);
        File.AppendAllText(Path.Combine(content, "Lesson06/Texts/Story.bytes"), "\n新的一段。\n");
        var next = ContentBuilder.ContentBuild.Run(new ContentBuilder.ContentBuildOptions { ContentRoot = content, Version = "1.0.2", ServerOut = w.ServerTree, KeysFolder = built.KeyFolder });
        Assert.True(next.Success, string.Join("\n", next.Errors));
        var installed = PathsAndHashes(File.ReadAllText(Path.Combine(w.Data, "lesson06/versions.bytes")));
        // Guards the test itself: had the build left the module's paths and hashes alone, the
        // comparisons below would pass without any update.
        Assert.False(installed.SetEquals(PathsAndHashes(File.ReadAllText(Path.Combine(w.ServerTree, "lesson06/versions.bytes")))), "the next release does not change the module");

        // Comes before the second RunUpdate so that, within one process, it plays the part of a
        // later start.
        ModuleDownloads.Reset();
        w.RunUpdate();
        Assert.Empty(w.Dialogs);
        // The new release still leaves the module off the start list, so being installed is the
        // only thing that can have brought it along.
        Assert.DoesNotContain(Module, File.ReadAllLines(Path.Combine(w.ServerTree, "aot_zhujiemian/AssetBundleCheckList.txt")));
        foreach (var f in File.ReadAllLines(Path.Combine(w.ServerTree, "lesson06/versions.bytes")).Select(l => l.Split('|')))
        {
            Assert.True(File.ReadAllBytes(Path.Combine(w.ServerTree, f[0])).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(w.Data, f[0]))), f[0] + " is still the earlier release's");
        }

        Assert.True(ModuleDownloads.IsInstalled(Module));
        Assert.True(AssetBundleManager.Instance.MapAssetPath(Picture, out _, out _));
    }

    /// <summary>
    /// Reduces a manifest to its path and hash pairs: "a|h1|5" becomes "a|h1". Line order, line
    /// endings, blank lines and sizes therefore do not count as a change.
    /// </summary>
    private static HashSet<string> PathsAndHashes(string manifest) =>
        manifest.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).Select(l => string.Join('|', l.Split('|').Take(2))).ToHashSet(StringComparer.Ordinal);

    [Fact]
    public void A_cancelled_download_keeps_what_it_fetched_and_the_next_request_resumes()
    {
        using var w = new UpdateWorld(built);
        w.RunUpdate();
        var files = File.ReadAllLines(Path.Combine(w.ServerTree, "lesson06/versions.bytes")).Select(l => l.Split('|')[0]).ToList();

        // The last file stalls: the others arrive, then the player cancels.
        w.Server!.Faults.Add(w.Served(files[^1]), FaultKind.Stall, 1);
        var first = ModuleDownloads.Request(Module);
        Assert.True(w.Host.RunUntil(() => first.State == ModuleDownloadState.Ready, 30));
        first.Start();
        var record = Path.Combine(w.Data, "temp-modules", "lesson06.record");
        // The record gains a line per finished file: with four files the wait ends at three lines
        // and a stall that has fired. Cancelling sooner would leave less to resume from. The
        // Exists check comes first because the record may not have been written yet.
        Assert.True(w.Host.RunUntil(() => w.Server.Faults.Fired(w.Served(files[^1])) == 1 && File.Exists(record) && File.ReadAllLines(record).Length == files.Count - 1, 30), "the files before the stalled one did not arrive");
        first.Cancel();
        Assert.True(w.Host.RunUntil(() => first.IsDone, 30));
        Assert.Equal(ModuleDownloadState.Cancelled, first.State);
        Assert.False(ModuleDownloads.IsInstalled(Module));
        // Taken after the cancel; the same count at the end proves that the first file was not
        // asked for again.
        var before = w.Server.AccessLog.Count(l => l.Contains(w.Served(files[0]), StringComparison.Ordinal));

        var second = ModuleDownloads.Request(Module);
        Assert.NotSame(first, second);
        Assert.True(w.Host.RunUntil(() => second.State == ModuleDownloadState.Ready, 30));
        // Read before Start, so it can only come from kept files; a fresh request stands at 0
        // here.
        Assert.True(second.Progress > 0, "nothing was kept from the first request");
        second.Start();
        Assert.True(w.Host.RunUntil(() => second.IsDone, 60));
        Assert.True(second.State == ModuleDownloadState.Installed, second.Problem);
        Assert.Equal(before, w.Server.AccessLog.Count(l => l.Contains(w.Served(files[0]), StringComparison.Ordinal)));
        Assert.True(AssetBundleManager.Instance.MapAssetPath(Picture, out _, out _));
    }

    /// <summary>
    /// The text selects the branch that damages the server, and the enum value is the reason the
    /// request must report. The last row has no case of its own and takes the default branch.
    /// </summary>
    public static TheoryData<string, ModuleDownloadFailure> Refusals => new()
    {
        { "no server", ModuleDownloadFailure.NoNetwork },
        { "a file changed after signing", ModuleDownloadFailure.NotTrusted },
        { "the manifest changed after signing", ModuleDownloadFailure.NotTrusted },
        { "a newer release on the server", ModuleDownloadFailure.NeedsUpdate },
        { "a module the release lacks", ModuleDownloadFailure.NotOnServer },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_module_the_server_cannot_deliver_as_signed_fails_with_its_reason_and_installs_nothing(string fault, ModuleDownloadFailure expected)
    {
        using var w = new UpdateWorld(built);
        // The start update runs against the intact release, so the fault below meets only the
        // on-demand request.
        w.RunUpdate();
        var manifest = Path.Combine(w.ServerTree, "lesson06/versions.bytes");
        // The module's first listed file: one case damages it, and the end of the test checks that
        // it was not installed.
        var target = File.ReadAllLines(manifest)[0].Split('|')[0];
        var module = Module;
        switch (fault)
        {
            case "no server":
                w.PointAt("http://127.0.0.1:1/");
                URLSetting.RES_DOWNLOAD_URL = "http://127.0.0.1:1/";
                break;
            case "a file changed after signing":
                var bytes = File.ReadAllBytes(Path.Combine(w.ServerTree, w.Served(target)));
                // Flipping one bit keeps the length, so only the hash can give the change away.
                bytes[bytes.Length / 2] ^= 1;
                File.WriteAllBytes(Path.Combine(w.ServerTree, w.Served(target)), bytes);
                break;
            case "the manifest changed after signing":
                // The added line is well formed, so the manifest fails for no longer matching what
                // was signed, not for its syntax.
                File.AppendAllText(Path.Combine(w.ServerTree, w.Served("lesson06/versions.bytes")), "lesson06/extra.torvi3d|" + new string('0', 64) + "|1\n");
                break;
            case "a newer release on the server":
                File.WriteAllText(Path.Combine(w.ServerTree, "aot_zhujiemian/app_version.bytes"), "1.0.24|1.0.2|Test");
                // Signed again with a higher release number, the server is genuine but ahead of
                // the installed release, which must read as NeedsUpdate and not as NotTrusted.
                built.Resign(w.ServerTree, release: 1000002);
                break;
            default:
                module = "Lesson99";
                break;
        }

        var request = ModuleDownloads.Request(module);
        Assert.True(w.Host.RunUntil(() => request.State != ModuleDownloadState.Checking, 30));
        // A fault may show while the request is still checking or only when files are fetched, so
        // Start is called just for a request that became Ready.
        if (request.State == ModuleDownloadState.Ready)
        {
            request.Start();
            Assert.True(w.Host.RunUntil(() => request.IsDone, 60));
        }

        Assert.Equal(ModuleDownloadState.Failed, request.State);
        Assert.Equal(expected, request.Failure);
        Assert.False(ModuleDownloads.IsInstalled(module));
        Assert.False(File.Exists(Path.Combine(w.Data, target)), "a file of the refused module was installed");
        Assert.False(AssetBundleManager.Instance.MapAssetPath(Picture, out _, out _));
    }
}
