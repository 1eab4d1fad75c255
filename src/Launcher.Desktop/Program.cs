using Engine;
using Engine.Raylib;

namespace Launcher.Desktop;

/// <summary>
/// The executable: opens the window host and lays out the first scene with the boot component.
/// Options for scripted runs: --frames N (quit after N frames), --screenshot PATH (save the last
/// frame), --gallery (open the control gallery at once; F2 toggles it), --package DIR (the packaged
/// folder, "StreamingAssets" in the app's data folder) and --data DIR (the writable data folder), --platform android|ios|desktop (the platform
/// kind to behave as), --auto-accept (agree to both agreement panels unattended), --print-first-frame
/// (with --frames: print how long after the process started the first frame was shown), --show STATE
/// (one launch panel state from built content, see <see cref="PanelPreview"/>; "video" plays the
/// opening video panel). --headless runs one start without a window and reports it, see <see cref="HeadlessRun"/>.
/// Without a display to open the window on, it says so and ends with <see cref="NoDisplayExitCode"/>.
/// </summary>
public static class Program
{
    /// <summary>Exit code when there is no display to open the window on.</summary>
    public const int NoDisplayExitCode = 3;

    // Longest the main thread waits, once its window is open, for the work started beside it;
    // past that both go on together (the worker only gets ready what the main thread would do anyway).
    private static readonly TimeSpan AheadBudget = TimeSpan.FromMilliseconds(100);

    public static int Main(string[] args)
    {
        // Without a window: one unattended start that reports what it did (no native library is loaded).
        if (args.Contains("--headless"))
        {
            return HeadlessRun.RunCommand(args);
        }

        // Everything of the first frame that needs no window starts now, beside the window's opening.
        var ahead = StartAhead.Begin();
        var frames = -1;
        string? screenshot = null;
        var gallery = false;
        var autoAccept = false;
        var autoUpdate = false;
        var printFirstFrame = false;
        var options = new HostOptions();
        string? show = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n):
                    frames = n;
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = Path.GetFullPath(args[++i]);
                    break;
                case "--gallery":
                    gallery = true;
                    break;
                case "--auto-accept":
                    autoAccept = true;
                    break;
                case "--auto-update":
                    autoUpdate = true;
                    break;
                case "--print-first-frame":
                    printFirstFrame = true;
                    break;
                case "--package" when i + 1 < args.Length:
                    // The platform layout: the packaged folder is "StreamingAssets" in the app's data folder.
                    options.PackagedDataPath = Path.GetFullPath(args[++i]);
                    options.AppDataPath = Path.GetDirectoryName(options.PackagedDataPath);

                    break;
                case "--data" when i + 1 < args.Length:
                    options.WritableDataPath = Path.GetFullPath(args[++i]);
                    break;
                case "--platform" when i + 1 < args.Length && Enum.TryParse<PlatformKind>(args[i + 1], true, out var kind) && Enum.IsDefined(kind):
                    options.Platform = kind;
                    i++;
                    break;
                case "--show" when i + 1 < args.Length:
                    show = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"Unknown argument '{args[i]}'. Usage: EduLauncher [--frames N] [--screenshot PATH] [--gallery] [--package DIR] [--data DIR] [--platform android|ios|desktop] [--auto-accept] [--auto-update] [--show {string.Join('|', PanelPreview.States)}|video]");
                    return 2;
            }
        }

        // On the desktop the platform's actions are real (the update tool is started at quit); the
        // simulated phones keep recording theirs.
        if (options.Platform == PlatformKind.Desktop)
        {
            options.PlatformBackend ??= new SystemPlatformBackend();
        }

        var window = new WindowOptions { Title = "EduLauncher" };
        if (show == null)
        {
            // The window opens first: the boot's own preparations run beside it (above) and need none of it.
            try
            {
                WindowHost.OpenWindow(options.ScreenWidth, options.ScreenHeight, window);
            }
            catch (NoDisplayException ex)
            {
                return NoDisplay(ex);
            }

            ahead.Join(AheadBudget);
        }

        using var videoShow = show == "video" ? VideoShow.Create() : null;
        var preview = show == null || show == "video" ? null : PanelPreview.Create(show);
        if (show != null && preview == null && videoShow == null)
        {
            return 2;
        }

        using var cleanUp = new PreviewCleanUp(preview);
        EngineLog.StartLineDetails = AOT_Main.StartLineVersions;
        WindowHost host;
        try
        {
            host = new WindowHost(videoShow?.Options ?? preview?.Options ?? options, window);
        }
        catch (NoDisplayException ex)
        {
            return NoDisplay(ex);
        }

        using var hostInUse = host;

        // The title children see is the product's own name, as the packaged content gives it.
        host.SetTitle(LaunchOptions.ProductName ?? "EduLauncher");
        var hotkey = videoShow?.Start() ?? preview?.Start() ?? BootScene.Build(autoAccept, autoUpdate);
        if (gallery)
        {
            hotkey.Open();
        }

        if (frames < 0)
        {
            host.Run();
            return host.Platform.ExitCode;
        }

        if (printFirstFrame && frames > 0)
        {
            host.Step();
            Console.WriteLine(FirstFrameReport.Line(host.FirstPresentedAt));
            frames--;
        }

        host.RunFrames(frames);
        if (screenshot != null && !host.SaveScreenshot(screenshot))
        {
            return 1;
        }

        return 0;
    }

    private static int NoDisplay(NoDisplayException ex)
    {
        Console.Error.WriteLine("EduLauncher cannot start: " + ex.Message);
        return NoDisplayExitCode;
    }
}
