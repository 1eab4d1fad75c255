namespace Engine.Devices;

/// <summary>
/// A camera the machine offers: its name, which way it faces, where its pictures come from, its
/// own picture size (0 when it takes the requested size) and how it reports its picture turned.
/// </summary>
public sealed record CameraDevice(string Name, bool IsFrontFacing, CameraDeviceKind Kind, string Source)
{
    /// <summary>Width the device delivers whatever is asked (0: it takes the requested width).</summary>
    public int NativeWidth { get; init; }

    /// <summary>Height the device delivers whatever is asked (0: it takes the requested height).</summary>
    public int NativeHeight { get; init; }

    /// <summary>Frame rate the device delivers whatever is asked (0: it takes the requested rate).</summary>
    public int NativeRate { get; init; }

    /// <summary>True when the device reports its picture upside down (mirrored vertically).</summary>
    public bool ReportsMirrored { get; init; }

    /// <summary>Clockwise turn in degrees the device reports for its picture (0, 90, 180 or 270).</summary>
    public int ReportsRotation { get; init; }
}
