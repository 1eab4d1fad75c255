/*
 * Reads the options, starts the server, loads the optional fault file and then waits for SIGTERM
 * or SIGINT. The exit code is 2 for a bad command line, 1 when the start or the fault file fails,
 * and 0 after a signal.
 */
using System.Runtime.InteropServices;
using ContentServer;

// Serves a built content tree on 127.0.0.1 until interrupted:
//   ContentServer --root DIR [--port N] [--faults FILE] [--quiet]
string? root = null;
string? faultsFile = null;
var port = 0;
var quiet = false;
for (var i = 0; i < args.Length; i++)
{
    var arg = args[i];
    // Moves the loop's own index: for "--port 8080" it steps onto "8080", and the loop's increment
    // then goes to the next option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(arg + " needs a value");
    try
    {
        switch (arg)
        {
            case "--root":
                root = Next();
                break;
            case "--port":
                // Text such as "abc" (FormatException) or "99999999999" (OverflowException) ends
                // in the usage message and exit code 2.
                port = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture);
                break;
            case "--faults":
                faultsFile = Next();
                break;
            case "--quiet":
                quiet = true;
                break;
            default:
                throw new ArgumentException("unknown option " + arg);
        }
    }
    catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
    {
        Console.Error.WriteLine("ContentServer: " + ex.Message);
        Console.Error.WriteLine("usage: ContentServer --root DIR [--port N] [--faults FILE] [--quiet]");
        return 2;
    }
}

if (root == null)
{
    Console.Error.WriteLine("usage: ContentServer --root DIR [--port N] [--faults FILE] [--quiet]");
    return 2;
}

ContentServerApp server;
try
{
    server = await ContentServerApp.StartAsync(new ContentServerOptions { Root = root, Port = port, Quiet = quiet });
}
catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("ContentServer: " + ex.Message);
    return 1;
}

// The server is disposed on both ways out, the early return for a bad fault file included.
await using (server)
{
    if (faultsFile != null)
    {
        try
        {
            var info = new FileInfo(faultsFile);
            // The size is checked before reading, so a huge file is never loaded. A missing file
            // throws here too, as an IOException.
            if (info.Length > 1024 * 1024)
            {
                throw new FormatException("fault file larger than 1 MiB");
            }

            server.Faults.AddFromJson(await File.ReadAllTextAsync(faultsFile));
        }
        catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("ContentServer: " + ex.Message);
            return 1;
        }
    }

    var stop = new TaskCompletionSource();
    // Cancel suppresses the default termination, so the wait ends normally and the server is
    // disposed. TrySetResult tolerates a second signal.
    using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
    using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
    // Printed only after the faults are loaded and the signal handlers are in place, so a parent
    // process can wait for this line.
    Console.Out.WriteLine("listening on " + server.BaseAddress);
    Console.Out.Flush();
    await stop.Task;
}

return 0;
