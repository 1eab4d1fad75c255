/*
 * Publishes an old version to an install root and a newer one to a server tree, then runs the
 * installed update tool as a separate process and judges it by exit code, console output,
 * screenshot and the installed game file. Publish must come first, then the server start, then
 * WriteToolFiles, which needs the server's address. StartTool gathers both output streams in one
 * StringBuilder that is also the lock between the reader callbacks and the test. RunTool waits for
 * the tool's end, while the mid-run test drives the process itself.
 */
using System.Diagnostics;
using System.Text;
using ContentBuilder;
using ContentServer;
using Engine;
using Engine.Imaging;

namespace Window.Tests;

/// <summary>
/// The real update tool with its progress window, run as its own process on a published install
/// root against a real content server: the bar in the saved picture is full after an update and
/// empty after a refusal, and a display that cannot be opened or a window that goes away mid-run
/// leaves the update to the console.
/// </summary>
public sealed class UpdateToolWindowTests
{
    /// <summary>
    /// The filled bar and its bare track, as sampled from the screenshot.
    /// </summary>
    private static readonly Color Primary = new(0x2F, 0x80, 0xED);
    private static readonly Color Surface = new(0xFF, 0xFF, 0xFF);

    [WindowTheory]
    [InlineData("update", 0)]
    [InlineData("server gone", 2)]
    [InlineData("no display", 0)]
    public async Task The_window_shows_the_run_and_never_stands_in_its_way(string situation, int expected)
    {
        using var tmp = new TempFolder();
        var install = tmp.Sub("install");
        var server = tmp.Sub("server");
        Publish(tmp, install, server);
        // Port 0 lets the system pick a free port, so the address is known only after the start.
        var app = await ContentServerApp.StartAsync(new ContentServerOptions { Root = server, Port = 0, Quiet = true });
        await using (app)
        {
            WriteToolFiles(install, app.BaseAddress);
            if (situation == "server gone")
            {
                // Stopped after its address was written, so the tool is sent to a server that no
                // longer answers. The await using block disposes it again on leaving, so a second
                // DisposeAsync has to be harmless.
                await app.DisposeAsync();
            }

            var shot = tmp.PathOf("window.png");
            // A null display keeps the inherited one; the no display case names one that is
            // expected not to open.
            var (code, output) = RunTool(install, situation == "no display" ? ":4097" : null, "--window", "--no-start", "--screenshot", shot);
            Assert.True(code == expected, output);
            // The new game file must be in place in each case but the refusal, where the old one
            // has to survive.
            Assert.Equal(situation != "server gone", File.ReadAllText(Path.Combine(install, "game.dll")) == "game 2");
            if (situation == "no display")
            {
                Assert.Contains("progress goes to the console", output, StringComparison.Ordinal);
                Assert.False(File.Exists(shot));
                return;
            }

            var picture = ImageCodec.Load(shot);
            Assert.NotNull(picture);
            Assert.Equal((480, 160), (picture!.Width, picture.Height));
            AssertNear(new Color(0x0F, 0x1B, 0x2D), picture.GetPixel(4, 4));

            // The bar's right end: filled after the update, bare track after the refusal.
            AssertNear(situation == "update" ? Primary : Surface, picture.GetPixel(440, 120));
            // The left end tells an empty bar from a partly filled one: after a refusal x=40 must
            // be as bare as x=440.
            AssertNear(situation == "update" ? Primary : Surface, picture.GetPixel(40, 120));
        }
    }

    /// <summary>
    /// Keeps the tool waiting on a running product, kills the tool's window process, then lets the
    /// product end and expects exit code 0 and the new game file.
    /// </summary>
    [WindowFact]
    public async Task A_window_that_goes_away_mid_run_leaves_the_update_to_finish()
    {
        using var tmp = new TempFolder();
        var install = tmp.Sub("install");
        var server = tmp.Sub("server");

        // The installed product keeps running until the test lets it end, so the tool waits with its window up.
        Publish(tmp, install, server, "#!/bin/sh\nwhile [ ! -f \"$(dirname \"$0\")/go\" ]; do sleep 0.05; done\n");
        await using var app = await ContentServerApp.StartAsync(new ContentServerOptions { Root = server, Port = 0, Quiet = true });
        WriteToolFiles(install, app.BaseAddress);
        using var product = Process.Start(Path.Combine(install, "Vellumar"))!;

        try
        {
            var output = new StringBuilder();
            using var tool = StartTool(install, null, output, "--window", "--no-start");
            int window;
            // Polls every 20 ms until the window process appears; a tool that ends first fails the
            // test with its output instead of looping on.
            while ((window = WindowOf(tool.Id)) == 0)
            {
                Assert.False(tool.HasExited, "the tool ended before its window showed:\n" + output);
                await Task.Delay(20);
            }

            using (var w = Process.GetProcessById(window))
            {
                // The window is a process of its own, so killing it leaves the tool running.
                w.Kill();
                w.WaitForExit();
            }

            // The product's script looks for this file beside itself every 0.05 s and ends once it
            // exists.
            File.WriteAllText(Path.Combine(install, "go"), "");
            Assert.True(tool.WaitForExit(60_000), "the update tool did not end; it said:\n" + output);
            // The timed wait can return before the redirected output is fully read; this one
            // without a limit also waits for the last lines.
            tool.WaitForExit();
            product.WaitForExit();
            lock (output)
            {
                Assert.True(tool.ExitCode == 0, output.ToString());
                Assert.Contains("progress goes to the console", output.ToString(), StringComparison.Ordinal);
            }

        }
        finally
        {
            // A failure before the go file was written would otherwise leave the script looping
            // for good.
            if (!product.HasExited)
            {
                product.Kill();
            }
        }

        Assert.Equal("game 2", File.ReadAllText(Path.Combine(install, "game.dll")));
    }

    /// <summary>The id of the tool's window process, or 0 while there is none.</summary>
    private static int WindowOf(int tool)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            // A process may end between the listing and the reads; the IOException then just skips
            // it.
            try
            {
                // The parent id is the second field after the bracketed name in stat: "812 (tool)
                // S 790 ..." leaves "S 790 ..." and then "790". The last piece is taken because
                // the name itself may contain a bracket and a space.
                if (int.TryParse(Path.GetFileName(dir), out var pid)
                    && File.ReadAllText(Path.Combine(dir, "stat")).Split(") ")[^1].Split(' ')[1] == tool.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    && File.ReadAllText(Path.Combine(dir, "cmdline")).Contains("--progress-window", StringComparison.Ordinal))
                {
                    return pid;
                }
            }
            catch (IOException)
            {
            }
        }

        return 0;
    }

    /// <summary>An install root of 1.0.0 and a signed server tree of 1.0.1 whose game file changed.</summary>
    private static void Publish(TempFolder tmp, string install, string server, string start = "#!/bin/sh\n")
    {
        // Both versions are published with the same keys, and the package carries their current
        // root file, so it has to be written before the loop.
        var keys = tmp.Sub("keys");
        SigningKeys.EnsureAll(keys);
        var package = tmp.Sub("package");
        Directory.CreateDirectory(Path.Combine(package, "aot_zhujiemian"));
        File.WriteAllBytes(Path.Combine(package, "aot_zhujiemian", ReleaseFormat.RepositoryLayout.RootFile), TufRepository.CurrentRoot(keys, BuildClock.UtcNow()));
        // The first pass fills only the install root and the second only the server tree, which
        // leaves game.dll going from "game 1" to "game 2" as the update.
        foreach (var (version, game) in new[] { ("1.0.0", "game 1"), ("1.0.1", "game 2") })
        {
            var program = tmp.Sub("program-" + version);
            File.WriteAllText(Path.Combine(program, "start.sh"), start);
            if (!OperatingSystem.IsWindows())
            {
                // A newly written text file has no execute permission on Unix, and the script has
                // to be startable.
                File.SetUnixFileMode(Path.Combine(program, "start.sh"), DesktopUpdateFiles.ProgramMode);
            }
            File.WriteAllText(Path.Combine(program, "game.dll"), game);
            var errors = DesktopPublish.Run(
                new DesktopPublishOptions
                {
                    ProgramFolder = program,
                    StartFile = "start.sh",
                    PackageFolder = package,
                    ToolFolder = ToolBuild,
                    InstallRoot = version == "1.0.0" ? install : null,
                    ServerRoot = version == "1.0.1" ? server : null,
                    KeysFolder = keys,
                    AppVersion = version,
                },
                _ => { });
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        }
    }

    /// <summary>The three files the launcher leaves for the tool, listing what 1.0.1 changed.</summary>
    private static void WriteToolFiles(string install, Uri server)
    {
        var program = "Vellumar" + DesktopUpdateFiles.ProgramSuffix;
        // The order is download address, install root, then the files to fetch. Address and path
        // are joined without a separator, so the address has to end in a slash.
        File.WriteAllLines(Path.Combine(install, DesktopUpdateFiles.DownloadListFile), [server + "app/glyphwell", install, program, "game.dll"]);
        File.WriteAllText(Path.Combine(install, DesktopUpdateFiles.OptionsFile), "{\"udateAll\":false}");
    }

    /// <summary>
    /// Takes the tool from the same build configuration as the tests: ".../bin/Debug/net10.0/" is
    /// trimmed, its parent is ".../bin/Debug" and the name used is "Debug". Without the trim the
    /// parent would be the net10.0 folder itself.
    /// </summary>
    private static string ToolBuild =>
        Path.Combine(RepoPaths.Root, "tools", "UpdateTool", "bin", Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd('/', '\\'))!), "net10.0");

    /// <summary>Runs the installed tool to its end (killed after 60 s), with another display when given.</summary>
    private static (int Code, string Output) RunTool(string install, string? display, params string[] args)
    {
        var output = new StringBuilder();
        using var p = StartTool(install, display, output, args);
        var ended = p.WaitForExit(60_000);
        if (!ended)
        {
            // Kills the child processes too, so a hung tool does not leave its window behind.
            p.Kill(true);
        }

        // Waits for the output readers as well, so the text below is complete.
        p.WaitForExit();
        Assert.True(ended, "the update tool did not end; it said:\n" + output);
        lock (output)
        {
            return (p.ExitCode, output.ToString());
        }
    }

    /// <summary>Starts the installed tool; its lines gather in <paramref name="output"/>.</summary>
    private static Process StartTool(string install, string? display, StringBuilder output, params string[] args)
    {
        var psi = new ProcessStartInfo(Path.Combine(install, "UpdateTool", "UpdateTool" + DesktopUpdateFiles.ProgramSuffix))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        if (display != null)
        {
            psi.Environment["DISPLAY"] = display;
            // Without this the window could still open through Wayland despite the changed
            // DISPLAY.
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }

        var p = new Process { StartInfo = psi };
        // Both streams are read as they come, since a full pipe would block the tool. The
        // callbacks run on other threads, hence the lock in Add.
        p.OutputDataReceived += (_, e) => Add(output, e.Data);
        p.ErrorDataReceived += (_, e) => Add(output, e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static void Add(StringBuilder output, string? line)
    {
        // A null line marks the end of a stream.
        if (line != null)
        {
            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }

    private static void AssertNear(Color expected, Color actual)
    {
        var close = Math.Abs(expected.R - actual.R) <= 12 && Math.Abs(expected.G - actual.G) <= 12 && Math.Abs(expected.B - actual.B) <= 12;
        Assert.True(close, $"expected about {expected}, got {actual}");
    }
}
