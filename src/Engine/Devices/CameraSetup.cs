namespace Engine.Devices;

/// <summary>How the running host finds cameras: the real devices, or test pattern sources so the whole picture path runs without hardware.</summary>
public sealed class CameraSetup
{
    /// <summary>When true, <see cref="TestDevices"/> stand in for the machine's cameras.</summary>
    public bool UseTestSources { get; set; }

    /// <summary>The test sources offered when <see cref="UseTestSources"/> is on.</summary>
    public List<CameraDevice> TestDevices { get; } =
    [
        new("Test pattern (back)", false, CameraDeviceKind.TestPattern, "testsrc2") { NativeWidth = 320, NativeHeight = 240, NativeRate = 30 },
        new("Test pattern (front)", true, CameraDeviceKind.TestPattern, "testsrc") { NativeWidth = 320, NativeHeight = 240, NativeRate = 30 },
    ];

    /// <summary>The ffmpeg program to run (a name on the search path or a full path).</summary>
    public string FfmpegProgram { get; set; } = "ffmpeg";

    /// <summary>Folder scanned for Linux video devices.</summary>
    public string VideoClassFolder { get; set; } = "/sys/class/video4linux";

    /// <summary>Seconds a feed waits for ffmpeg to describe its output before giving up.</summary>
    public double StartTimeoutSeconds { get; set; } = 10;
}
