/*
 * Plays short generated videos through VideoPlayback in a real-time-driven host and checks its
 * events, counters, errors and decoder processes. A test makes its input, sets the clock step,
 * audio sink or program folder it needs, and only then calls Open on a player from NewPlayer.
 * RealTime.RunUntil then runs the host until a condition holds, while the player's listener
 * appends to the event list that the assertions read. Failure cases replace ffprobe and ffmpeg
 * with scripts in a private folder.
 */
using Engine.Video;

namespace Engine.Tests;

public sealed class VideoPlaybackTests : IDisposable
{
    private readonly TestHost _t = new();
    /// <summary>
    /// Filled by the listener that NewPlayer attaches. xUnit creates a new instance of this class
    /// for each test case, so the list starts empty every time.
    /// </summary>
    private readonly List<(VideoEventKind Kind, VideoErrorCode Code)> _events = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Plays_a_video_to_its_end_with_events_in_order_and_the_picture_in_the_frame()
    {
        // At 30 pictures a second, 0.3 s gives the 9 decoded frames expected below.
        var file = TestVideos.Make(_t.Folder, "red.mp4", "color=c=red", seconds: 0.3, sound: false);
        var player = NewPlayer();
        player.Open(file);

        // The `or` is part of the pattern, so the count check guards both kinds. Error also ends
        // the wait, so a failed playback shows up in the event comparison below and not as a
        // timeout.
        Assert.True(RealTime.RunUntil(_t.Host, () => _events.Count > 0 && _events[^1].Kind is VideoEventKind.Finished or VideoEventKind.Error));
        Assert.Equal([VideoEventKind.ReadyToPlay, VideoEventKind.FirstFrameReady, VideoEventKind.Finished], _events.Select(e => e.Kind));
        Assert.All(_events, e => Assert.Equal(VideoErrorCode.None, e.Code));
        Assert.Equal((64, 36, 30.0), (player.Width, player.Height, player.FrameRate));
        Assert.Equal(9, player.DecodedFrames);
        // Each decoded picture must be accounted for exactly once, either as shown or as dropped.
        Assert.Equal(player.DecodedFrames, player.ShownFrames + player.DroppedFrames);
        // The centre of the 64 by 36 picture. The colour limits are loose because video encoding
        // does not keep exact values.
        var px = player.Frame!.GetPixel(32, 18);
        Assert.True(px.R > 200 && px.G < 60 && px.B < 60, $"expected red, got {px}");
        Assert.False(player.IsPlaying);
        Assert.True(player.IsFinished);
        Assert.Empty(player.DecoderProcessIds);
    }

    [Fact]
    public void A_clock_faster_than_the_video_drops_late_frames_and_still_finishes()
    {
        var file = TestVideos.Make(_t.Folder, "blue.mp4", "color=c=blue", seconds: 0.6, sound: false);
        // Each host frame advances 0.1 s, which is three pictures at 30 a second, so some are
        // overdue before they can be shown. The 0.6 s video has 18 pictures in all.
        _t.Host.FixedStep = 0.1;
        var player = NewPlayer();
        player.Open(file);

        Assert.True(RealTime.RunUntil(_t.Host, () => player.IsFinished || player.LastError != VideoErrorCode.None));
        Assert.Equal(VideoErrorCode.None, player.LastError);
        Assert.Equal(18, player.DecodedFrames);
        Assert.True(player.DroppedFrames > 0, "a 10 fps clock over a 30 fps video must drop frames");
        Assert.Equal(player.DecodedFrames, player.ShownFrames + player.DroppedFrames);
    }

    [Theory]
    [InlineData(2.4, false)]
    [InlineData(3.5, true)]
    public void A_long_frame_shows_the_picture_it_passed_one_frame_late_and_drops_only_beyond_that(double stallPictures, bool drops)
    {
        var file = TestVideos.Make(_t.Folder, "teal.mp4", "color=c=teal", seconds: 0.6, sound: false);
        // Two host frames for each picture, so normal playback has no reason to drop any and a
        // drop can be put down to the long frame.
        _t.Host.FixedStep = 1.0 / 60;
        var player = NewPlayer();
        player.Open(file);

        // Playing, with pictures waiting in the ring (the decoder is ahead), then one long frame:
        // 2.4 pictures' time puts the newest due picture two past the shown one, 3.5 three or four.
        Assert.True(RealTime.RunUntil(_t.Host, () => player.LastError != VideoErrorCode.None || (player.ShownFrames >= 2 && player.DecodedFrames - player.ShownFrames - player.DroppedFrames >= 3)));
        // Converts pictures to seconds at 30 a second: 2.4 gives a step of 0.08 s, 3.5 one of
        // about 0.117 s.
        _t.Host.FixedStep = stallPictures / 30;
        _t.Host.Step();
        // Restored right after the single step, or the rest of the video would run on the long
        // step too.
        _t.Host.FixedStep = 1.0 / 60;

        Assert.True(RealTime.RunUntil(_t.Host, () => player.IsFinished || player.LastError != VideoErrorCode.None));
        Assert.Equal(VideoErrorCode.None, player.LastError);
        Assert.Equal(18, player.DecodedFrames);
        // Comparing the two booleans tests both directions: the 2.4 row requires zero drops, the
        // 3.5 row at least one.
        Assert.Equal(drops, player.DroppedFrames > 0);
        Assert.Equal(player.DecodedFrames, player.ShownFrames + player.DroppedFrames);
    }

    [Fact]
    public void Waits_with_the_first_picture_until_play_when_not_started_by_itself()
    {
        var file = TestVideos.Make(_t.Folder, "green.mp4", "color=c=green", seconds: 0.3, sound: false);
        var player = NewPlayer();
        player.Open(file, autoStart: false);

        Assert.True(RealTime.RunUntil(_t.Host, () => player.ShownFrames == 1));
        // If playback had begun by itself, thirty host frames would have moved the time or the
        // shown count.
        _t.Host.RunFrames(30);
        Assert.Equal((1L, 0.0), (player.ShownFrames, player.Time));
        Assert.False(player.IsPlaying);

        player.Play();
        Assert.True(RealTime.RunUntil(_t.Host, () => player.IsFinished));
    }

    /// <summary>
    /// The first value picks the setup in the switch below, and the last is only a fragment of the
    /// expected message.
    /// </summary>
    public static TheoryData<string, VideoErrorCode, string> BadInputs => new()
    {
        { "missing", VideoErrorCode.FileNotFound, "no video file at" },
        { "relative", VideoErrorCode.FileNotFound, "is not an absolute path" },
        { "garbage", VideoErrorCode.UnreadableFile, "ffprobe cannot read" },
        { "text", VideoErrorCode.UnreadableFile, "ffprobe cannot read" },
        { "sound only", VideoErrorCode.UnreadableFile, "holds no video stream" },
        { "no decoder", VideoErrorCode.DecoderMissing, "the video decoder is missing: no ffprobe" },
        { "decoder dies", VideoErrorCode.DecoderFailed, "the video decoder stopped" },
        { "decoder sends half a frame", VideoErrorCode.DecoderFailed, "exit code 3" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_ends_in_one_error_event_with_a_clear_message(string kind, VideoErrorCode code, string message)
    {
        var player = NewPlayer();
        // The "missing" kind has no case in the switch: it keeps this path, where nothing has been
        // written.
        var path = Path.Combine(_t.Folder, "in.mp4");
        switch (kind)
        {
            case "relative":
                path = "in.mp4";
                break;
            case "garbage":
                // A repeatable byte pattern: the cast keeps the low eight bits, so i = 7 gives 259
                // and is stored as 3.
                File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37)).ToArray());
                break;
            case "text":
                File.WriteAllText(path, "not a video at all\n");
                break;
            case "sound only":
                path = SoundOnly();
                break;
            case "no decoder":
                // The video itself is good, which leaves the empty program folder as the only
                // cause of the error.
                path = TestVideos.Make(_t.Folder, "ok.mp4", sound: false);
                player.ProgramFolder = Directory.CreateDirectory(Path.Combine(_t.Folder, "empty")).FullName;
                break;
            case "decoder dies":
            case "decoder sends half a frame":
                path = TestVideos.Make(_t.Folder, "ok.mp4", sound: false);
                var bin = Directory.CreateDirectory(Path.Combine(_t.Folder, "bin")).FullName;
                // Hands over to the real ffprobe, so that probing succeeds and the failure comes
                // from the scripted ffmpeg.
                TestVideos.Script(bin, "ffprobe", "exec /usr/bin/ffprobe \"$@\"");
                // One script fails with a message and no picture data. The other writes 100 bytes
                // and ends with exit code 3, the number the expected message quotes.
                TestVideos.Script(bin, "ffmpeg", kind == "decoder dies"
                    ? "echo 'decoder crashed on purpose' >&2; exit 1"
                    : "head -c 100 /dev/zero; exit 3");
                player.ProgramFolder = bin;
                break;
        }

        player.Open(path);
        Assert.True(RealTime.RunUntil(_t.Host, () => _events.Count > 0 && _events[^1].Kind == VideoEventKind.Error));
        // Runs on a little so that a repeated error event would be caught by the exact comparison
        // below.
        _t.Host.RunFrames(5);
        // Events of other kinds are filtered out, so they may come before the error; the error
        // itself must come once, with the right code.
        Assert.Equal([(VideoEventKind.Error, code)], _events.Where(e => e.Kind == VideoEventKind.Error));
        Assert.Contains(message, player.LastErrorMessage);
        Assert.Contains(_t.Errors, e => e.Contains(message));
        Assert.False(player.IsPlaying);
        Assert.Empty(player.DecoderProcessIds);
    }

    public static TheoryData<string> Endings => new() { "stop", "destroy", "host disposed" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Stopping_or_destroying_ends_the_decoder_processes(string how)
    {
        var file = TestVideos.Make(_t.Folder, "long.mp4", "testsrc", seconds: 2, sound: true);
        // With a device present the sound is decoded as well, which is why two decoder processes
        // are awaited below.
        _t.Host.AudioSink = new RecordingAudioSink { HasDevice = true };
        var player = NewPlayer();
        // Holding at the first picture keeps the video from playing to its end before the
        // processes are examined.
        player.Open(file, autoStart: false);
        Assert.True(RealTime.RunUntil(_t.Host, () => player.ShownFrames == 1 && player.DecoderProcessIds.Count == 2));
        // Copied now, because the player's own list must be empty after the stop, while the ids
        // are still needed to look up the processes.
        var ids = player.DecoderProcessIds.ToList();
        Assert.All(ids, id => Assert.True(TestVideos.IsRunning(id)));

        switch (how)
        {
            case "stop":
                player.Stop();
                break;
            case "destroy":
                EngineObject.DestroyImmediate(player.SceneObject);
                break;
            default:
                _t.Host.Dispose();
                break;
        }

        // Killed at once; a stop or destroy leaves the reaping to a pool thread so the frame goes
        // on, while a host that ends waits for it.
        Assert.Empty(player.DecoderProcessIds);
        // Applies to the host case alone, where the processes must be gone already. It comes
        // before the other process checks, since time spent there could hide a late exit.
        Assert.True(how != "host disposed" || !ids.Any(TestVideos.IsRunning), "a host that ends must not leave its decoders running");
        Assert.True(TestVideos.AllEnded(ids), $"a decoder still runs after {how}");
        Assert.All(ids, id => Assert.False(TestVideos.IsRunning(id), $"decoder {id} still runs after {how}"));
    }

    [Fact]
    public void A_hanging_probe_is_ended_by_stop()
    {
        var bin = Directory.CreateDirectory(Path.Combine(_t.Folder, "bin")).FullName;
        // With exec the sleep takes over the script's process, so ending that process ends the
        // sleep and leaves no child behind.
        TestVideos.Script(bin, "ffprobe", "exec sleep 30");
        TestVideos.Script(bin, "ffmpeg", "exec sleep 30");
        var player = NewPlayer();
        player.ProgramFolder = bin;
        player.Open(TestVideos.Make(_t.Folder, "ok.mp4", sound: false));
        _t.Host.RunFrames(20);
        // Started after the warm-up frames so that only Stop is timed; the limit of 2 s is far
        // below the 30 s sleep.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        player.Stop();
        Assert.True(watch.Elapsed.TotalSeconds < 2, "stop must not wait for the probe");
        // Stopping during the probe is silent: neither a ready nor an error event is sent.
        Assert.Empty(_events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sound_goes_to_the_audio_sink_when_it_has_a_device_and_is_left_out_silently_otherwise(bool device)
    {
        var sink = new RecordingAudioSink { HasDevice = device };
        _t.Host.AudioSink = sink;
        var file = TestVideos.Make(_t.Folder, "tone.mp4", seconds: 0.4, sound: true);
        var player = NewPlayer();
        player.Open(file);
        Assert.True(RealTime.RunUntil(_t.Host, () => player.IsFinished || player.LastError != VideoErrorCode.None));

        Assert.Equal(VideoErrorCode.None, player.LastError);
        if (device)
        {
            var stream = Assert.Single(sink.Streams);
            // The division gives 4410 sample frames, 0.1 s at 44.1 kHz, a low bar for a 0.4 s
            // tone.
            Assert.True(stream.FramesWritten > 44100 / 10, $"only {stream.FramesWritten} sample frames were written");
            Assert.True(stream.Peak > 1000, "the tone must be audible");
            Assert.True(stream.IsDisposed);
        }
        else
        {
            Assert.Empty(sink.Streams);
            // Playback without a device still finishes without an error, and leaves exactly one
            // log line about it.
            Assert.Single(_t.Log, l => l.Text.Contains("no audio device"));
        }
    }

    /// <summary>
    /// Attaches the listener before the caller can open a file, so no event is missed.
    /// </summary>
    private VideoPlayback NewPlayer()
    {
        var player = new SceneObject("Video").AddComponent<VideoPlayback>();
        player.AddListener((p, kind, code) =>
        {
            Assert.Same(player, p);
            _events.Add((kind, code));
        });
        return player;
    }

    private string SoundOnly()
    {
        var path = Path.Combine(_t.Folder, "tone.m4a");
        var info = new System.Diagnostics.ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "sine=d=0.3", "-c:a", "aac", path })
        {
            info.ArgumentList.Add(a);
        }

        using var p = System.Diagnostics.Process.Start(info)!;
        // Read to the end before waiting, because ffmpeg would block on a full error pipe and
        // never exit.
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        var mp4 = Path.Combine(_t.Folder, "in.mp4");
        // Gives the sound an .mp4 name, so the test depends on the content and not on the
        // extension. The move throws if ffmpeg made no file.
        File.Move(path, mp4);
        return mp4;
    }
}
