namespace Engine.Video;

/// <summary>
/// The headless host's audio sink: without a device (the default) it opens nothing, so playback
/// is silent; with <see cref="HasDevice"/> it opens streams that count what they were fed.
/// </summary>
public sealed class RecordingAudioSink : IAudioSink
{
    private bool _toldSilent;

    /// <summary>When true, streams open and record; when false there is no device.</summary>
    public bool HasDevice { get; set; }

    /// <summary>Every stream opened so far.</summary>
    public List<RecordingAudioStream> Streams { get; } = new();

    /// <inheritdoc />
    public IAudioStream? OpenStream(int sampleRate, int channels)
    {
        if (!HasDevice)
        {
            if (!_toldSilent)
            {
                _toldSilent = true;
                EngineLog.Info("Audio: no audio device; video and sound clips play silently");
            }

            return null;
        }

        var s = new RecordingAudioStream(sampleRate, channels);
        Streams.Add(s);
        return s;
    }
}
