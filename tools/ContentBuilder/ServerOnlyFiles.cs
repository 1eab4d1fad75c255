namespace ContentBuilder;

/// <summary>
/// A module's "serverFiles" folder: copied as-is into the module folder of the server tree only
/// (texts the launcher fetches from the content server and never ships in the package).
/// </summary>
internal static class ServerOnlyFiles
{
    /// <summary>True when a module file lies in the module's server-only folder (so it is no asset).</summary>
    internal static bool Holds(ModuleSpec m, string rel) =>
        m.ServerFilesFolder != null && (rel + "/").StartsWith(m.ServerFilesFolder + "/", StringComparison.Ordinal);

    /// <summary>Adds the folder's files to the server tree; a name that a built file already has is an error.</summary>
    internal static void Copy(ModuleSpec m, Dictionary<string, byte[]> server, List<string> errors)
    {
        if (m.ServerFilesFolder == null)
        {
            return;
        }

        var dir = Path.Combine(m.Dir, m.ServerFilesFolder);
        if (!Directory.Exists(dir))
        {
            errors.Add($"module '{m.Name}': server files folder '{m.ServerFilesFolder}' does not exist");
            return;
        }

        foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = m.Folder + "/" + Path.GetRelativePath(dir, f).Replace('\\', '/');
            if (!server.TryAdd(rel, File.ReadAllBytes(f)))
            {
                errors.Add($"module '{m.Name}': server file '{rel}' would replace a built file");
            }
        }
    }
}
