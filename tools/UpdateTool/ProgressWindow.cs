using Engine;
using Engine.Raylib;
using Engine.Text;

namespace UpdateTool;

/// <summary>
/// The small window that shows the update: a title with the state, the current file and a bar, in
/// the launcher's colours. It runs in a process of its own that only reads the progress, so
/// neither a window that fails to open nor one the user closes can stop the update or a swap.
/// </summary>
internal static class ProgressWindow
{
    /// <summary>Window width in pixels.</summary>
    public const int Width = 480;

    /// <summary>Window height in pixels.</summary>
    public const int Height = 160;

    /// <summary>The bar's track, in window pixels; the filled part grows from its left edge.</summary>
    public static readonly Rect Bar = new(24, 112, 432, 16);

    /// <summary>Background, the launcher's dark blue.</summary>
    public static readonly Color Background = new(0x0F, 0x1B, 0x2D);

    /// <summary>The bar's track and the title's colour.</summary>
    public static readonly Color Surface = new(0xFF, 0xFF, 0xFF);

    /// <summary>The filled part of the bar.</summary>
    public static readonly Color Primary = new(0x2F, 0x80, 0xED);

    /// <summary>Frames the final state stays up: briefly after success, longer after a failure so it can be read.</summary>
    private const int DoneFrames = 30;

    private const int FailedFrames = 180;

    /// <summary>Exit code of the window's process: the window could not open.</summary>
    public const int CouldNotOpen = 1;

    /// <summary>Exit code of the window's process: the user closed the window.</summary>
    public const int Closed = 3;

    /// <summary>
    /// Shows the progress until its feed ends (<paramref name="fed"/> turns true), then the final
    /// state briefly; with a screenshot path the final state is saved there as a PNG instead.
    /// Returns 0, <see cref="CouldNotOpen"/> or <see cref="Closed"/>.
    /// </summary>
    public static int Show(ToolProgress progress, Func<bool> fed, string? screenshot, Action<string> report)
    {
        var scratch = Path.Combine(Path.GetTempPath(), "update-tool-window-" + Environment.ProcessId);
        WindowHost host;
        try
        {
            host = new WindowHost(
                new HostOptions { ScreenWidth = Width, ScreenHeight = Height, WritableDataPath = scratch, PackagedDataPath = scratch, LogToConsole = false },
                new WindowOptions { Title = "更新", Resizable = false, MinWidth = Width, MinHeight = Height, TargetFrameRate = 30 });
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException or TypeInitializationException or BadImageFormatException or EntryPointNotFoundException)
        {
            report("the progress window could not open: " + ex.Message);
            Cleanup(scratch);
            return CouldNotOpen;
        }

        try
        {
            host.ClearColor = Background;
            new SceneObject("UpdateProgress").AddComponent<ProgressDrawer>().Progress = progress;
            while (!fed())
            {
                if (host.ShouldClose)
                {
                    return Closed;
                }

                host.Step();
            }

            var state = progress.Read().State;
            if (state == ToolProgress.ToolState.Working)
            {
                return 0; // the update's process is gone; nothing more to show
            }

            if (screenshot != null)
            {
                if (!host.SaveScreenshot(Path.GetFullPath(screenshot)))
                {
                    report("the window's picture could not be saved to " + screenshot);
                }

                return 0;
            }

            host.RunFrames(state == ToolProgress.ToolState.Failed ? FailedFrames : DoneFrames);
            return 0;
        }
        finally
        {
            host.Dispose();
            Cleanup(scratch);
        }
    }

    private static void Cleanup(string scratch)
    {
        try
        {
            if (Directory.Exists(scratch))
            {
                Directory.Delete(scratch, true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Draws the progress each frame.</summary>
    private sealed class ProgressDrawer : Component, IDrawPassParticipant
    {
        public ToolProgress? Progress { get; set; }

        public int DrawOrder => 0;

        public void Draw(IDrawSurface surface)
        {
            if (Progress == null)
            {
                return;
            }

            var (file, fraction, state, swapping) = Progress.Read();
            surface.Clear(Background);
            var title = state switch
            {
                ToolProgress.ToolState.Done => "更新完成",
                ToolProgress.ToolState.Failed => "更新失败",
                _ => swapping ? "正在替换文件..." : "正在更新...",
            };
            TextPainter.DrawImmediate(surface, new Rect(24, 22, Width - 48, 32), title, 22, Surface);
            var line = file.Length > 56 ? "..." + file[^53..] : file;
            TextPainter.DrawImmediate(surface, new Rect(24, 66, Width - 48, 24), line, 14, new Color(0xC8, 0xD3, 0xE6));
            surface.FillRect(Bar, Surface, Bar.Height / 2);
            var filled = Bar.Width * Math.Clamp(fraction, 0, 1);
            if (filled >= 1)
            {
                surface.FillRect(new Rect(Bar.X, Bar.Y, Math.Max(filled, Bar.Height), Bar.Height), Primary, Bar.Height / 2);
            }
        }
    }
}
