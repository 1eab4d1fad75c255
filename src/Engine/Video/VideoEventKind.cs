namespace Engine.Video;

/// <summary>What a video playback reports to its listeners.</summary>
public enum VideoEventKind
{
    /// <summary>The file was probed and the decoder runs: size, rate and length are known.</summary>
    ReadyToPlay,

    /// <summary>The first picture is in the frame texture.</summary>
    FirstFrameReady,

    /// <summary>The last frame has been shown; the playback stopped by itself.</summary>
    Finished,

    /// <summary>The video cannot play (see the code and <see cref="VideoPlayback.LastErrorMessage"/>); the playback stopped.</summary>
    Error,
}
