using System.Globalization;
using UpdateTool;

// The desktop update tool. The launcher starts it without arguments from R/UpdateTool when it
// quits after preparing an update; it then works on R, the folder above its own.
//   [--root DIR]          another install root (for manual runs)
//   [--wait-seconds N]    how long to wait for the product to end (default 120)
//   [--no-start]          do not start the product at the end
//   [--hold-after N]      fault drills: stop after N steps of the swap and wait to be killed
string? root = null;
var wait = 120.0;
var start = true;
int? hold = null;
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
        default:
            Console.Error.WriteLine("usage: UpdateTool [--root DIR] [--wait-seconds N] [--no-start] [--hold-after N]");
            return 2;
    }
}

root ??= Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, ".."));
Console.WriteLine("update tool: install root " + root);
return await ToolRun.RunAsync(new ToolOptions { Root = root, WaitSeconds = wait, StartProduct = start, HoldAfterMoves = hold }, Console.Out);
