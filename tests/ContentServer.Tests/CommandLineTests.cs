/*
 * Runs the built ContentServer.dll as a child process and judges it by its output, exit code and
 * HTTP answers. One test takes the address from the first output line and sends requests to it;
 * the other passes bad arguments and waits for the process to end by itself. Both go through one
 * helper that redirects the two output streams.
 */
using System.Diagnostics;

namespace ContentServer.Tests;

/// <summary>The tool as a child process: picks a free port, says where it listens, takes a fault file.</summary>
public sealed class CommandLineTests
{
    [Fact]
    public async Task TheToolPrintsItsAddressAndServesWithFaultsFromAFile()
    {
        await using var tree = await ServedTree.StartAsync();
        var faults = Path.Combine(tree.Folder, "faults.json");
        await File.WriteAllTextAsync(faults, "[{\"path\":\"" + ServedTree.Versions + "\",\"kind\":\"ServerError\"}]");
        using var process = Start("--root", tree.Root, "--port", "0", "--faults", faults);
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // Port 0 leaves the choice to the system, so this line is how the test learns the
            // address.
            var line = await process.StandardOutput.ReadLineAsync(cts.Token);
            Assert.NotNull(line);
            Assert.Matches("^listening on http://127\\.0\\.0\\.1:[0-9]+/$", line);
            using var client = new HttpClient { BaseAddress = new Uri(line["listening on ".Length..]) };
            // The rule in the file gives no count and is spent by this one request, so the next
            // GET gets the real content.
            using (var first = await client.GetAsync(ServedTree.Versions, cts.Token))
            {
                Assert.Equal(500, (int)first.StatusCode);
            }

            Assert.Equal("a.bundle|0123|4\n", await client.GetStringAsync(ServedTree.Versions, cts.Token));
            var logLine = await process.StandardOutput.ReadLineAsync(cts.Token);
            Assert.Contains("/aot_zhujiemian/versions.bytes", logLine);
        }
        finally
        {
            // The server keeps running until killed, also when an assertion fails; this happens
            // before the tree is disposed.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    /// <summary>
    /// Exit code 2 goes with arguments that cannot be parsed, 1 with a well-formed root that does
    /// not exist.
    /// </summary>
    [Theory]
    [InlineData(2, "--port")]
    [InlineData(2, "--root")]
    [InlineData(2, "--port", "many")]
    [InlineData(2, "--bogus")]
    [InlineData(1, "--root", "/nonexistent/content/root")]
    public async Task BadArgumentsEndWithAMessage(int code, params string[] args)
    {
        using var process = Start(args);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // Completes once the child closes its error stream.
        var errors = await process.StandardError.ReadToEndAsync(cts.Token);
        await process.WaitForExitAsync(cts.Token);
        Assert.Equal(code, process.ExitCode);
        Assert.Matches("^(ContentServer: |usage: )", errors);
    }

    private static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ContentServer.dll"));
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info)!;
    }
}
