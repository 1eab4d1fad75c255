using System.Globalization;
using UpdateTool;

// The desktop update tool. The launcher starts it without arguments from R/UpdateTool when it
// quits after preparing an update; it then works on R, the folder above its own.
//   [--root DIR]          another install root (for manual runs)
//   [--wait-seconds N]    how long to wait for the product to end (default 120)
//   [--no-start]          do not start the product at the end
//   [--hold-after N]      fault drills: stop after N steps of the swap and wait to be killed
//   [--window|--console]  progress in a small window or on the console (default: the window when
//                         a display is there); the console always gets every line
//   [--screenshot PATH]   save the window's final picture as a PNG, then close it
if (args.Length > 0 && args[0] == ProgressFeed.WindowSwitch)
{
    return ProgressWindowMain(args);
}

string? root = null;
var wait = 120.0;
var start = true;
int? hold = null;
bool? window = null;
string? screenshot = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--root" when i + 1 < args.Length:
            root = args[++i];
            break;
        case "--wait-seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var w) && w >= 0:
            wait = w;
            i++;
            break;
        case "--no-start":
            start = false;
            break;
        case "--hold-after" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var h):
            hold = h;
            i++;
            break;
        case "--window":
            window = true;
            break;
        case "--console":
            window = false;
            break;
        case "--screenshot" when i + 1 < args.Length:
            screenshot = args[++i];
            break;
        default:
            Console.Error.WriteLine("usage: UpdateTool [--root DIR] [--wait-seconds N] [--no-start] [--hold-after N] [--window|--console] [--screenshot PATH]");
            return 2;
    }
}

root ??= Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, ".."));
Console.WriteLine("update tool: install root " + root);
var options = new ToolOptions { Root = root, WaitSeconds = wait, StartProduct = start, HoldAfterMoves = hold };
window ??= !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
if (window != true)
{
    return await ToolRun.RunAsync(options, Console.Out);
}

// The window is a process of its own that only reads the progress: whatever becomes of it, the update goes on.
var output = TextWriter.Synchronized(Console.Out);
void Report(string line)
{
    output.WriteLine(Engine.LogText.Escape(line));
    output.Flush();
}

var progress = new ToolProgress();
var feed = ProgressFeed.Start(progress, screenshot, Report);
var code = await ToolRun.RunAsync(options, output, progress);
progress.Ended(code);
if (feed != null)
{
    await feed.FinishAsync();
}

return code;

// The window's process: reads progress lines until its input ends and draws them.
static int ProgressWindowMain(string[] args)
{
    var shot = args.Length == 3 && args[1] == "--screenshot" ? args[2] : null;
    var progress = new ToolProgress();
    var fed = 0;
    var reader = new Thread(() =>
    {
        try
        {
            while (Console.In.ReadLine() is { } line)
            {
                progress.Apply(line);
            }
        }
        catch (IOException)
        {
        }

        Volatile.Write(ref fed, 1);
    })
    { IsBackground = true, Name = "progress input" };
    reader.Start();
    return ProgressWindow.Show(progress, () => Volatile.Read(ref fed) == 1, shot, Console.WriteLine);
}
