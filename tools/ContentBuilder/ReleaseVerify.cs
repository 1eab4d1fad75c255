/*
 * Checks a server tree against the release key held in the package folder. Problems gather in one
 * list that is handed down through the methods, while passed checks go to the report callback.
 * CheckFiles leads to CheckStatic, which first verifies the signed release index; the hashes in it
 * vouch for the module manifests, and a manifest whose own hash matched vouches for the files it
 * lists. A desktop index, when the tree has one, starts a second chain of the same kind under the
 * same key. If the release index fails, nothing after it is checked, since there is no signed list
 * to compare with.
 */
using System.Security.Cryptography;
using Engine;
using ReleaseFormat;

namespace ContentBuilder;

/// <summary>
/// The file checks of a release before publishing: every signature, hash and path of a server
/// tree against the package's release key. Every check is reported; any failure names its
/// reason. tools/ReleaseCheck runs these and then starts a headless launcher against the tree.
/// </summary>
public static class ReleaseVerify
{
    /// <summary>Checks the release's files; returns the problems (empty when they are good).</summary>
    public static List<string> CheckFiles(string server, string package, Action<string> report)
    {
        var problems = new List<string>();
        if (!Directory.Exists(server) || !Directory.Exists(package))
        {
            problems.Add("the server tree or the package folder does not exist");
            return problems;
        }

        CheckStatic(server, package, report, problems);
        return problems;
    }

    private static void CheckStatic(string server, string package, Action<string> report, List<string> problems)
    {
        // The key comes from the package and not from the server tree, so a tree cannot vouch for
        // itself by bringing its own key.
        var key = BoundedFile.Read(Path.Combine(package, ContentServerLayout.ReleaseKey), ReleaseIndex.MaxKeyBytes);
        var index = VerifyIndex(server, ContentServerLayout.ReleaseIndex, ContentServerLayout.ReleaseSignature, key, report, problems);
        if (index == null)
        {
            return;
        }

        // The reason for a failure is discarded: a package without a valid index of its own only
        // skips the rollback comparison. Equal numbers pass, so server 7 against package 7 is fine
        // and 6 against 7 is a rollback.
        var packaged = ReleaseIndex.Verify(Read(package, ContentServerLayout.ReleaseIndex), Read(package, ContentServerLayout.ReleaseSignature), key, out _);
        if (packaged != null && index.Release < packaged.Release)
        {
            problems.Add($"rollback: the server's release {index.Release} is older than the package's {packaged.Release}");
        }

        // Field 0 is the application version, used later by CheckDesktop; field 1 is the content
        // version and must equal the signed one.
        var appLine = Text(server, ContentServerLayout.AppVersion)?.Split('|');
        if (appLine == null || appLine.Length < 2)
        {
            problems.Add(ContentServerLayout.AppVersion + " is missing or has fewer than two fields");
        }
        else if (appLine[1] != index.ContentVersion)
        {
            problems.Add($"{ContentServerLayout.AppVersion} names content {appLine[1]} but the signed release is {index.ContentVersion}");
        }

        foreach (var (path, hash) in index.Files)
        {
            // CheckFile runs first, so a manifest is parsed only after its bytes matched the
            // signed hash. The "/" in the suffix means that a manifest must lie inside a folder to
            // be followed.
            if (!CheckFile(server, path, hash, report, problems) || !path.EndsWith("/" + ContentServerLayout.VersionsFileName, StringComparison.Ordinal))
            {
                continue;
            }

            // A module manifest: every file it lists must be a safe path with the listed hash.
            foreach (var line in (Text(server, path) ?? string.Empty).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                // Without the trim, a CRLF line of two fields would carry '\r' into the hash and
                // never match.
                var f = line.TrimEnd('\r').Split('|');
                if (f.Length < 2)
                {
                    problems.Add($"{path}: line '{Shorten(line)}' has fewer than two fields");
                    continue;
                }

                CheckFile(server, f[0], f[1], report, problems);
            }
        }

        // Split returns at least one field, so the version is null only when the file gave no
        // text; a line with a single field still lets the desktop check run.
        CheckDesktop(server, key, appLine?[0], report, problems);
    }

    private static void CheckDesktop(string server, byte[]? key, string? appVersion, Action<string> report, List<string> problems)
    {
        if (!File.Exists(Path.Combine(server, DesktopUpdateFiles.IndexPath)))
        {
            report("desktop: no " + DesktopUpdateFiles.IndexPath + " (this release offers no desktop update)");
            return;
        }

        var index = VerifyIndex(server, DesktopUpdateFiles.IndexPath, DesktopUpdateFiles.SignaturePath, key, report, problems);
        if (index == null)
        {
            return;
        }

        // The ContentVersion of the desktop index holds the application version, so it is compared
        // with field 0. A null was already reported by CheckStatic.
        if (appVersion != null && index.ContentVersion != appVersion)
        {
            problems.Add($"the desktop index is for application {index.ContentVersion} but {ContentServerLayout.AppVersion} offers {appVersion}");
        }

        var probe = Path.Combine(Path.GetTempPath(), "install-root");
        foreach (var (list, folder, tool) in new[] { (ContentServerLayout.DesktopVersions, DesktopUpdateFiles.ServerFolder, false), (ContentServerLayout.UpdateToolVersions, ContentServerLayout.UpdateToolFolder, true) })
        {
            if (!index.Files.TryGetValue(list, out var hash))
            {
                problems.Add("the desktop index does not name " + list);
                continue;
            }

            if (!CheckFile(server, list, hash, report, problems))
            {
                continue;
            }

            // Ordinal keys keep paths apart that differ only in case. A repeated path becomes a
            // problem, and the paths in the map are still checked.
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            DesktopUpdateFiles.Parse(Text(server, list), map, line => problems.Add(list + ": repeated path, " + line));
            foreach (var (path, fileHash) in map)
            {
                var problem = tool ? DesktopUpdateFiles.ToolPathProblem(probe, path) : DesktopUpdateFiles.ProductPathProblem(probe, path);
                if (problem != null)
                {
                    problems.Add($"{list}: '{Shorten(path)}': {problem}");
                    continue;
                }

                // Product paths need a "/" after their folder; tool paths are appended to theirs
                // as they stand.
                CheckFile(server, folder + (tool ? path : "/" + path), fileHash, report, problems);
            }
        }
    }

    private static ReleaseIndex? VerifyIndex(string server, string indexPath, string signaturePath, byte[]? key, Action<string> report, List<string> problems)
    {
        var index = ReleaseIndex.Verify(Read(server, indexPath), Read(server, signaturePath), key, out var problem);
        if (index == null)
        {
            problems.Add(indexPath + ": " + problem);
            return null;
        }

        report($"signature: {indexPath} verified with the package's key (release {index.Release}, version {index.ContentVersion}, {index.Files.Count} files)");
        return index;
    }

    /// <summary>
    /// The path rules come before anything is opened, because the path is joined to the server
    /// root. Each failure adds its own problem before returning false, so callers must not add
    /// another.
    /// </summary>
    private static bool CheckFile(string server, string path, string hash, Action<string> report, List<string> problems)
    {
        var pathProblem = RelativePath.Problem(path);
        if (pathProblem != null || !RelativePath.IsSafeBelow(server, path))
        {
            problems.Add($"path '{Shorten(path)}': {pathProblem ?? "leaves the server root"}");
            return false;
        }

        report("path: " + path);
        var file = Path.Combine(server, path);
        if (!File.Exists(file))
        {
            problems.Add("missing on the server: " + path);
            return false;
        }

        string actual;
        // Hashing the stream avoids loading a large file whole. The comparison is case-sensitive,
        // so the lists must hold lower-case hex.
        using (var stream = File.OpenRead(file))
        {
            actual = Convert.ToHexStringLower(SHA256.HashData(stream));
        }

        if (actual != hash)
        {
            problems.Add($"hash mismatch: {path} has SHA-256 {actual}, its list names {hash}");
            return false;
        }

        report($"hash: {path} {actual}");
        return true;
    }

    private static byte[]? Read(string root, string path) => BoundedFile.Read(Path.Combine(root, path), DesktopUpdateFiles.MaxListBytes);

    private static string? Text(string root, string path) => Read(root, path) is { } bytes ? ReleaseText.Decode(bytes) : null;

    private static string Shorten(string text) => text.Length > 80 ? text[..80] : text;
}
