using Engine.Video;

namespace Engine.Sound;

/// <summary>
/// Plays sound clips through the host's audio sink (the window's audio device; the headless
/// host records). One clip at a time: a new one replaces the one playing, as a tapped word
/// should. Without an audio device playback is silent and the sink says so once in the log.
/// Main thread only.
/// </summary>
public sealed class SoundPlayer : Component
{
    /// <summary>Name of the object that carries the shared player.</summary>
    public const string ObjectName = "SoundPlayer";

    // Chunks of silence written after a clip so its end leaves the device's buffers before the stream closes.
    private const int TailChunks = 2;

    private IAudioStream? _stream;
    private SoundClip? _clip;
    private int _position;
    private int _tail;
    private short[] _chunk = [];

    /// <summary>The clip playing, or null.</summary>
    public SoundClip? Current => _clip;

    /// <summary>True while a clip's samples are still being played.</summary>
    public bool IsPlaying => _clip != null;

    /// <summary>Clips started so far (also those that played silently).</summary>
    public int PlayCount { get; private set; }

    /// <summary>Loudness from 0 to 1 for the clips started from now on.</summary>
    public float Volume { get; set; } = 1;

    /// <summary>The player of the running host, made (and kept across scenes) on first use.</summary>
    public static SoundPlayer Shared
    {
        get
        {
            var found = SceneObject.FindFirst<SoundPlayer>();
            if (found != null && found.IsAlive)
            {
                return found;
            }

            var o = new SceneObject(ObjectName);
            o.KeepAlive();
            return o.AddComponent<SoundPlayer>();
        }
    }

    /// <summary>Starts a clip, replacing the one playing; false when there is no clip or no audio device.</summary>
    public bool Play(SoundClip? clip)
    {
        if (clip == null)
        {
            return false;
        }

        PlayCount++;
        var sink = EngineHost.Current?.AudioSink;
        if (_stream == null || _stream.SampleRate != clip.SampleRate || _stream.Channels != clip.Channels)
        {
            CloseStream();
            _stream = sink?.OpenStream(clip.SampleRate, clip.Channels);
        }

        if (_stream == null)
        {
            _clip = null;
            return false;
        }

        _stream.SetVolume(float.IsFinite(Volume) ? Math.Clamp(Volume, 0, 1) : 1);
        _clip = clip;
        _position = 0;
        _tail = 0;
        Feed();
        return true;
    }

    /// <summary>Stops the clip playing.</summary>
    public void Stop()
    {
        _clip = null;
        CloseStream();
    }

    /// <inheritdoc />
    protected internal override void OnFrame() => Feed();

    /// <inheritdoc />
    protected internal override void OnDisable() => Stop();

    /// <inheritdoc />
    protected internal override void OnDestroyed() => Stop();

    private void Feed()
    {
        var stream = _stream;
        if (stream == null)
        {
            return;
        }

        var wanted = stream.WantedFrames;
        if (wanted <= 0)
        {
            return;
        }

        var count = wanted * stream.Channels;
        if (_chunk.Length != count)
        {
            _chunk = new short[count];
        }

        if (_clip == null)
        {
            // The clip has ended: send silence until its last samples are played, then close.
            if (_tail++ >= TailChunks)
            {
                CloseStream();
                return;
            }

            Array.Clear(_chunk);
            stream.Write(_chunk);
            return;
        }

        var samples = _clip.Samples;
        var take = Math.Min(count, samples.Length - _position);
        samples.AsSpan(_position, take).CopyTo(_chunk);
        _chunk.AsSpan(take).Clear();
        _position += take;
        stream.Write(_chunk);
        if (_position >= samples.Length)
        {
            _clip = null;
        }
    }

    private void CloseStream()
    {
        _stream?.Dispose();
        _stream = null;
        _tail = 0;
    }
}
