/*
 * The test keeps the world's server tree but swaps its signed metadata for a set made by a node
 * script. It copies the plain release files aside, deletes the metadata and targets folders, runs
 * the script to write a repository into the same tree, and puts the script's root into the
 * package. Only then does the update run, because the launcher has to start from a root that
 * matches the new signatures.
 */
using System.Diagnostics;

namespace Update.Tests;

/// <summary>
/// A repository written by another publisher (a node script with @tufjs/models, keys from node's
/// crypto) over the same release files: the launcher, shipped with that repository's root, trusts it
/// and installs the release.
/// </summary>
[Collection(BuiltReleasesCollection.Name)]
public sealed class NodeRepositoryTests(BuiltReleases built)
{
    [Fact]
    public async Task A_repository_written_with_tufjs_models_is_accepted_and_installs()
    {
        using var w = new UpdateWorld(built);
        using var scratch = new TempFolder();
        var files = scratch.Sub("files");
        foreach (var file in Directory.EnumerateFiles(w.ServerTree, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(w.ServerTree, file).Replace('\\', '/');
            // Only the plain release files go to the script, so nothing from the first
            // repository's metadata or targets folders can slip into the new one. The separators
            // were normalised above so that these prefixes match on Windows too.
            if (!rel.StartsWith("metadata/", StringComparison.Ordinal) && !rel.StartsWith("targets/", StringComparison.Ordinal))
            {
                var copy = Path.Combine(files, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.Copy(file, copy);
            }
        }

        Directory.Delete(Path.Combine(w.ServerTree, "metadata"), true);
        Directory.Delete(Path.Combine(w.ServerTree, "targets"), true);
        var info = new ProcessStartInfo("node") { WorkingDirectory = TufPeer.Folder, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(TufPeer.Folder, "make-repo.mjs"), "--files", files, "--out", w.ServerTree, "--version", "1000001" })
        {
            info.ArgumentList.Add(a);
        }

        using (var node = Process.Start(info)!)
        {
            // Both pipes are read before the wait begins; a child that fills an unread pipe would
            // block and never exit.
            var output = node.StandardOutput.ReadToEndAsync();
            var errors = node.StandardError.ReadToEndAsync();
            using var budget = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await node.WaitForExitAsync(budget.Token);
            Assert.True(node.ExitCode == 0, await errors);
            // The script's standard output is taken as the path of the root file, so anything else
            // it printed there would break the copy.
            var rootFile = (await output).Trim();

            // The package ships that publisher's root (and no targets of its own).
            File.Copy(rootFile, Path.Combine(w.Package, "aot_zhujiemian", "root.json"), true);
            File.Delete(Path.Combine(w.Package, "aot_zhujiemian", "targets.json"));
        }

        w.RunUpdate();
        Assert.Empty(w.Dialogs);
        Assert.Contains(w.LogLines, l => l.StartsWith("Signed release 1000001 (content 1.0.1) verified", StringComparison.Ordinal));
        w.AssertInstalledEqualsServer();
    }
}
