/*
 * Wraps one playing Raylib stream that the caller keeps fed: it polls WantedFrames, then passes
 * that many interleaved frames to Write. Disposal unloads the stream and reports back to the
 * creator; later calls do nothing.
 */
using Engine.Video;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>One Raylib audio stream fed with 16-bit samples, one device buffer at a time.</summary>
internal sealed unsafe class RaylibAudioStream : IAudioStream
{
    private readonly int _chunkFrames;
    private readonly Action<RaylibAudioStream> _closed;
    private AudioStream _handle;
    private bool _disposed;

    internal RaylibAudioStream(AudioStream handle, int sampleRate, int channels, int chunkFrames, Action<RaylibAudioStream> closed)
    {
        _handle = handle;
        SampleRate = sampleRate;
        Channels = channels;
        _chunkFrames = chunkFrames;
        _closed = closed;
    }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>
    /// Either a whole chunk or 0, as a device buffer is refilled in one go once played.
    /// </summary>
    public int WantedFrames => !_disposed && IsAudioStreamProcessed(_handle) ? _chunkFrames : 0;

    public void Write(ReadOnlySpan<short> interleaved)
    {
        // Counts whole frames and drops the rest: 9 stereo samples give 4 frames, and anything
        // past one chunk is not played.
        var frames = Math.Min(interleaved.Length / Channels, _chunkFrames);
        if (_disposed || frames <= 0)
        {
            return;
        }

        fixed (short* p = interleaved)
        {
            UpdateAudioStream(_handle, p, frames);
        }
    }

    public void SetVolume(float volume)
    {
        if (!_disposed)
        {
            SetAudioStreamVolume(_handle, volume);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        StopAudioStream(_handle);
        UnloadAudioStream(_handle);
        _handle = default;
        // Lets RaylibAudioSink drop this stream from its list, which it walks as a copy when
        // disposing.
        _closed(this);
    }
}
