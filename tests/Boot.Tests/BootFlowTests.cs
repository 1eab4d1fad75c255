using System.Runtime.Loader;
using Engine;

namespace Boot.Tests;

[Collection(BootCollection.Name)]
public sealed class BootFlowTests
{
    private readonly BootReleases _releases;

    public BootFlowTests(BootReleases releases) => _releases = releases;

    [Fact]
    public async Task First_start_extracts_asks_updates_and_hands_over_then_a_second_start_downloads_nothing()
    {
        await using var w = await BootWorld.CreateAsync(_releases);
        var boot = w.Start();
        Assert.False(SkipShownDuringVideo(w, boot), "the first start offered to skip the opening video");
        VideoStaysUntilTheBackgroundCoversIt(w, boot);
        Assert.True(w.RunToGame(), "no hand-over: " + string.Join("\n", w.Log.Select(l => l.Text).TakeLast(120)));

        Assert.Equal(AOT_Main.StateCount - 1, boot.State);
        Assert.All(boot.StateFrames, f => Assert.True(f >= 0));
        Assert.Equal(boot.StateFrames.Order(), boot.StateFrames);
        Assert.Null(SceneObject.FindFirst<AssetbundleUpdater>());
        Assert.True(EngineObject.Exists(UILauncher.Instance.go)); // stays for the game (hidden by it)
        Assert.Equal("MainCanvas/Load/LoadingPanel", UILauncher.Instance.go!.Path);
        Assert.Same(SceneObject.Find("MainCanvas/bg/BgPanel"), AOT_Main.BgPanelPrefab);
        Assert.Null(SceneObject.Find("MainCanvas/bg/OpenVedioPanel"));
        Assert.Null(SceneObject.Find("MainCanvas/Load/YonghuixieyiPanel"));

        // Metadata in order, each once, before the game assembly; the game runs from its own load context.
        var lines = w.Lines.ToList();
        var meta = lines.Where(l => l.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            ["LoadMetadataForAOTAssembly:mscorlib.dll. mode:Superset ret:Ok", "LoadMetadataForAOTAssembly:System.dll. mode:Superset ret:Ok", "LoadMetadataForAOTAssembly:System.Core.dll. mode:Superset ret:Ok"],
            meta);
        Assert.True(lines.IndexOf("StartGame") < lines.IndexOf(meta[0]));
        Assert.IsType<CodeLoadContext>(AssemblyLoadContext.GetLoadContext(AOT_Main._hotUpdateAss!));
        Assert.NotNull(AOT_Main.GetType("Glyphwell.GameStart"));

        // The working copies are the server's 1.0.1; the game shows the lesson new in 1.0.1.
        Assert.Equal("1.0.0|1.0.1|Test", File.ReadAllText(Path.Combine(w.Data, "aot_zhujiemian", "app_version.bytes")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(w.Server, "aot_zhujiemian", "Assembly-CSharp.dll.bytes")), File.ReadAllBytes(Path.Combine(w.Data, "aot_zhujiemian", "Assembly-CSharp.dll.bytes")));
        Assert.Equal("1.0.1", w.GameValue("ContentVersion"));
        Assert.NotNull(SceneObject.Find("GlyphwellGame/Page/Lesson4"));
        Assert.NotNull(SceneObject.Find("GlyphwellGame/Page/Lesson4/New"));

        // The badge goes once the new lesson has been opened, and stays gone.
        Assert.True(w.Host!.ClickObject("GlyphwellGame/Page/Lesson4"));
        Assert.True(w.Host.RunUntil(() => w.GameScreen() == "lesson", 5));
        Assert.True(w.Host.ClickObject("GlyphwellGame/Page/Back"));
        Assert.True(w.Host.RunUntil(() => w.GameScreen() == "list", 5));
        Assert.Null(SceneObject.Find("GlyphwellGame/Page/Lesson4/New"));

        // The desktop's test channel has no SDK to answer: the boot went on without waiting for one.
        Assert.False(boot.SdkInitialised);

        // Second start: same data folder, nothing new to fetch, consent remembered.
        var downloads = w.ContentServer!.AccessLog.Count;
        var second = w.Start(autoAccept: false);
        Assert.True(SkipShownDuringVideo(w, second), "the second start did not offer to skip the opening video");
        Assert.True(w.RunToGame(), "second start: " + string.Join("\n", w.Log.Select(l => l.Text).TakeLast(120)));
        Assert.DoesNotContain(w.ContentServer.AccessLog.Skip(downloads), l => l.Contains(".torvi3d", StringComparison.Ordinal) || l.Contains("dll.bytes", StringComparison.Ordinal));
        Assert.NotNull(SceneObject.Find("GlyphwellGame/Page/Lesson4"));
        Assert.Null(SceneObject.Find("GlyphwellGame/Page/Lesson4/New"));
        Assert.Equal(AOT_Main.StateCount - 1, second.State);
    }

    // After the video, its panel (with its last picture) is drawn every frame until the background
    // is there, and goes in the frame the background comes: never a frame with neither.
    private static void VideoStaysUntilTheBackgroundCoversIt(BootWorld w, AOT_Main boot)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (SceneObject.Find("MainCanvas/bg/BgPanel") == null)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 30 && !boot.Stopped, "no background after the video");
            Assert.NotNull(SceneObject.Find("MainCanvas/bg/OpenVedioPanel"));
            w.Host!.Step();
        }

        w.Host!.Step();
        Assert.Null(SceneObject.Find("MainCanvas/bg/OpenVedioPanel"));
    }

    // Runs the boot through the opening video's state; true when its skip button was shown (and then pressed).
    // The video decodes in real time, so these frames are paced like a window's: it plays to its end.
    private static bool SkipShownDuringVideo(BootWorld w, AOT_Main boot)
    {
        var shown = false;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (boot.State <= 2 && !boot.Stopped && watch.Elapsed.TotalSeconds < 30)
        {
            w.Host!.Step();
            if (boot.openVedioPlayerScript?.JumpBtn is { } b && b.IsAlive && b.SceneObject.ActiveInHierarchy)
            {
                // Shown: the user skips.
                shown = true;
                b.Click();
            }

            if (boot.State == 2)
            {
                Thread.Sleep(16);
            }
        }

        return shown;
    }

    [Theory]
    [InlineData(PlatformKind.Android)]
    [InlineData(PlatformKind.IOS)]
    public async Task Mobile_platform_kinds_boot_through_to_the_game(PlatformKind kind)
    {
        await using var w = await BootWorld.CreateAsync(_releases);
        var boot = w.Start(kind);
        Assert.True(w.RunToGame(), "no hand-over: " + string.Join("\n", w.Log.Select(l => l.Text).Where(l => !l.Contains(".torvi3d|")).TakeLast(25)));
        Assert.Equal(AOT_Main.StateCount - 1, boot.State);
        if (kind == PlatformKind.Android)
        {
            // The simulated SDK activity answered the channel's start-up from its own thread.
            Assert.IsType<GameChannel.SimulatedAndroidActivity>(w.Host!.Platform.Activity);
            Assert.True(w.Host.RunUntil(() => boot.SdkInitialised, 5));
        }
    }

    [Fact]
    public async Task An_install_of_a_newer_package_over_an_older_one_takes_the_package_versions()
    {
        await using var w = await BootWorld.CreateAsync(_releases);
        w.Start();
        Assert.True(w.RunToGame());
        Assert.Equal("1.0.0|1.0.1|Test", File.ReadAllText(Path.Combine(w.Data, "aot_zhujiemian", "app_version.bytes")));

        // The new package: application 1.1.0 with content 1.0.1, over the installed data folder.
        var url = File.ReadAllText(Path.Combine(w.Package, "aot_zhujiemian", "AssetBundleServerUrl.txt"));
        Directory.Delete(w.Package, true);
        _releases.Build("1.0.1", "1.1.0", package: w.Package);
        File.WriteAllText(Path.Combine(w.Package, "aot_zhujiemian", "AssetBundleServerUrl.txt"), url);

        var boot = w.Start(autoAccept: false);
        Assert.True(w.RunToGame(), string.Join("\n", w.Log.Select(l => l.Text).Where(l => !l.Contains(".torvi3d|")).TakeLast(25)));
        Assert.Contains("大版本覆盖安装，清理过时的缓存", w.Lines);
        Assert.Equal("1.1.0", GameChannel.ChannelManager.Instance.appVersion);
        Assert.StartsWith("1.1.0|1.0.1|", File.ReadAllText(Path.Combine(w.Data, "aot_zhujiemian", "app_version.bytes")), StringComparison.Ordinal);
        Assert.Equal(AOT_Main.StateCount - 1, boot.State);
    }

    [Fact]
    public async Task A_consent_panel_that_cannot_load_lets_the_start_go_on_without_asking()
    {
        await using var w = await BootWorld.CreateAsync(_releases, withVideo: false);
        File.Delete(Path.Combine(w.Package, "aot_zhujiemian", "prefabs_yonghuixieyipanel.torvi3d"));
        var boot = w.Start(autoAccept: false);
        Assert.True(w.RunToGame());
        Assert.Null(boot.agreenMent);
        Assert.Equal(AOT_Main.StateCount - 1, boot.State);
    }

    [Fact]
    public async Task The_server_root_file_is_taken_whole_with_its_line_break()
    {
        await using var w = await BootWorld.CreateAsync(_releases, withVideo: false);
        var file = Path.Combine(w.Package, "aot_zhujiemian", "AssetBundleServerUrl.txt");
        File.WriteAllText(file, File.ReadAllText(file) + "\n");
        var boot = w.Start();
        Assert.True(w.Host!.RunUntil(() => boot.State == 11, 30));
        Assert.Equal(w.ContentServer!.BaseAddress + "\n", URLSetting.RES_DOWNLOAD_URL);
        Assert.Contains("localSerUrlRequest:" + w.ContentServer.BaseAddress + "\n", w.Lines);
    }
}
