/*
 * Builds a desktop release from three input folders, and writes it as an install root, as part of
 * a server tree, or as both. Run maps each target path to its source file, checks the paths, and
 * hashes the sources into two version lists before it writes anything. AddToServer then reuses the
 * same maps and list bytes, so both outputs describe identical files. Expected problems are
 * collected as text in one shared error list, while a failed copy or write throws.
 */
using Engine;
using System.Security.Cryptography;
using ReleaseFormat;

namespace ContentBuilder;

/// <summary>
/// Lays out a desktop install root R from a program folder, a packaged data folder and the update
/// tool's folder: the program (its start file named after the product), R/&lt;data name&gt;_Data/
/// StreamingAssets, R/UpdateTool and the two version lists. Given a server folder it also writes the
/// matching tree below "app/glyphwell/" with the desktop index, signed with the release key.
/// </summary>
public static class DesktopPublish
{
    /// <summary>Name of the data folder's product part; the desktop host looks for "&lt;name&gt;_Data" beside its program.</summary>
    public const string DefaultDataName = "EduLauncher";

    /// <summary>Publishes; returns the problems (empty on success).</summary>
    public static List<string> Run(DesktopPublishOptions options, Action<string> log)
    {
        var errors = new List<string>();
        foreach (var folder in new[] { options.ProgramFolder, options.PackageFolder, options.ToolFolder })
        {
            if (!Directory.Exists(folder))
            {
                errors.Add("folder " + folder + " does not exist");
            }
        }

        // Stops here because enumerating a missing folder below would throw; the loop has already
        // reported all the missing ones together.
        if (errors.Count > 0)
        {
            return errors;
        }

        var programName = DesktopUpdateFiles.ProductProgram + DesktopUpdateFiles.ProgramSuffix;
        var product = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Files(options.ProgramFolder))
        {
            var rel = Rel(options.ProgramFolder, file);
            // StartFile must match the '/'-separated path relative to the program folder, case
            // included. When it is null nothing matches, and every file keeps its name.
            product[rel == options.StartFile ? programName : rel] = file;
        }

        if (options.StartFile != null && !product.ContainsKey(programName))
        {
            errors.Add("the program folder has no start file " + options.StartFile);
        }

        foreach (var file in Files(options.PackageFolder))
        {
            // With the default data name, a package file "a/b.bytes" becomes
            // "EduLauncher_Data/StreamingAssets/a/b.bytes".
            product[options.DataName + "_Data/StreamingAssets/" + Rel(options.PackageFolder, file)] = file;
        }

        var tool = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Files(options.ToolFolder))
        {
            var rel = Rel(options.ToolFolder, file);
            // A version list already at the top of the tool folder is left out, because a new one
            // is written under that name and a list cannot hold its own hash.
            if (rel != DesktopUpdateFiles.VersionsFile)
            {
                // Tool paths carry a leading "/" in their version list, unlike product paths; the
                // copy loops strip it again.
                tool["/" + rel] = file;
            }
        }

        // The paths are checked even when no install root is wanted, since the server tree uses
        // them too; the temporary folder then stands in as the base.
        var probe = options.InstallRoot ?? Path.GetTempPath();
        foreach (var path in product.Keys)
        {
            if (DesktopUpdateFiles.ProductPathProblem(probe, path) is { } problem)
            {
                errors.Add("product file '" + path + "': " + problem);
            }
        }

        if (errors.Count > 0)
        {
            return errors;
        }

        // Hashes and lengths come from the source files, so the sources must not change between
        // here and the copying below.
        var productList = DesktopUpdateFiles.Write(product.Select(p => (p.Key, HashOf(p.Value), new FileInfo(p.Value).Length)));
        var toolList = DesktopUpdateFiles.Write(tool.Select(p => (p.Key, HashOf(p.Value), new FileInfo(p.Value).Length)));
        if (options.InstallRoot != null)
        {
            var root = options.InstallRoot;
            // Leftover files in a used folder would be missing from the version lists, so only a
            // new or empty root is accepted.
            if (Directory.Exists(root) && Directory.EnumerateFileSystemEntries(root).Any())
            {
                errors.Add("install root " + root + " is not empty");
                return errors;
            }

            foreach (var (path, source) in product)
            {
                Copy(source, Path.Combine(root, path));
            }

            foreach (var (path, source) in tool)
            {
                // The leading "/" has to go: Path.Combine treats "/x" as rooted and would drop the
                // install root in front of it.
                Copy(source, Path.Combine(root, DesktopUpdateFiles.ToolFolder, path[1..]));
            }

            // The lists follow the files they describe, so a copy that throws leaves a root
            // without version lists.
            File.WriteAllBytes(Path.Combine(root, DesktopUpdateFiles.VersionsFile), productList);
            File.WriteAllBytes(Path.Combine(root, DesktopUpdateFiles.ToolFolder, DesktopUpdateFiles.VersionsFile), toolList);
            log($"install root {Path.GetFullPath(root)}: {product.Count} product files, {tool.Count} update tool files, program {programName}");
        }

        if (options.ServerRoot != null)
        {
            AddToServer(options, product, tool, productList, toolList, errors, log);
        }

        return errors;
    }

    /// <summary>
    /// Adds the desktop files and the signed index to the server tree. The version and the key are
    /// checked before the first copy, so a problem reported here leaves the server tree untouched;
    /// an install root made earlier stays.
    /// </summary>
    private static void AddToServer(DesktopPublishOptions options, SortedDictionary<string, string> product, SortedDictionary<string, string> tool, byte[] productList, byte[] toolList, List<string> errors, Action<string> log)
    {
        var appVersion = options.AppVersion;
        if (appVersion == null)
        {
            var line = BoundedFile.Read(Path.Combine(options.PackageFolder, ContentServerLayout.AppVersion), 4096);
            // The first field counts: "1.4.0|Test" gives "1.4.0". A null read leaves the version
            // null, which the next check reports.
            appVersion = line == null ? null : ReleaseText.Decode(line).Split('|')[0];
        }

        // This also covers a version given in the options: '|' separates fields in the app version
        // file, so it cannot be part of a version.
        if (string.IsNullOrEmpty(appVersion) || appVersion.IndexOfAny(['|', '\n', '\r']) >= 0)
        {
            errors.Add("no usable application version (give --app-version or a package with an app version file)");
            return;
        }

        if (options.SigningKeyPath == null)
        {
            errors.Add("a server tree needs the release signing key");
            return;
        }

        using var key = ECDsa.Create();
        try
        {
            // A file without a usable PEM key raises ArgumentException and damaged key data
            // CryptographicException; both become a reported problem.
            key.ImportFromPem(File.ReadAllText(options.SigningKeyPath));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or CryptographicException)
        {
            errors.Add("signing key " + options.SigningKeyPath + " is unreadable: " + ex.Message);
            return;
        }

        var server = options.ServerRoot!;
        // The server tree may already hold files: those of the same name are overwritten and the
        // others stay.
        foreach (var (path, source) in product)
        {
            Copy(source, Path.Combine(server, DesktopUpdateFiles.ServerFolder, path));
        }

        foreach (var (path, source) in tool)
        {
            Copy(source, Path.Combine(server, ContentServerLayout.UpdateToolFolder, path[1..]));
        }

        File.WriteAllBytes(Path.Combine(server, ContentServerLayout.DesktopVersions), productList);
        File.WriteAllBytes(Path.Combine(server, ContentServerLayout.UpdateToolVersions), toolList);
        // The index holds the hashes of the two lists, and each list holds the hashes of its
        // files, so one signature covers them all. A version that yields no release number is
        // written as release 0.
        var index = ReleaseIndex.Write(
            ReleaseFiles.ReleaseOf(appVersion) ?? 0,
            appVersion,
            new Dictionary<string, string>
            {
                [ContentServerLayout.DesktopVersions] = ReleaseIndex.HashOf(productList),
                [ContentServerLayout.UpdateToolVersions] = ReleaseIndex.HashOf(toolList),
            });
        File.WriteAllBytes(Path.Combine(server, DesktopUpdateFiles.IndexPath), index);
        // The signature is made over the very bytes written as the index; any later change to that
        // file makes the two disagree.
        File.WriteAllBytes(Path.Combine(server, DesktopUpdateFiles.SignaturePath), ReleaseIndex.Sign(index, key));
        log($"server tree {Path.GetFullPath(server)}/{DesktopUpdateFiles.ServerFolder}: application {appVersion}, {product.Count} product files, {tool.Count} update tool files, signed");
    }

    /// <summary>
    /// The file system promises no order, so the paths are sorted to make runs repeatable.
    /// </summary>
    private static IEnumerable<string> Files(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal);

    private static string Rel(string folder, string file) => Path.GetRelativePath(folder, file).Replace('\\', '/');

    /// <summary>
    /// Reads the file as a stream rather than whole, and returns the SHA-256 as 64 lower-case hex
    /// digits.
    /// </summary>
    private static string HashOf(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>
    /// Creates the target's missing parent folders and replaces an existing target.
    /// </summary>
    private static void Copy(string source, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(source, target, true);
    }
}
