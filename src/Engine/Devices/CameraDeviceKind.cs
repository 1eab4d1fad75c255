namespace Engine.Devices;

/// <summary>Where a camera device's pictures come from.</summary>
public enum CameraDeviceKind
{
    /// <summary>A Linux video device node such as /dev/video0, read through the ffmpeg program.</summary>
    VideoNode,

    /// <summary>A moving test picture that the ffmpeg program makes itself (no hardware).</summary>
    TestPattern,
}
