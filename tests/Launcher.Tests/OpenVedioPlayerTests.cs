/*
 * Plays the opening video panel in a test host and checks the ways its wait can end: the video
 * runs out, the viewer skips it, or it cannot play. A test puts the video and the saved data on
 * disk before StartPanel, which builds the panel from its prefab, adds the player and starts Boot.
 * Boot waits for ReadyToPlayOpenVedio and then sets _done, the signal that the launch would go on.
 * Tests run frames until a condition holds and then read the player, the log and the saved file.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Engine.Video;
using LuaFramework;

namespace Launcher.Tests;

public sealed class OpenVedioPlayerTests : IDisposable
{
    /// <summary>
    /// The display keeps this tint until a video plays, when it turns white; a video that fails
    /// must leave it unchanged.
    /// </summary>
    private static readonly Color TemplateTint = Color.Black;
    private readonly TestHost _t = new();
    private bool _done;

    private string PackagedVideo => Path.Combine(_t.Host.Platform.PackagedDataPath, "aot_zhujiemian", "openVedio.mp4");

    /// <summary>
    /// The data path is joined without a separator, so it must end with one. A file here is
    /// preferred to the packaged copy.
    /// </summary>
    private string WorkingVideo => AppConst.DataPath + "aot_zhujiemian/openVedio.mp4";

    public void Dispose() => _t.Dispose();

    [Fact]
    public void First_start_plays_to_the_end_without_the_skip_button_and_then_sets_the_flag()
    {
        MakeVideo(PackagedVideo, "color=c=red");
        var (player, panel) = StartPanel();
        Assert.False(player.JumpBtn!.SceneObject.ActiveSelf);
        Assert.Equal(TemplateTint, player.videoDisplay!.Tint);

        // Waiting for either condition lets a start that ends too early fail at the next assert
        // with its message, not at a time-out.
        Assert.True(RealTime.RunUntil(_t.Host, () => _done || player._vedioPlayer!.IsPlaying));
        Assert.False(_done, "the first start waits for the whole video");
        Assert.Equal(Color.White, player.videoDisplay.Tint);
        Assert.False(player.JumpBtn.SceneObject.ActiveInHierarchy);
        Assert.True(RealTime.RunUntil(_t.Host, () => _done));

        Assert.True(player._vedioPlayer!.IsFinished);
        Assert.True(Saved().IsWatchOpenVedio);
        Assert.Null(player.EndedWithoutVideo);
        Assert.Contains(_t.Log, l => l.Text == "ReadyToPlay");
        Assert.Contains(_t.Log, l => l.Text == "First frame ready");
        Assert.Empty(_t.Errors);
        EngineObject.DestroyImmediate(panel);
    }

    [Fact]
    public void Second_start_shows_the_skip_button_which_stops_the_video_and_ends_the_wait_at_once()
    {
        MakeVideo(PackagedVideo, "color=c=red", seconds: 2);
        // The watched flag is what makes the skip button appear, and it has to be on disk before
        // StartPanel.
        WriteSaved("{\"IsWatchOpenVedio\":true,\"Agreement_Protocol_yinsi\":false,\"Agreement_Protocol_yonghu\":false}");
        var (player, panel) = StartPanel();
        Assert.True(RealTime.RunUntil(_t.Host, () => player._vedioPlayer!.ShownFrames > 0));
        Assert.True(player.JumpBtn!.SceneObject.ActiveInHierarchy);
        // The ids are copied because the player's own collection is empty after the skip, while
        // AllEnded still needs them to check that the processes are gone.
        var decoders = player._vedioPlayer!.DecoderProcessIds.ToList();
        Assert.NotEmpty(decoders);

        // A real press on the pill at the top right, through the canvas's hit test.
        var pill = _t.Host.ScreenPointOf(player.JumpBtn.SceneObject);
        Assert.True(pill.X > 1100 && pill.Y < 100, $"the skip pill sits at {pill}");
        _t.Host.Click(pill);
        _t.Host.Step();
        Assert.True(_done);
        Assert.False(player._vedioPlayer.IsPlaying);
        // A skip leaves IsFinished false, which tells it from a video that ran to its end.
        Assert.False(player._vedioPlayer.IsFinished);
        Assert.Empty(player._vedioPlayer.DecoderProcessIds);
        Assert.True(TestVideos.AllEnded(decoders));
        Assert.True(Saved().IsWatchOpenVedio);

        // The boot destroys the panel afterwards; nothing is left listening or running.
        EngineObject.DestroyImmediate(panel);
        _t.Host.RunFrames(2);
        Assert.Empty(_t.Errors);
    }

    [Theory]
    [InlineData(false, 250, 30, 30)]
    [InlineData(true, 30, 250, 30)]
    public void A_working_copy_in_the_data_path_wins_over_the_packaged_one(bool working, int r, int g, int b)
    {
        MakeVideo(PackagedVideo, "color=c=0xFA1E1E");
        if (working)
        {
            MakeVideo(WorkingVideo, "color=c=0x1EFA1E");
        }

        var (player, _) = StartPanel();
        Assert.True(RealTime.RunUntil(_t.Host, () => player._vedioPlayer!.ShownFrames > 0));
        // The packaged video is 0xFA1E1E, which is (250,30,30), and the working one 0x1EFA1E,
        // which is (30,250,30). A tolerance below 40 per channel leaves room for colour shifts
        // from encoding, yet the two differ by 220 in red and green and cannot be confused.
        var px = player._vedioPlayer!.Frame!.GetPixel(32, 18);
        Assert.True(Math.Abs(px.R - r) < 40 && Math.Abs(px.G - g) < 40 && Math.Abs(px.B - b) < 40, $"expected about ({r},{g},{b}), got {px}");
        Assert.Equal(working ? WorkingVideo : PackagedVideo, player._vedioPlayer.Url!.Replace('\\', '/'));
    }

    /// <summary>
    /// Pairs each kind of failure with a piece of text that must appear both in EndedWithoutVideo
    /// and in the logged error. "missing" has no case in the switch below because it needs no file.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "missing", "FileNotFound" },
        { "corrupt", "UnreadableFile" },
        { "no decoder", "DecoderMissing" },
        { "hanging decoder", "nothing arrived within 5 s" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_video_that_cannot_play_ends_the_wait_without_setting_the_flag(string kind, string why)
    {
        string? programs = null;
        switch (kind)
        {
            case "corrupt":
                Directory.CreateDirectory(Path.GetDirectoryName(PackagedVideo)!);
                // The bytes run 0, 31, 62 and so on, wrapping past 255, so the file exists and is
                // the same on each run but holds no readable video.
                File.WriteAllBytes(PackagedVideo, Enumerable.Range(0, 4096).Select(i => (byte)(i * 31)).ToArray());
                break;
            case "no decoder":
                MakeVideo(PackagedVideo, "color=c=red");
                // An empty folder as the program folder means that no decoder can be found in it.
                programs = Directory.CreateDirectory(Path.Combine(_t.Folder, "nobin")).FullName;
                break;
            case "hanging decoder":
                MakeVideo(PackagedVideo, "color=c=red");
                programs = Directory.CreateDirectory(Path.Combine(_t.Folder, "bin")).FullName;
                // Both programs start but stay silent for 30 s, well beyond the 5 s limit named in
                // the expected message.
                TestVideos.Script(programs, "ffprobe", "exec sleep 30");
                TestVideos.Script(programs, "ffmpeg", "exec sleep 30");
                break;
        }

        var (player, panel) = StartPanel(programs);

        // The engine clock decides the time-out: frames run as fast as they can here.
        Assert.True(kind == "hanging decoder" ? _t.Host.RunUntil(() => _done, 10) : RealTime.RunUntil(_t.Host, () => _done));
        Assert.Contains(why, player.EndedWithoutVideo);
        Assert.False(Saved().IsWatchOpenVedio, "a video the user did not see is not recorded as watched");
        Assert.Contains(_t.Errors, e => e.StartsWith("OpenVedio: the opening video cannot play", StringComparison.Ordinal) && e.Contains(why));
        Assert.Equal(TemplateTint, player.videoDisplay!.Tint);
        Assert.Empty(player._vedioPlayer!.DecoderProcessIds);
        EngineObject.DestroyImmediate(panel);
    }

    // Where the skip button is offered, Esc or a press anywhere skips in the frame that sees it;
    // on a first start neither does anything.
    [Theory]
    [InlineData("Escape", true)]
    [InlineData("press", true)]
    [InlineData("Escape", false)]
    [InlineData("press", false)]
    public void Esc_or_a_press_anywhere_skips_in_the_same_frame_where_skipping_is_offered(string how, bool watchedBefore)
    {
        // Two seconds instead of the default half leave the video still playing when the key or
        // press arrives; otherwise IsPlaying could be false without a skip.
        MakeVideo(PackagedVideo, "color=c=red", seconds: 2);
        if (watchedBefore)
        {
            WriteSaved("{\"IsWatchOpenVedio\":true,\"Agreement_Protocol_yinsi\":false,\"Agreement_Protocol_yonghu\":false}");
        }

        var (player, panel) = StartPanel();
        Assert.True(RealTime.RunUntil(_t.Host, () => player._vedioPlayer!.ShownFrames > 0));
        if (how == "Escape")
        {
            _t.Host.Input.SetKey("Escape", true);
        }
        else
        {
            // This point is far from the skip pill, which sits beyond x 1100 and above y 100, so
            // only the press-anywhere rule can cause the skip.
            _t.Host.PointerDown(new System.Numerics.Vector2(300, 500));
        }

        _t.Host.Step();
        // With skipping offered, one step sets Isok and stops playback; on a first start the same
        // input changes neither.
        Assert.Equal(watchedBefore, player.playVedioEnumerator!.Isok);
        Assert.Equal(!watchedBefore, player._vedioPlayer!.IsPlaying);
        // Both inputs are released whichever was used, so nothing is held during the last step.
        _t.Host.Input.SetKey("Escape", false);
        _t.Host.PointerUp(new System.Numerics.Vector2(300, 500));
        _t.Host.Step();
        EngineObject.DestroyImmediate(panel);
    }

    private (OpenVedioPlayer Player, SceneObject Panel) StartPanel(string? programs = null)
    {
        var template = TemplateReader.Parse(File.ReadAllText(TemplatePath), "OpenVedioPanel")!;
        var canvas = new SceneObject("MainCanvas");
        canvas.AddComponent<Canvas>();
        var panel = template.Instantiate(new SceneObject("bg", canvas));
        Assert.Empty(_t.Errors);
        // The player depends on this prefab layout, so a changed prefab fails here and not later
        // inside a test.
        Assert.Equal(2, panel.ChildCount);
        Assert.NotNull(panel.GetChild(0).GetComponent<VideoView>());
        // The folder is set before Init and before the routine starts, so the first attempt to
        // play already uses it.
        panel.GetComponent<VideoPlayback>()!.ProgramFolder = programs;
        var player = panel.AddComponent<OpenVedioPlayer>();
        player.Init();
        Assert.NotNull(player._vedioPlayer);
        _t.Host.StartRoutine(Boot(player));
        return (player, panel);
    }

    private IEnumerator Boot(OpenVedioPlayer player)
    {
        yield return player.ReadyToPlayOpenVedio();
        // Reached however the wait ended, so _done alone does not tell a watched video from a
        // skipped or broken one.
        _done = true;
    }

    private static string TemplatePath => Path.Combine(RepoPaths.Content, "AOT_ZhujieMian/Builds/Prefabs/OpenVedioPanel/OpenVedioPanel.prefab");

    private static void MakeVideo(string path, string source, double seconds = 0.5)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The video is made under a unique name in the target folder and then renamed, so the
        // final path never holds a half-written file. File.Move throws when the target exists, so
        // call this once per path.
        var made = TestVideos.Make(Path.GetDirectoryName(path)!, "tmp-" + Guid.NewGuid().ToString("N") + ".mp4", source, seconds, sound: false);
        File.Move(made, path);
    }

    private void WriteSaved(string json)
    {
        var path = AppConst.DataPath + "Data/SavedData.txt";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    private ProjectSaveData Saved() =>
        JsonFieldMapper.TryFromJson<ProjectSaveData>(File.ReadAllText(AppConst.DataPath + "Data/SavedData.txt"), out var data, out _) ? data : throw new InvalidDataException("saved data unreadable");
}
