/*
 * Starts the launcher as a child process with no usable display and checks its exit code and the
 * reason it writes to standard error. It needs no window itself, so it is a plain theory rather
 * than a window one.
 */
using System.Diagnostics;
using System.Text;

namespace Window.Tests;

/// <summary>
/// The desktop program started where no window can be opened: it must say why and end with its
/// own exit code, not crash inside the native window layer.
/// </summary>
public sealed class NoDisplayTests
{
    /// <summary>
    /// A null display removes the variable; a text sets it to a display that is expected not to
    /// exist. Each case must give its own reason.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4097", "the display ':4097' cannot be opened")]
    public async Task Without_a_display_the_program_says_so_and_ends_with_its_code(string? display, string reason)
    {
        using var tmp = new TempFolder();
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardErrorEncoding = Encoding.UTF8,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "EduLauncher.dll"));
        foreach (var a in new[] { "--package", tmp.Sub("p"), "--data", tmp.Sub("w"), "--frames", "1" })
        {
            psi.ArgumentList.Add(a);
        }

        // The child inherits the test's environment, so a Wayland session on the machine has to be
        // hidden as well as DISPLAY.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null)
        {
            psi.Environment.Remove("DISPLAY");
        }
        else
        {
            psi.Environment["DISPLAY"] = display;
        }

        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs, since a full pipe would block it; only the
        // error text is kept.
        var error = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await p.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Without this the child, and anything it started, would outlive the failed test.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the program did not end within 60 s");
        }

        var said = await error;
        Assert.True(p.ExitCode == Launcher.Desktop.Program.NoDisplayExitCode, $"exit code {p.ExitCode}; it said:\n{said}");
        Assert.Contains("EduLauncher cannot start: ", said, StringComparison.Ordinal);
        Assert.Contains(reason, said, StringComparison.Ordinal);
    }
}
