using System.Diagnostics;

namespace Engine.Tests;

/// <summary>
/// The test assembly started again as a program, for work that may end its process (a crash in
/// a native-style parser): the test sees a failed exit instead of losing the whole run.
/// </summary>
internal static class ChildProcess
{
    /// <summary>Entry of the child: "font-fuzz SEED COUNT" prints a summary line and exits 0.</summary>
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "font-fuzz")
        {
            EngineLog.WriteToConsole = false; // the parent reads only the summary and the last mutant named
            var folder = Path.Combine(AppContext.BaseDirectory, "Fonts");
            Console.Out.WriteLine(FontFuzz.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), folder));
            return 0;
        }

        Console.Error.WriteLine("usage: Engine.Tests font-fuzz SEED COUNT");
        return 2;
    }

    /// <summary>Runs the child with arguments; its exit code and everything it printed.</summary>
    public static (int ExitCode, string Output) Run(TimeSpan limit, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
        {
            dotnet = Environment.ProcessPath ?? "dotnet";
        }

        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, "timed out after " + limit + "\n" + Tail(output.Result) + error.Result);
        }

        process.WaitForExit();
        return (process.ExitCode, output.Result + error.Result);
    }

    /// <summary>The last lines of a long output.</summary>
    public static string Tail(string text, int lines = 5) => string.Join('\n', text.Split('\n').TakeLast(lines));
}
