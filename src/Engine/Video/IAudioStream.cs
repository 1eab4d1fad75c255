namespace Engine.Video;

/// <summary>One open sound stream of an <see cref="IAudioSink"/>; the player feeds it once per frame on the main thread.</summary>
public interface IAudioStream : IDisposable
{
    /// <summary>Samples per second per channel.</summary>
    int SampleRate { get; }

    /// <summary>Interleaved channels.</summary>
    int Channels { get; }

    /// <summary>Sample frames (one sample per channel) the stream takes now; 0 while its buffers are full.</summary>
    int WantedFrames { get; }

    /// <summary>Queues interleaved samples, at most <see cref="WantedFrames"/> frames of them.</summary>
    void Write(ReadOnlySpan<short> interleaved);

    /// <summary>Loudness from 0 to 1.</summary>
    void SetVolume(float volume);
}
