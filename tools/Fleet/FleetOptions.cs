using System.Globalization;

namespace Fleet;

/// <summary>What a fleet run starts: how many launchers, from which packaged tree, against which server.</summary>
public sealed class FleetOptions
{
    /// <summary>The usage line.</summary>
    public const string Usage = "Fleet --launcher EduLauncher.dll --package DIR --work DIR --count N [--stagger-ms 50] [--server URL] [--access-log FILE] [--fps 60] [--no-video] [--time-limit SECONDS] [--until handover|update] [--summary FILE] [--command-prefix \"ip netns exec NS\"]";

    /// <summary>The launcher program: its .dll (run with dotnet) or an executable.</summary>
    public string Launcher { get; set; } = string.Empty;

    /// <summary>The packaged tree each launcher gets its own copy of.</summary>
    public string Package { get; set; } = string.Empty;

    /// <summary>Folder under which each launcher gets "N/app", "N/data" and its report; emptied first.</summary>
    public string Work { get; set; } = string.Empty;

    /// <summary>Number of launchers.</summary>
    public int Count { get; set; } = 1;

    /// <summary>Milliseconds between two starts.</summary>
    public double StaggerMs { get; set; } = 50;

    /// <summary>Content server root handed to every launcher, or null for the packaged one.</summary>
    public string? Server { get; set; }

    /// <summary>The origin server's access log (nginx format), counted from the fleet's start; null counts nothing.</summary>
    public string? AccessLog { get; set; }

    /// <summary>Frames per second each launcher is paced to.</summary>
    public double Fps { get; set; } = 60;

    /// <summary>True leaves the opening video out.</summary>
    public bool NoVideo { get; set; }

    /// <summary>Real seconds each launcher may run; the fleet ends every process a little after.</summary>
    public double TimeLimitSeconds { get; set; } = 300;

    /// <summary>True ends each launcher when its update is done, before the hand-over.</summary>
    public bool UntilUpdate { get; set; }

    /// <summary>File the summary line is written to, or null.</summary>
    public string? Summary { get; set; }

    /// <summary>Words put before each launcher's command (for example "ip netns exec room1"); launcher i uses the entry i modulo their number, entries separated by ";".</summary>
    public IReadOnlyList<string[]> CommandPrefixes { get; set; } = [];

    /// <summary>Reads a command line; null (with the reason) when it is not usable.</summary>
    public static FleetOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        try
        {
            return ParseWords(args, out error);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            error = "not a number: " + ex.Message;
            return null;
        }
    }

    private static FleetOptions? ParseWords(IReadOnlyList<string> args, out string? error)
    {
        var o = new FleetOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (i + 1 >= args.Count && a != "--no-video")
            {
                error = "missing value for " + a;
                return null;
            }

            switch (a)
            {
                case "--launcher": o.Launcher = Path.GetFullPath(args[++i]); break;
                case "--package": o.Package = Path.GetFullPath(args[++i]); break;
                case "--work": o.Work = Path.GetFullPath(args[++i]); break;
                case "--count": o.Count = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--stagger-ms": o.StaggerMs = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--server": o.Server = args[++i]; break;
                case "--access-log": o.AccessLog = Path.GetFullPath(args[++i]); break;
                case "--fps": o.Fps = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--no-video": o.NoVideo = true; break;
                case "--time-limit": o.TimeLimitSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--until": o.UntilUpdate = args[++i] == "update"; break;
                case "--summary": o.Summary = Path.GetFullPath(args[++i]); break;
                case "--command-prefix":
                    o.CommandPrefixes = args[++i].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                        .Select(p => p.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
                    break;
                default:
                    error = "unknown argument " + a;
                    return null;
            }
        }

        if (o.Launcher.Length == 0 || o.Package.Length == 0 || o.Work.Length == 0 || o.Count is < 1 or > 1000 || o.StaggerMs < 0 || o.TimeLimitSeconds <= 0)
        {
            error = "--launcher, --package, --work and a --count from 1 to 1000 are required";
            return null;
        }

        return o;
    }
}
