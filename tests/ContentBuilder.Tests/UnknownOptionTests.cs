/*
 * Starts the builder once for each of several commands with one unknown option among its
 * arguments, and expects a failing exit code, a message naming that option and no output folder.
 * Each row gives the arguments and the option to be named; the word OUT in the arguments is
 * replaced by a path in the test's temporary folder.
 */
using System.Diagnostics;

namespace ContentBuilder.Tests;

/// <summary>An option the builder does not know stops it with a message, before it writes anything.</summary>
public class UnknownOptionTests
{
    public static TheoryData<string[], string> Rows => new()
    {
        // A retired signing switch must not yield a release that silently lacks what it asked for.
        { ["build", "--content", "content", "--version", "1.0.1", "--out", "OUT", "--sign-key", "k.pem"], "--sign-key" },
        { ["keygen", "--out", "OUT", "--rol", "root"], "--rol" },
        { ["verify", "--server", "OUT", "--package", "OUT", "--strict", "yes"], "--strict" },
        { ["sample", "--out", "OUT", "--quiet"], "--quiet" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task An_unknown_option_is_an_error_that_names_it(string[] args, string option)
    {
        using var t = new TempFolder();
        var output = Path.Combine(t.Path, "out");
        // The relative names in the rows, such as "content" and "k.pem", resolve in the empty
        // temporary folder. They do not exist there, so the option has to be reported ahead of any
        // missing input.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = t.Path };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ContentBuilder.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a == "OUT" ? output : a);
        }

        using var p = Process.Start(start)!;
        try
        {
            var error = p.StandardError.ReadToEndAsync();
            await p.StandardOutput.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await p.WaitForExitAsync(limit.Token);
            Assert.NotEqual(0, p.ExitCode);
            Assert.Contains("unknown option '" + option + "'", await error, StringComparison.Ordinal);
            Assert.False(Directory.Exists(output), "the builder wrote output despite the unknown option");
        }
        finally
        {
            // When the time limit ends the wait with an exception, the child is still running, and
            // disposing the Process object would not stop it.
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }
    }
}
