using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using ContentBuilder;
using ContentServer;

namespace Update.Tests;

/// <summary>
/// Desktop products for the update tool's tests: two program folders (1.0.0 and 1.0.1) that differ
/// in a changed, a removed and two added files, the packaged folder, and the real update tool's
/// build output; publishing them gives an install root and a signed server tree.
/// </summary>
public sealed class ToolRig : IDisposable
{
    public ToolRig(BuiltReleases built, string root)
    {
        Built = built;
        Root = root;
        ProgramV1 = Path.Combine(root, "program-v1");
        ProgramV2 = Path.Combine(root, "program-v2");
        PackageV2 = Path.Combine(root, "package-v2");
        ToolV2 = Path.Combine(root, "tool-v2");
        Program(ProgramV1, "v1", ("game.dll", "game 1"), ("old.dll", "only in 1.0.0"));
        Program(ProgramV2, "v2", ("game.dll", "game 2 is longer"), ("new.dll", "only in 1.0.1"), ("lib/deep/data.bin", "a new folder"));
        UpdateWorld.CopyTree(built.Package, PackageV2);
        File.WriteAllText(Path.Combine(PackageV2, "aot_zhujiemian/app_version.bytes"), "1.0.25|1.0.1|Test");
        UpdateWorld.CopyTree(ToolBuild, ToolV2);
        File.WriteAllText(Path.Combine(ToolV2, "notes.txt"), "the 1.0.1 tool ships a note");
    }

    public BuiltReleases Built { get; }

    public string Root { get; }

    public string ProgramV1 { get; }

    public string ProgramV2 { get; }

    public string PackageV2 { get; }

    public string ToolV2 { get; }

    /// <summary>The update tool's build output in the tests' configuration.</summary>
    public static string ToolBuild =>
        Path.Combine(BuiltReleases.RepoRoot, "tools", "UpdateTool", "bin", Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd('/', '\\'))!), "net10.0");

    /// <summary>The program name of the product in an install root.</summary>
    public static string ProductProgram => "Vellumar" + DesktopUpdateFiles.ProgramSuffix;

    /// <summary>Publishes 1.0.0 into a new install root.</summary>
    public void PublishV1(string installRoot, string? package = null) => Publish(new DesktopPublishOptions
    {
        ProgramFolder = ProgramV1,
        StartFile = "start.sh",
        PackageFolder = package ?? Built.Package,
        ToolFolder = ToolBuild,
        InstallRoot = installRoot,
    });

    /// <summary>Publishes 1.0.1 into a server tree (and, when given, an install root to compare with).</summary>
    public void PublishV2(string? serverTree, string? installRoot = null, string? package = null) => Publish(new DesktopPublishOptions
    {
        ProgramFolder = ProgramV2,
        StartFile = "start.sh",
        PackageFolder = package ?? PackageV2,
        ToolFolder = ToolV2,
        InstallRoot = installRoot,
        ServerRoot = serverTree,
        KeysFolder = Built.KeyFolder,
    });

    /// <summary>Writes the three files the launcher leaves for the tool, listing every file of 1.0.1 that 1.0.0 lacks or holds otherwise.</summary>
    public static void WriteToolFiles(string installRoot, Uri server, string serverTree)
    {
        var installed = new Dictionary<string, string>(StringComparer.Ordinal);
        var offered = new Dictionary<string, string>(StringComparer.Ordinal);
        DesktopUpdateFiles.Parse(File.ReadAllText(Path.Combine(installRoot, "versions.bytes")), installed, null);
        DesktopUpdateFiles.Parse(File.ReadAllText(ServerRepository.PublishedFile(serverTree, "app/glyphwell/versions.bytes")!), offered, null);
        var lines = new List<string> { server + "app/glyphwell", installRoot, ProductProgram };
        lines.AddRange(offered.Where(o => installed.GetValueOrDefault(o.Key) != o.Value).Select(o => o.Key));
        File.WriteAllLines(Path.Combine(installRoot, "updateDataTemp.bytes"), lines);
        File.WriteAllText(Path.Combine(installRoot, "updateConst.bytes"), "{\"udateAll\":false}");
    }

    /// <summary>Relative path to SHA-256 of the product's files in an install root (the tool's folder and the update's inputs left out).</summary>
    public static SortedDictionary<string, string> Product(string installRoot)
    {
        var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(installRoot, "*", SearchOption.AllDirectories))
        {
            var key = Path.GetRelativePath(installRoot, file).Replace('\\', '/');
            var first = key.Split('/')[0];
            if (first is "UpdateTool" or "updateStaging" or "data" or "data.trust" or "server" || key is "updateDataTemp.bytes" or "updateConst.bytes" or "delectDataTemp.bytes" or "updateTrustState.bytes" or "updateJournal.bytes.lock" or "started.txt")
            {
                continue;
            }

            map[key] = Engine.FileHash.Of(File.ReadAllBytes(file));
        }

        return map;
    }

    /// <summary>Starts the installed update tool as its own process; its output lines arrive in <paramref name="lines"/>.</summary>
    public static Process StartTool(string installRoot, BlockingCollection<string> lines, params string[] args)
    {
        var psi = new ProcessStartInfo(Path.Combine(installRoot, "UpdateTool", "UpdateTool" + DesktopUpdateFiles.ProgramSuffix))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        // These tests are about the update, not its window (the window tests open that one).
        psi.ArgumentList.Add("--console");
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => Add(lines, e.Data);
        p.ErrorDataReceived += (_, e) => Add(lines, e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Runs the installed tool to its end (killed after 30 s); its exit code and output.</summary>
    public static (int Code, string Output) RunTool(string installRoot, params string[] args)
    {
        var lines = new BlockingCollection<string>();
        using var p = StartTool(installRoot, lines, args);
        var ended = p.WaitForExit(30_000);
        if (!ended)
        {
            p.Kill();
        }

        p.WaitForExit();
        var output = string.Join("\n", lines);
        Assert.True(ended, "the update tool did not end; it said:\n" + output);
        return (p.ExitCode, output);
    }

    /// <summary>Waits (up to 30 s) for a line holding <paramref name="text"/>; fails with what was said otherwise.</summary>
    public static void ReadUntil(BlockingCollection<string> lines, string text)
    {
        var seen = new StringBuilder();
        while (lines.TryTake(out var line, TimeSpan.FromSeconds(30)))
        {
            seen.AppendLine(line);
            if (line.Contains(text, StringComparison.Ordinal))
            {
                return;
            }
        }

        Assert.Fail("no '" + text + "' from the tool; it said:\n" + seen);
    }

    private static void Add(BlockingCollection<string> lines, string? line)
    {
        if (line != null && !lines.IsAddingCompleted)
        {
            lines.Add(line);
        }
    }

    /// <summary>Serves a tree on 127.0.0.1.</summary>
    public static ContentServerApp Serve(string tree) =>
        ContentServerApp.StartAsync(new ContentServerOptions { Root = tree, Port = 0, Quiet = true }).GetAwaiter().GetResult();

    public void Dispose()
    {
    }

    private static void Publish(DesktopPublishOptions options)
    {
        var errors = DesktopPublish.Run(options, _ => { });
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    private static void Program(string folder, string version, params (string Path, string Text)[] files)
    {
        Directory.CreateDirectory(folder);
        var start = Path.Combine(folder, "start.sh");
        File.WriteAllText(start, "#!/bin/sh\necho " + version + " > \"$(dirname \"$0\")/started.txt\"\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(start, DesktopUpdateFiles.ProgramMode);
        }

        foreach (var (path, text) in files)
        {
            DesktopRelease.Write(folder, path, text);
        }
    }
}
