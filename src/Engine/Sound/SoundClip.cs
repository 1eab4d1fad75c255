using System.Buffers.Binary;

namespace Engine.Sound;

/// <summary>
/// A short sound held in memory as 16-bit interleaved samples, decoded from a WAV file (PCM, 8 or
/// 16 bits, one or two channels), for example a text asset of a bundle. Damaged or oversized
/// files give no clip and one clear engine-log error.
/// </summary>
public sealed class SoundClip
{
    /// <summary>Largest WAV file decoded.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Longest clip decoded, in seconds.</summary>
    public const int MaxSeconds = 120;

    private SoundClip(string name, int sampleRate, int channels, short[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
    }

    /// <summary>Name for log lines (the asset's name).</summary>
    public string Name { get; }

    /// <summary>Samples per second per channel.</summary>
    public int SampleRate { get; }

    /// <summary>Interleaved channels, 1 or 2.</summary>
    public int Channels { get; }

    /// <summary>The samples, interleaved.</summary>
    public short[] Samples { get; }

    /// <summary>Sample frames (one sample per channel).</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public double Seconds => Frames / (double)SampleRate;

    /// <summary>Decodes a text asset holding a WAV file; null (logged) when it is missing or not a usable WAV file.</summary>
    public static SoundClip? FromAsset(TextData? asset) =>
        asset == null ? Refused("(missing)", "no asset") : FromWav(asset.Bytes, asset.Name);

    /// <summary>Decodes WAV bytes; null (logged) when they are not a usable WAV file.</summary>
    public static SoundClip? FromWav(ReadOnlySpan<byte> bytes, string name)
    {
        var problem = Decode(bytes, out var rate, out var channels, out var samples);
        return problem != null ? Refused(name, problem) : new SoundClip(name, rate, channels, samples!);
    }

    /// <summary>Why bytes are not a usable WAV file, or null when they are (the content build checks clips with it).</summary>
    public static string? Problem(ReadOnlySpan<byte> bytes) => Decode(bytes, out _, out _, out _);

    private static SoundClip? Refused(string name, string problem)
    {
        EngineLog.Error($"Sound clip '{name}' cannot be played: {problem}");
        return null;
    }

    // RIFF/WAVE: "RIFF", size, "WAVE", then chunks of a 4-byte id and a little-endian size, padded
    // to even lengths; "fmt " comes before "data".
    private static string? Decode(ReadOnlySpan<byte> b, out int rate, out int channels, out short[]? samples)
    {
        rate = 0;
        channels = 0;
        samples = null;
        if (b.Length > MaxFileBytes)
        {
            return $"{b.Length} bytes is more than the {MaxFileBytes} a clip may have";
        }

        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8))
        {
            return "not a WAV file (no RIFF/WAVE header)";
        }

        var bits = 0;
        var pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            var body = pos + 8;
            var available = b.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available)
                {
                    return "its format chunk is cut short";
                }

                var format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(body + 4, 4)));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                var pcm = format == 1 || (format == 0xFFFE && size >= 26 && BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2)) == 1);
                if (!pcm || (bits != 8 && bits != 16))
                {
                    return $"format {format} with {bits} bits per sample is not 8- or 16-bit PCM";
                }

                if (channels is < 1 or > 2 || rate is < 4000 or > 192000)
                {
                    return $"{channels} channels at {rate} Hz is not one or two channels at 4 to 192 kHz";
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0)
                {
                    return "its sound data comes before its format";
                }

                // A writer that streamed the file may leave the size open: take what is there.
                var length = (int)Math.Min(size, (uint)available);
                var bytesPerFrame = bits / 8 * channels;
                var frames = length / bytesPerFrame;
                if (frames == 0)
                {
                    return "it holds no sound";
                }

                if (frames > (long)MaxSeconds * rate)
                {
                    return $"{frames / (double)rate:0.#} s is longer than the {MaxSeconds} s a clip may last";
                }

                var data = b.Slice(body, frames * bytesPerFrame);
                var output = new short[frames * channels];
                for (var i = 0; i < output.Length; i++)
                {
                    output[i] = bits == 16 ? BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2)) : (short)((data[i] - 128) << 8);
                }

                samples = output;
                return null;
            }

            if (size > (uint)available)
            {
                break;
            }

            pos = body + (int)size + (int)(size & 1);
        }

        return channels == 0 ? "it has no format chunk" : "it has no sound data";
    }
}
