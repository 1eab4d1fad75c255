namespace Engine.Video;

/// <summary>A stream of the <see cref="RecordingAudioSink"/>: takes one chunk a frame and counts the samples.</summary>
public sealed class RecordingAudioStream : IAudioStream
{
    /// <summary>Sample frames taken per engine frame.</summary>
    public const int ChunkFrames = 1024;

    internal RecordingAudioStream(int sampleRate, int channels)
    {
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <inheritdoc />
    public int SampleRate { get; }

    /// <inheritdoc />
    public int Channels { get; }

    /// <inheritdoc />
    public int WantedFrames => IsDisposed ? 0 : ChunkFrames;

    /// <summary>Sample frames written so far.</summary>
    public long FramesWritten { get; private set; }

    /// <summary>Largest absolute sample value written (0 for silence).</summary>
    public int Peak { get; private set; }

    /// <summary>The last volume set.</summary>
    public float Volume { get; private set; } = 1;

    /// <summary>True once the player closed the stream.</summary>
    public bool IsDisposed { get; private set; }

    /// <inheritdoc />
    public void Write(ReadOnlySpan<short> interleaved)
    {
        FramesWritten += interleaved.Length / Math.Max(1, Channels);
        foreach (var s in interleaved)
        {
            Peak = Math.Max(Peak, Math.Abs((int)s));
        }
    }

    /// <inheritdoc />
    public void SetVolume(float volume) => Volume = volume;

    /// <inheritdoc />
    public void Dispose() => IsDisposed = true;
}
