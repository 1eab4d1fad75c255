/*
 * Runs two command-line checkers on a sample release and compares their exit codes and printed
 * reasons. The nested Release fixture builds the package, the server tree and a desktop product
 * once for the whole class, because that is the slow part. Each test copies the server tree into
 * its own folder and, for the failure cases, Broken puts one fault into the copy. Run then starts
 * a checker on that copy and the shared package, and returns its exit code with all it printed.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace ContentBuilder.Tests;

/// <summary>
/// The release check (tools/ReleaseCheck) and the builder's file checks ("ContentBuilder verify")
/// as commands on the sample release (package 1.0.0, server 1.0.1, the sample game, a desktop
/// release) and on broken copies of it: each break fails with its reason.
/// </summary>
public sealed class VerifyTests : IClassFixture<VerifyTests.Release>
{
    /// <summary>
    /// Shared by the tests of this class, so they work on copies of its server tree and only read
    /// its package.
    /// </summary>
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
        Assert.Contains("signature: aot_zhujiemian/release.bytes verified", output, StringComparison.Ordinal);
        Assert.Contains("signature: app/glyphwell/release.bytes verified", output, StringComparison.Ordinal);
        Assert.Contains("hash: aot_zhujiemian/Assembly-CSharp.dll.bytes ", output, StringComparison.Ordinal);
        Assert.Contains("hash: app/glyphwell/UpdateTool/UpdateTool.dll ", output, StringComparison.Ordinal);
        Assert.Contains("path: common/versions.bytes", output, StringComparison.Ordinal);
        Assert.Contains("boot: handed over to the game's code", output, StringComparison.Ordinal);
        // The pattern demands a count that starts with 1 to 9, so "0 files" does not pass as a
        // match.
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
        Assert.Contains("hash: aot_zhujiemian/Assembly-CSharp.dll.bytes ", output, StringComparison.Ordinal);
        // The builder's command checks files only; a boot line would mean that it had started the
        // game.
        Assert.DoesNotContain("boot:", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("changed bundle", "hash mismatch: common/")]
    [InlineData("foreign signature", "aot_zhujiemian/release.bytes: bad release signature")]
    [InlineData("escaping manifest path", "path '../escape.torvi3d'")]
    [InlineData("missing bundle", "missing on the server: common/")]
    [InlineData("other content version", "names content 9.9.9 but the signed release is 1.0.1")]
    [InlineData("changed desktop list", "hash mismatch: app/glyphwell/versions.bytes")]
    [InlineData("changed product file", "hash mismatch: app/glyphwell/game.dll")]
    public void A_broken_release_fails_with_its_reason(string fault, string reason)
    {
        // Both checkers must find the same fault. Each gets a fresh folder, because the copy
        // always goes to "server" below it and copying onto existing files throws.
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

    /// <summary>
    /// The assembly and its subcommand, in the form in which Run passes them to dotnet.
    /// </summary>
    private static readonly string[] BuilderVerify = [Path.Combine(AppContext.BaseDirectory, "ContentBuilder.dll"), "verify"];

    /// <summary>
    /// ReleaseCheck is taken from the same build configuration as these tests. With a base
    /// directory ending in bin/Debug/net10.0/, trimming the slash and taking the parent leaves
    /// bin/Debug, whose last part is Debug. The trim matters: with the slash left on,
    /// GetDirectoryName would only remove the slash and the result would be net10.0.
    /// </summary>
    private static readonly string[] ReleaseCheck =
        [Path.Combine(RepoPaths.Root, "tools", "ReleaseCheck", "bin", Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd('/', '\\'))!), "net10.0", "ReleaseCheck.dll")];

    // A copy of the sample server tree with one fault.
    private string Broken(string root, string fault)
    {
        var server = _release.CopyServer(root);
        // Sorting makes the choice of bundle the same on each run, as the order in which files are
        // enumerated is not guaranteed.
        var bundle = Directory.EnumerateFiles(Path.Combine(server, "common"), "*.torvi3d").Order(StringComparer.Ordinal).First();
        switch (fault)
        {
            case "changed bundle":
                // One more byte is enough to change the hash, while the file list still holds the
                // old one.
                File.AppendAllText(bundle, "x");
                break;
            case "foreign signature":
                // The signature is valid for these index bytes but made with a new key, so the
                // only thing wrong is who signed.
                using (var key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    var index = File.ReadAllBytes(Path.Combine(server, "aot_zhujiemian/release.bytes"));
                    File.WriteAllBytes(Path.Combine(server, "aot_zhujiemian/release.sig"), ReleaseIndex.Sign(index, key));
                }

                break;
            case "escaping manifest path":
                // The added line has a path that leaves the folder, a well-formed hash of 64
                // digits and a length, so the path is what the checker has to reject.
                File.AppendAllText(Path.Combine(server, "common/versions.bytes"), "../escape.torvi3d|" + new string('0', 64) + "|1\n");
                // The index records the hash of versions.bytes. Without a new signature the check
                // would fail on that hash and never show how it treats the path.
                _release.Resign(server);
                break;
            case "missing bundle":
                File.Delete(bundle);
                break;
            case "other content version":
                // The second field is the content version. The signed index still says 1.0.1, so
                // the two disagree.
                File.WriteAllText(Path.Combine(server, "aot_zhujiemian/app_version.bytes"), "1.0.0|9.9.9|Test");
                break;
            case "changed desktop list":
                // This list is not signed again, so its hash no longer fits and the added entry
                // itself is not what fails.
                File.AppendAllText(Path.Combine(server, "app/glyphwell/versions.bytes"), "extra|" + new string('0', 64) + "|1\n");
                break;
            case "changed product file":
                File.AppendAllText(Path.Combine(server, "app/glyphwell/game.dll"), "x");
                break;
        }

        return server;
    }

    /// <summary>
    /// Starts a checker with the server and package folders added to its arguments, and returns its
    /// exit code and both output streams merged into one text.
    /// </summary>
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
        // A checker that hangs is stopped after two minutes, so it cannot hold up the test run.
        if (!p.WaitForExit(120_000))
        {
            p.Kill();
        }

        // The wait with a time limit can return before the last output lines have been delivered.
        // The call without one also waits for both redirected streams to end.
        p.WaitForExit();
        lock (output)
        {
            return (p.ExitCode, output.ToString());
        }
    }

    /// <summary>
    /// Called from the handlers of both streams, which can run at the same time on different
    /// threads; StringBuilder is not thread-safe, hence the lock. A null line marks the end of a
    /// stream and is not output.
    /// </summary>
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
        /// <summary>
        /// Holds everything the fixture builds, so disposing it removes the keys, the package and
        /// the server tree together.
        /// </summary>
        private readonly TempFolder _temp = new("verify-release-");

        public Release()
        {
            Root = _temp.Path;
            // A property cannot be passed as an out argument, so the key path goes through a local
            // variable. It has to be set before the builds below, which sign with it.
            ReleaseFiles.KeyGen(Path.Combine(Root, "keys"), out var keyPath);
            KeyPath = keyPath;
            Package = Path.Combine(Root, "package");
            Server = Path.Combine(Root, "server");
            // Both builds come before the desktop publish, which takes the package and the server
            // tree as its input.
            Build("1.0.0", Package, null);
            Build("1.0.1", null, Server);

            // A small desktop product for application 1.0.0 (the version the server names).
            var program = Path.Combine(Root, "program");
            var tool = Path.Combine(Root, "tool");
            Directory.CreateDirectory(program);
            Directory.CreateDirectory(tool);
            // The product's files hold only placeholder text; "game.dll" is the one that a failure
            // case later changes.
            File.WriteAllText(Path.Combine(program, "EduLauncher"), "#!/bin/sh\n");
            File.WriteAllText(Path.Combine(program, "game.dll"), "game");
            File.WriteAllText(Path.Combine(tool, "UpdateTool.dll"), "tool");
            var errors = DesktopPublish.Run(
                new DesktopPublishOptions { ProgramFolder = program, StartFile = "EduLauncher", PackageFolder = Package, ToolFolder = tool, ServerRoot = Server, SigningKeyPath = KeyPath, AppVersion = "1.0.0" },
                _ => { });
            // A failed assertion here fails the tests of the class, so none of them runs on an
            // incomplete release.
            Assert.Empty(errors);
        }

        public string Root { get; }

        public string KeyPath { get; }

        public string Package { get; }

        public string Server { get; }

        /// <summary>A copy of the server tree that a test may break.</summary>
        public string CopyServer(string into)
        {
            // Copies into a "server" folder below the given one and creates subfolders as needed.
            // File.Copy without an overwrite flag throws on an existing file, so a folder can take
            // only one copy.
            var target = Path.Combine(into, "server");
            foreach (var f in Directory.EnumerateFiles(Server, "*", SearchOption.AllDirectories))
            {
                var dest = Path.Combine(target, Path.GetRelativePath(Server, f));
                Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                File.Copy(f, dest);
            }

            return target;
        }

        /// <summary>Signs a changed server tree's index again with the release key.</summary>
        public void Resign(string server)
        {
            var files = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var file in Directory.EnumerateFiles(server, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(server, file).Replace('\\', '/');
                // The index lists the file lists of the content, not the single files, whose
                // hashes stand in those lists. Anything under app/ is left out, because the
                // desktop release has an index and signature of its own there.
                if (!rel.StartsWith("app/", StringComparison.Ordinal) && (rel.EndsWith("/versions.bytes", StringComparison.Ordinal) || rel.EndsWith("CheckList.txt", StringComparison.Ordinal)))
                {
                    files[rel] = ReleaseIndex.HashOf(File.ReadAllBytes(file));
                }
            }

            // The number and version are those of the server build, 1000001 for 1.0.1, so the new
            // index still names the same release.
            var index = ReleaseIndex.Write(1000001, "1.0.1", files);
            using var key = ECDsa.Create();
            key.ImportFromPem(File.ReadAllText(KeyPath));
            // The signature is made over exactly the bytes written here, so index and signature
            // must be replaced together.
            File.WriteAllBytes(Path.Combine(server, "aot_zhujiemian/release.bytes"), index);
            File.WriteAllBytes(Path.Combine(server, "aot_zhujiemian/release.sig"), ReleaseIndex.Sign(index, key));
        }

        public void Dispose() => _temp.Dispose();

        /// <summary>
        /// A null package or server leaves that output unset. The application version stays 1.0.0
        /// for both builds, while the content version goes from 1.0.0 to 1.0.1.
        /// </summary>
        private void Build(string version, string? package, string? server)
        {
            var result = ContentBuild.Run(new ContentBuildOptions
            {
                ContentRoot = BuildFolder.SampleContent,
                Version = version,
                PackageOut = package,
                ServerOut = server,
                SigningKeyPath = KeyPath,
                AppVersion = "1.0.0",
                GameAssembly = BuildFolder.GameAssembly,
            });
            Assert.True(result.Success, string.Join("\n", result.Errors));
        }
    }
}
