namespace Engine.Raylib;

/// <summary>How the native window opens.</summary>
public sealed class WindowOptions
{
    /// <summary>Title bar text.</summary>
    public string Title { get; set; } = "Launcher";

    /// <summary>Frames per second the loop aims for (0: as fast as possible).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>When true the user can resize the window.</summary>
    public bool Resizable { get; set; } = true;

    /// <summary>Smallest width the window may be resized to (half the 1280x720 design keeps its text readable).</summary>
    public int MinWidth { get; set; } = 640;

    /// <summary>Smallest height the window may be resized to.</summary>
    public int MinHeight { get; set; } = 360;

    /// <summary>When true Raylib's own start-up messages are printed.</summary>
    public bool NativeLogging { get; set; }

    /// <summary>
    /// When true (the default) the C library's heap is told not to hand memory back to the system
    /// below 256 MB of free space (glibc on Linux only); benchmarks turn it off to show the difference.
    /// </summary>
    public bool RaiseHeapTrimThreshold { get; set; } = true;
}
