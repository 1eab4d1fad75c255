namespace Engine.Video;

/// <summary>
/// Where decoded sound goes: the window host plays it (video sound and sound clips) through its audio device, the headless
/// host records it. Called on the main thread only.
/// </summary>
public interface IAudioSink
{
    /// <summary>Opens a stream of 16-bit interleaved samples; null when there is no audio device (playback is then silent).</summary>
    IAudioStream? OpenStream(int sampleRate, int channels);
}
