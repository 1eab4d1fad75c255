using Engine;

// BootProbe --app DIR --package DIR --data DIR --hold-at STATE [--frames-in N]
// Boots headless; prints "state N" as each boot state begins; N frames after STATE began it prints
// "holding STATE" and stops stepping (the test kills it there). "ended N" when the boot ends first.
var options = new HostOptions { LogToConsole = false };
var holdAt = -1;
var framesIn = 1;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--app": options.AppDataPath = args[i + 1]; break;
        case "--package": options.PackagedDataPath = args[i + 1]; break;
        case "--data": options.WritableDataPath = args[i + 1]; break;
        case "--hold-at": holdAt = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--frames-in": framesIn = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}

using var host = new HeadlessHost(options);
var launch = new SceneObject("Launch");
launch.AddComponent<ConsentAutoAccept>();
var boot = launch.AddComponent<AOT_Main>();
var seen = -1;
var inHold = 0;
for (var frame = 0; frame < 60 * 60; frame++)
{
    host.Step();
    if (boot.State != seen)
    {
        seen = boot.State;
        Console.WriteLine("state " + seen);
    }

    if (boot.Stopped || boot.State == AOT_Main.StateCount - 1)
    {
        Console.WriteLine("ended " + boot.State);
        return 0;
    }

    // Reached (a state may begin and end within one frame): hold N frames after it began.
    if (holdAt >= 0 && boot.StateFrames[holdAt] >= 0 && ++inHold >= framesIn)
    {
        Console.WriteLine("holding " + holdAt);
        Thread.Sleep(Timeout.Infinite);
    }

    // Paced so background reads and transfers run while the frames go by, as in a window.
    Thread.Sleep(2);
}

Console.WriteLine("timeout " + boot.State);
return 1;
