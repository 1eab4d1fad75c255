using Engine;
using Engine.Raylib;

namespace Launcher.Desktop;

/// <summary>
/// The executable: opens the window host and lays out the first scene. Options for scripted
/// runs: --frames N (quit after N frames), --screenshot PATH (save the last frame), --gallery
/// (open the control gallery at once; F2 toggles it), --show STATE (one launch panel state from
/// built content, see <see cref="PanelPreview"/>; "video" plays the opening video panel).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var frames = -1;
        string? screenshot = null;
        var gallery = false;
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
                case "--show" when i + 1 < args.Length:
                    show = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"Unknown argument '{args[i]}'. Usage: EduLauncher [--frames N] [--screenshot PATH] [--gallery] [--show {string.Join('|', PanelPreview.States)}|video]");
                    return 2;
            }
        }

        using var videoShow = show == "video" ? VideoShow.Create() : null;
        var preview = show == null || show == "video" ? null : PanelPreview.Create(show);
        if (show != null && preview == null && videoShow == null)
        {
            return 2;
        }

        using var cleanUp = new PreviewCleanUp(preview);
        var options = videoShow?.Options ?? preview?.Options ?? new HostOptions();
        using var host = new WindowHost(options, new WindowOptions { Title = "EduLauncher" });
        var hotkey = videoShow?.Start() ?? preview?.Start() ?? BuildFirstScene();
        if (gallery)
        {
            hotkey.Open();
        }

        if (frames < 0)
        {
            host.Run();
            return host.Platform.ExitCode;
        }

        host.RunFrames(frames);
        if (screenshot != null && !host.SaveScreenshot(screenshot))
        {
            return 1;
        }

        return 0;
    }

    private static GalleryHotkey BuildFirstScene()
    {
        var demo = new SceneObject("Demo");
        demo.AddComponent<DemoScene>();
        return demo.AddComponent<GalleryHotkey>();
    }
}
