using System.Globalization;

namespace Launcher.Desktop;

/// <summary>What an unattended start without a window is told on its command line.</summary>
public sealed class HeadlessOptions
{
    /// <summary>The usage line printed for a bad command line.</summary>
    public const string Usage = "EduLauncher --headless --package DIR --data DIR [--server URL] [--fps 60] [--no-video] [--until handover|update] [--report FILE] [--auto-accept] [--time-limit SECONDS]";

    /// <summary>The packaged read-only data folder ("StreamingAssets" in the app's data folder).</summary>
    public string Package { get; private set; } = string.Empty;

    /// <summary>The writable data folder; everything the run writes goes below it (or to the report file).</summary>
    public string Data { get; private set; } = string.Empty;

    /// <summary>A content server root that replaces the packaged root file's text, or null.</summary>
    public string? Server { get; private set; }

    /// <summary>Frames per second the run is paced to; 0 runs frames as fast as they go.</summary>
    public double Fps { get; private set; } = 60;

    /// <summary>True leaves the opening video out.</summary>
    public bool NoVideo { get; private set; }

    /// <summary>True ends the run when the update driver is done, before the hand-over.</summary>
    public bool UntilUpdate { get; private set; }

    /// <summary>File the one JSON line goes to; null prints it on standard output.</summary>
    public string? Report { get; private set; }

    /// <summary>True accepts both agreement panels; otherwise the consent question ends the run as a dialog.</summary>
    public bool AutoAccept { get; private set; }

    /// <summary>Real seconds after which the run stops, whatever it waits for.</summary>
    public double TimeLimitSeconds { get; private set; } = 600;

    /// <summary>Reads the command line; null (with the reason) when it is not usable.</summary>
    public static HeadlessOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new HeadlessOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            var hasValue = i + 1 < args.Count;
            switch (a)
            {
                case "--headless":
                    break;
                case "--package" when hasValue:
                    o.Package = Path.GetFullPath(args[++i]);
                    break;
                case "--data" when hasValue:
                    o.Data = Path.GetFullPath(args[++i]);
                    break;
                case "--server" when hasValue:
                    o.Server = args[++i];
                    break;
                case "--fps" when hasValue && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var fps) && fps is >= 0 and <= 1000:
                    o.Fps = fps;
                    i++;
                    break;
                case "--no-video":
                    o.NoVideo = true;
                    break;
                case "--until" when hasValue && args[i + 1] is "handover" or "update":
                    o.UntilUpdate = args[++i] == "update";
                    break;
                case "--report" when hasValue:
                    o.Report = Path.GetFullPath(args[++i]);
                    break;
                case "--auto-accept":
                    o.AutoAccept = true;
                    break;
                case "--time-limit" when hasValue && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var limit) && limit > 0:
                    o.TimeLimitSeconds = limit;
                    i++;
                    break;
                default:
                    error = "Unknown or incomplete argument '" + a + "'";
                    return null;
            }
        }

        if (o.Package.Length == 0 || o.Data.Length == 0)
        {
            error = "--package and --data are required";
            return null;
        }

        if (o.Server != null)
        {
            if (!Uri.TryCreate(o.Server, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                error = "--server needs an http(s) address";
                return null;
            }

            // Relative paths are appended to the root directly.
            if (!o.Server.EndsWith('/'))
            {
                o.Server += "/";
            }
        }

        return o;
    }
}
