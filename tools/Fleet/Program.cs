using Fleet;

// Starts a fleet of headless launchers, prints their table and one summary line; exit 0 when all were done.
var options = FleetOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine("fleet: " + error);
    Console.Error.WriteLine("Usage: " + FleetOptions.Usage);
    return 2;
}

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // The fleet ends its launchers itself, then exits.
    e.Cancel = true;
    stop.Cancel();
};
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx =>
{
    ctx.Cancel = true;
    stop.Cancel();
});

FleetResult result;
try
{
    result = await FleetRun.RunAsync(options, Console.WriteLine, stop.Token);
}
catch (OperationCanceledException)
{
    Console.Error.WriteLine("fleet: stopped; every launcher was ended");
    return 130;
}

Console.Write(result.Table());
var line = result.SummaryLine(options.UntilUpdate);
Console.WriteLine(line);
if (options.Summary != null)
{
    File.WriteAllText(options.Summary, line + "\n");
}

return result.AllDone(options.UntilUpdate) ? 0 : 1;
