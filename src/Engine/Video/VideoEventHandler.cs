namespace Engine.Video;

/// <summary>A listener of a video playback's events, called on the main thread with the player, the event and its error code.</summary>
public delegate void VideoEventHandler(VideoPlayback player, VideoEventKind kind, VideoErrorCode code);
