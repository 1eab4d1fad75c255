namespace Engine.Video;

/// <summary>What the probe found: the picture size the decoder sends, its rate, the length and whether there is sound.</summary>
internal sealed record VideoInfo(int Width, int Height, double FrameRate, double Duration, bool HasAudio);
