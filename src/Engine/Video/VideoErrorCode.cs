namespace Engine.Video;

/// <summary>Why a video could not play; sent with <see cref="VideoEventKind.Error"/>, <see cref="None"/> with every other event.</summary>
public enum VideoErrorCode
{
    /// <summary>No error.</summary>
    None = 0,

    /// <summary>The ffmpeg or ffprobe program was not found.</summary>
    DecoderMissing = 1,

    /// <summary>No file at the given path (or the path is not absolute).</summary>
    FileNotFound = 2,

    /// <summary>The file is not a video the decoder can read.</summary>
    UnreadableFile = 3,

    /// <summary>Probing the file took longer than the bound.</summary>
    ProbeTimedOut = 4,

    /// <summary>The decoder process stopped with a failure before the end of the video.</summary>
    DecoderFailed = 5,

    /// <summary>The decoder sent nothing for longer than the bound and was ended.</summary>
    DecoderStalled = 6,

    /// <summary>The decoder process could not be started.</summary>
    StartFailed = 7,
}
