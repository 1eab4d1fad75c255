using Engine.Video;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Plays video sound and sound clips through Raylib's audio streams. The device opens on the first stream; when
/// there is none (a virtual display without a sound server) every stream request answers null,
/// so playback is silent, and that is logged once.
/// </summary>
public sealed class RaylibAudioSink : IAudioSink, IDisposable
{
    /// <summary>Sample frames per device buffer (about 93 ms at 44.1 kHz); the stream holds two.</summary>
    public const int ChunkFrames = 4096;

    private readonly List<RaylibAudioStream> _streams = new();
    private bool _tried;
    private bool _ready;
    private bool _disposed;

    /// <summary>True once the audio device opened.</summary>
    public bool DeviceReady => _ready;

    /// <inheritdoc />
    public IAudioStream? OpenStream(int sampleRate, int channels)
    {
        if (_disposed)
        {
            return null;
        }

        if (!_tried)
        {
            _tried = true;
            InitAudioDevice();
            _ready = IsAudioDeviceReady();
            EngineLog.Info(_ready ? "Audio: device open" : "Audio: no audio device; video and sound clips play silently");
        }

        if (!_ready || sampleRate <= 0 || channels is < 1 or > 2)
        {
            return null;
        }

        SetAudioStreamBufferSizeDefault(ChunkFrames);
        var handle = LoadAudioStream((uint)sampleRate, 16, (uint)channels);
        if (!IsAudioStreamValid(handle))
        {
            EngineLog.Warning($"Audio: a {sampleRate} Hz, {channels}-channel stream could not be opened; video plays without sound");
            return null;
        }

        PlayAudioStream(handle);
        var stream = new RaylibAudioStream(handle, sampleRate, channels, ChunkFrames, s => _streams.Remove(s));
        _streams.Add(stream);
        return stream;
    }

    /// <summary>Closes every stream and the device (the window host calls it before closing the window).</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var s in _streams.ToArray())
        {
            s.Dispose();
        }

        if (_ready)
        {
            CloseAudioDevice();
            _ready = false;
        }
    }
}
