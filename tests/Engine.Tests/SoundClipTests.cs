/*
 * Checks the decoding of WAV files into clips and their playback through the shared player. The
 * Wav helper builds a tone in memory, and the damaged inputs are made by cutting or overwriting
 * such bytes or by asking for unsupported settings. Playback is tested by stepping the host
 * against a recording sink, which shows what was written and when the stream was closed, and once
 * without a device.
 */
using System.Buffers.Binary;
using Engine.Sound;
using Engine.Video;

namespace Engine.Tests;

public class SoundClipTests
{
    [Theory]
    [InlineData(16, 1, 22050)]
    [InlineData(16, 2, 44100)]
    [InlineData(8, 1, 8000)]
    public void A_pcm_wav_file_decodes_to_its_samples(int bits, int channels, int rate)
    {
        // A tenth of a second of sound, such as 2205 frames at 22050 Hz, which gives the 0.1
        // seconds expected below.
        var frames = rate / 10;
        var clip = SoundClip.FromWav(Wav(bits, channels, rate, frames), "tone");
        Assert.NotNull(clip);
        Assert.Equal((rate, channels, frames), (clip.SampleRate, clip.Channels, clip.Frames));
        Assert.Equal(0.1, clip.Seconds, 3);
        // The limits apply to 8-bit input too, whose raw swing is only 127, so decoding must scale
        // it up to the 16-bit range.
        Assert.True(clip.Samples.Max() > 10000 && clip.Samples.Min() < -10000, "the tone's swing is lost");
    }

    public static TheoryData<string, byte[], string> Damaged()
    {
        // The format chunk's body fills bytes 20 to 35. Cutting at 30 therefore ends inside it,
        // and keeping 36 bytes ends just before the data chunk.
        var good = Wav(16, 1, 22050, 2205);
        var data = new TheoryData<string, byte[], string>
        {
            { "empty", [], "no RIFF/WAVE header" },
            { "an HTML page", "<html><body>404</body></html>"u8.ToArray(), "no RIFF/WAVE header" },
            { "cut inside the format", good[..30], "format chunk is cut short" },
            { "24-bit", Wav(24, 1, 22050, 100), "is not 8- or 16-bit PCM" },
            { "three channels", Wav(16, 3, 22050, 100), "not one or two channels" },
            { "no samples", Wav(16, 1, 22050, 0), "holds no sound" },
            { "three minutes", Wav(16, 1, 8000, 8000 * 180), "longer than the 120 s" },
            { "no data chunk", good[..44].Take(36).ToArray(), "no sound data" },
        };
        var floats = Wav(16, 1, 22050, 100);
        // Offset 20 holds the format tag; 3 replaces the 1 that marks plain PCM.
        BinaryPrimitives.WriteUInt16LittleEndian(floats.AsSpan(20), 3);
        data.Add("floating point", floats, "format 3");
        // Overwriting the "fmt " name at offset 12 makes the first chunk look like sound data that
        // arrives before any format.
        var dataFirst = Wav(16, 1, 22050, 100);
        "data"u8.CopyTo(dataFirst.AsSpan(12));
        data.Add("data before format", dataFirst, "comes before its format");
        return data;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_gives_no_clip_and_one_clear_log_line(string what, byte[] bytes, string problem)
    {
        using var t = new TestHost();
        Assert.Null(SoundClip.FromWav(bytes, what));
        // Problem explains the same bytes without needing a clip, while FromWav logs one error
        // line that starts with the clip's name.
        Assert.Contains(problem, SoundClip.Problem(bytes));
        var line = Assert.Single(t.Errors);
        Assert.StartsWith($"Sound clip '{what}' cannot be played: ", line, StringComparison.Ordinal);
    }

    [Fact]
    public void The_player_feeds_the_whole_clip_then_a_little_silence_and_closes_its_stream()
    {
        using var t = new TestHost();
        // The sink has to be set before the first Play, so that the player opens its stream there.
        var sink = new RecordingAudioSink { HasDevice = true };
        t.Host.AudioSink = sink;
        var clip = SoundClip.FromWav(Wav(16, 1, 22050, 5000), "word")!;
        var player = SoundPlayer.Shared;
        Assert.Same(player, SoundPlayer.Shared);
        Assert.True(player.Play(clip));
        var stream = Assert.Single(sink.Streams);
        Assert.Equal((22050, 1), (stream.SampleRate, stream.Channels));
        Assert.True(t.Host.RunUntil(() => !player.IsPlaying, 5));
        // At least the clip's length must be written, more being allowed because silence follows.
        // The peak shows that the tone itself reached the stream.
        Assert.True(stream.FramesWritten >= clip.Frames && stream.Peak > 10000);
        Assert.True(t.Host.RunUntil(() => stream.IsDisposed, 5), "the stream stays open after the clip");

        // A new clip replaces the one playing, from its start.
        Assert.True(player.Play(clip));
        t.Host.Step();
        Assert.True(player.Play(clip));
        // Counts the first run and both later calls, including the one that replaced a clip still
        // playing.
        Assert.Equal(3, player.PlayCount);
        Assert.Same(clip, player.Current);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Without_an_audio_device_clips_play_silently_with_one_log_line()
    {
        using var t = new TestHost();
        var clip = SoundClip.FromWav(Wav(16, 1, 22050, 500), "word")!;
        // Play returns false without a device. The second call must not log again, which the
        // single matching log line below confirms.
        Assert.False(SoundPlayer.Shared.Play(clip));
        Assert.False(SoundPlayer.Shared.Play(clip));
        t.Host.RunFrames(3);
        Assert.False(SoundPlayer.Shared.IsPlaying);
        Assert.Single(t.Log, l => l.Text.Contains("no audio device", StringComparison.Ordinal));
        Assert.False(SoundPlayer.Shared.Play(null));
    }

    // A WAV file of a 440 Hz tone at full swing.
    internal static byte[] Wav(int bits, int channels, int rate, int frames)
    {
        // Bytes for one sample of all channels, such as 4 for 16-bit stereo.
        var bytesPerFrame = bits / 8 * channels;
        var data = frames * bytesPerFrame;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 44 + data - 8 = 36 + data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * bytesPerFrame);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)bytesPerFrame);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), (ushort)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        for (var f = 0; f < frames; f++)
        {
            var v = Math.Sin(2 * Math.PI * 440 * f / rate);
            for (var c = 0; c < channels; c++)
            {
                var at = 44 + (f * bytesPerFrame) + (c * bits / 8);
                if (bits == 8)
                {
                    // 8-bit WAV samples are unsigned with silence at 128, so the tone runs from 1
                    // to 255. 16-bit samples are signed, and 32000 stays inside their range. Other
                    // depths keep zero bytes, enough for files that are rejected by their header.
                    b[at] = (byte)(128 + (int)(v * 127));
                }
                else if (bits == 16)
                {
                    BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(at), (short)(v * 32000));
                }
            }
        }

        return b;
    }
}
