/*
 * Loads one WAV from a built lesson bundle, turns it into a clip and plays it through a real
 * window host while a separate sound server records what arrives. The clip is made first;
 * RecordWhile then starts the server and runs the callback that opens the host, and the recording
 * it returns is judged by its loudest sample.
 */
using Engine;
using Engine.Raylib;
using Engine.Sound;

namespace Window.Tests;

/// <summary>A character's spoken reading, as the content build stores it in its lesson's bundle, played through the window's audio device.</summary>
[Collection(BuiltContentCollection.Name)]
public sealed class SoundClipWindowTests
{
    private readonly BuiltContent _content;

    public SoundClipWindowTests(BuiltContent content) => _content = content;

    [SoundFact]
    public void A_reading_from_a_lesson_bundle_reaches_the_sound_device()
    {
        using var tmp = new TempFolder();
        var bundle = Bundle.LoadFromFile(Path.Combine(_content.Package, "lesson01", "lesson01_sounds.torvi3d"));
        Assert.NotNull(bundle);
        SoundClip? clip;
        try
        {
            clip = SoundClip.FromAsset(bundle.LoadAsset<TextData>("Hanzi1.wav"));
        }
        finally
        {
            // The bundle goes before the clip is played, so playback has to work from the clip
            // alone.
            bundle.Unload(true);
        }

        Assert.NotNull(clip);
        Assert.InRange(clip.Seconds, 0.2, 3);
        var bytes = VideoSoundTests.RecordWhile(tmp, peakSoFar =>
        {
            // Opened inside the callback because RecordWhile sets PULSE_SERVER only once its
            // server is running.
            using var host = new WindowHost(new HostOptions { WritableDataPath = tmp.Sub("w"), PackagedDataPath = tmp.Sub("p"), LogToConsole = false });
            var player = SoundPlayer.Shared;
            Assert.True(player.Play(clip), "the clip did not start");
            Assert.True(((RaylibAudioSink)host.AudioSink).DeviceReady, "the audio device did not open on the sound server");
            host.RunUntil(() => !player.IsPlaying, 60);
            Assert.False(player.IsPlaying);

            // The device plays what it was given while the window runs on.
            host.RunUntil(() => peakSoFar() > 500, 60);
        });

        var peak = VideoSoundTests.Peak(bytes);
        Assert.True(peak > 500, $"the recorded sound peaks at {peak} over {bytes.Length} bytes: the reading did not play");
    }
}
