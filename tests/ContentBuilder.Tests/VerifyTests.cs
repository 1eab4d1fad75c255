using System.Diagnostics;
using System.Text;

namespace ContentBuilder.Tests;

/// <summary>
/// The release check (tools/ReleaseCheck) and the builder's file checks ("ContentBuilder verify")
/// as commands on the sample release (package 1.0.0, server 1.0.1, the sample game, a desktop
/// release) and on broken copies of it: each break fails with its reason.
/// </summary>
public sealed class VerifyTests : IClassFixture<VerifyTests.Release>
{
    private readonly Release _release;

    public VerifyTests(Release release) => _release = release;

    [Fact]
    public void The_sample_release_passes_and_every_check_is_reported()
    {
        using var folder = new BuildFolder();
        var server = _release.CopyServer(folder.Root);
        var (code, output) = Run(ReleaseCheck, server, _release.Package);

        Assert.True(code == 0, output);
        Assert.EndsWith("release OK", output.TrimEnd(), StringComparison.Ordinal);
        Assert.Contains("signature: the package's root leads to root 1, timestamp 2, snapshot 2, targets 1000001", output, StringComparison.Ordinal);
        Assert.Matches(@"root 1: expires \S+, signatures 1/1 of its own root keys", output);
        Assert.Matches(@"timestamp 2: expires \S+, signatures 1/1", output);
        Assert.Matches(@"targets 1000001: expires \S+, signatures 1/1", output);
        Assert.Matches(@"app \(delegated for app/\*, app/\*/\*, [^)]*\) 2: expires \S+, signatures 1/1", output);
        Assert.Contains("target: aot_zhujiemian/Assembly-CSharp.dll.bytes ", output, StringComparison.Ordinal);
        Assert.Contains("target: app/glyphwell/UpdateTool/UpdateTool.dll ", output, StringComparison.Ordinal);
        Assert.Contains("target: common/versions.bytes", output, StringComparison.Ordinal);
        Assert.Contains("boot: handed over to the game's code", output, StringComparison.Ordinal);
        Assert.Matches(@"installed: [1-9]\d* files in the data folder match", output);
    }

    [Fact]
    public void The_builders_verify_checks_the_files_and_leaves_the_start_to_the_release_check()
    {
        using var folder = new BuildFolder();
        var server = _release.CopyServer(folder.Root);
        var (code, output) = Run(BuilderVerify, server, _release.Package);

        Assert.True(code == 0, output);
        Assert.EndsWith("release files OK", output.TrimEnd(), StringComparison.Ordinal);
        Assert.Contains("target: aot_zhujiemian/Assembly-CSharp.dll.bytes ", output, StringComparison.Ordinal);
        Assert.DoesNotContain("boot:", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("changed bundle", "hash mismatch: targets/common/")]
    [InlineData("foreign signature", "TUF refresh from the package's root: Signature")]
    [InlineData("escaping manifest path", "'../escape.torvi3d' is not a target")]
    [InlineData("missing bundle", "missing on the server: targets/common/")]
    [InlineData("other content version", "names content 9.9.9 but the signed release is 1.0.1")]
    [InlineData("changed desktop list", ".versions.bytes is not the")]
    [InlineData("changed product file", ".game.dll is not the")]
    public void A_broken_release_fails_with_its_reason(string fault, string reason)
    {
        foreach (var command in new[] { BuilderVerify, ReleaseCheck })
        {
            using var folder = new BuildFolder();
            var (code, output) = Run(command, Broken(folder.Root, fault), _release.Package);
            Assert.True(code == 1, output);
            Assert.Contains("FAIL: ", output, StringComparison.Ordinal);
            Assert.Contains(reason, output, StringComparison.Ordinal);
            Assert.Contains("release BROKEN", output, StringComparison.Ordinal);
        }
    }

    private static readonly string[] BuilderVerify = [Path.Combine(AppContext.BaseDirectory, "ContentBuilder.dll"), "verify"];

    private static readonly string[] ReleaseCheck =
        [Path.Combine(RepoPaths.Root, "tools", "ReleaseCheck", "bin", Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd('/', '\\'))!), "net10.0", "ReleaseCheck.dll")];

    // A copy of the sample server tree with one fault.
    private string Broken(string root, string fault)
    {
        var server = _release.CopyServer(root);
        var bundle = Directory.EnumerateFiles(Path.Combine(server, "targets/common"), "*.torvi3d").Order(StringComparer.Ordinal).First();
        switch (fault)
        {
            case "changed bundle":
                File.AppendAllText(bundle, "x");
                break;
            case "foreign signature":
                var timestamp = ReleaseFormat.Trust.SignedMetadata.Parse(File.ReadAllBytes(Path.Combine(server, "metadata/timestamp.json"))).Role;
                File.WriteAllBytes(Path.Combine(server, "metadata/timestamp.json"), ReleaseFormat.Trust.SignedMetadata.Sign(timestamp, [ReleaseFormat.Trust.TufSigner.Generate()]));
                break;
            case "escaping manifest path":
                File.AppendAllText(Path.Combine(server, "common/versions.bytes"), "../escape.torvi3d|" + new string('0', 64) + "|1\n");
                _release.Resign(server);
                break;
            case "missing bundle":
                File.Delete(bundle);
                break;
            case "other content version":
                File.WriteAllText(Path.Combine(server, "aot_zhujiemian/app_version.bytes"), "1.0.0|9.9.9|Test");
                break;
            case "changed desktop list":
                File.AppendAllText(ServerRepository.PublishedFile(server, "app/glyphwell/versions.bytes")!, "extra|" + new string('0', 64) + "|1\n");
                break;
            case "changed product file":
                File.AppendAllText(ServerRepository.PublishedFile(server, "app/glyphwell/game.dll")!, "x");
                break;
        }

        return server;
    }

    private static (int Code, string Output) Run(string[] command, string server, string package)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command.Concat(["--server", server, "--package", package]))
        {
            psi.ArgumentList.Add(a);
        }

        using var p = new Process { StartInfo = psi };
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) => Append(output, e.Data);
        p.ErrorDataReceived += (_, e) => Append(output, e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(120_000))
        {
            p.Kill();
        }

        p.WaitForExit();
        lock (output)
        {
            return (p.ExitCode, output.ToString());
        }
    }

    private static void Append(StringBuilder output, string? line)
    {
        if (line != null)
        {
            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }

    /// <summary>The sample release built once: package 1.0.0 and server 1.0.1 with the game, and a desktop release on the server.</summary>
    public sealed class Release : IDisposable
    {
        private readonly TempFolder _temp = new("verify-release-");

        public Release()
        {
            Root = _temp.Path;
            Keys = Path.Combine(Root, "keys");
            SigningKeys.EnsureAll(Keys);
            Package = Path.Combine(Root, "package");
            Server = Path.Combine(Root, "server");
            Build("1.0.0", Package, null);
            Build("1.0.1", null, Server);

            // A small desktop product for application 1.0.0 (the version the server names).
            var program = Path.Combine(Root, "program");
            var tool = Path.Combine(Root, "tool");
            Directory.CreateDirectory(program);
            Directory.CreateDirectory(tool);
            File.WriteAllText(Path.Combine(program, "EduLauncher"), "#!/bin/sh\n");
            File.WriteAllText(Path.Combine(program, "game.dll"), "game");
            File.WriteAllText(Path.Combine(tool, "UpdateTool.dll"), "tool");
            var errors = DesktopPublish.Run(
                new DesktopPublishOptions { ProgramFolder = program, StartFile = "EduLauncher", PackageFolder = Package, ToolFolder = tool, ServerRoot = Server, KeysFolder = Keys, AppVersion = "1.0.0" },
                _ => { });
            Assert.Empty(errors);
        }

        public string Root { get; }

        public string Keys { get; }

        public string Package { get; }

        public string Server { get; }

        /// <summary>A copy of the server tree that a test may break.</summary>
        public string CopyServer(string into)
        {
            var target = Path.Combine(into, "server");
            foreach (var f in Directory.EnumerateFiles(Server, "*", SearchOption.AllDirectories))
            {
                var dest = Path.Combine(target, Path.GetRelativePath(Server, f));
                Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                File.Copy(f, dest);
            }

            return target;
        }

        /// <summary>Publishes a changed server tree again with the release's keys.</summary>
        public void Resign(string server) => ServerRepository.Republish(server, Keys);

        public void Dispose() => _temp.Dispose();

        private void Build(string version, string? package, string? server)
        {
            var result = ContentBuild.Run(new ContentBuildOptions
            {
                ContentRoot = BuildFolder.SampleContent,
                Version = version,
                PackageOut = package,
                ServerOut = server,
                KeysFolder = Keys,
                AppVersion = "1.0.0",
                GameAssembly = BuildFolder.GameAssembly,
            });
            Assert.True(result.Success, string.Join("\n", result.Errors));
        }
    }
}
