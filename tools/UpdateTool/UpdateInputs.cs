using System.Text.Json;
using ReleaseFormat;

namespace UpdateTool;

/// <summary>What the launcher left beside the product: the download list, the options, the delete list and where it keeps its trust state.</summary>
internal sealed class UpdateInputs
{
    private UpdateInputs(Uri serverRoot, string listedRoot, string program, IReadOnlyList<string> listed, bool updateAll, IReadOnlyList<string> deletes, (string DataRoot, string State)? trustFolders)
    {
        TrustFolders = trustFolders;
        ServerRoot = serverRoot;
        ListedRoot = listedRoot;
        Program = program;
        Listed = listed;
        UpdateAll = updateAll;
        Deletes = deletes;
    }

    /// <summary>The content server root (ends with "/").</summary>
    public Uri ServerRoot { get; }

    /// <summary>The install root as the launcher saw it.</summary>
    public string ListedRoot { get; }

    /// <summary>The product's program file name below R.</summary>
    public string Program { get; }

    /// <summary>Product files the launcher found changed.</summary>
    public IReadOnlyList<string> Listed { get; }

    /// <summary>Every file of the server list is fetched, changed or not.</summary>
    public bool UpdateAll { get; }

    /// <summary>Entries of the delete list, when the launcher wrote one.</summary>
    public IReadOnlyList<string> Deletes { get; }

    /// <summary>The launcher's trust state (its data root's trust folder and its state folder), or null when it named none.</summary>
    public (string DataRoot, string State)? TrustFolders { get; }

    /// <summary>Reads the three files in R; null with a reason when the download list is missing or malformed.</summary>
    public static UpdateInputs? Read(string root, out string? problem)
    {
        var listBytes = BoundedFile.Read(Path.Combine(root, DesktopUpdateFiles.DownloadListFile), DesktopUpdateFiles.MaxListBytes);
        if (listBytes == null)
        {
            problem = "no readable " + DesktopUpdateFiles.DownloadListFile + " in " + root;
            return null;
        }

        var lines = ReleaseText.Decode(listBytes).Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        while (lines.Count > 0 && lines[^1].Length == 0)
        {
            lines.RemoveAt(lines.Count - 1);
        }

        if (lines.Count < 3)
        {
            problem = DesktopUpdateFiles.DownloadListFile + " has fewer than its three header lines";
            return null;
        }

        var folder = lines[0].Trim();
        if (!folder.EndsWith(DesktopUpdateFiles.ServerFolder, StringComparison.Ordinal)
            || !Uri.TryCreate(folder[..^DesktopUpdateFiles.ServerFolder.Length], UriKind.Absolute, out var server)
            || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps)
            || !server.AbsoluteUri.EndsWith('/'))
        {
            problem = "the server folder '" + Shorten(folder) + "' is not an http(s) root followed by " + DesktopUpdateFiles.ServerFolder;
            return null;
        }

        var program = lines[2].Trim();
        if (RelativePath.Problem(program) != null || program.Contains('/'))
        {
            problem = "the program name '" + Shorten(program) + "' is not a plain file name";
            return null;
        }

        var options = BoundedFile.Read(Path.Combine(root, DesktopUpdateFiles.OptionsFile), 64 * 1024);
        var updateAll = options != null && UpdateAllOf(ReleaseText.Decode(options));

        var deletes = new List<string>();
        var deleteBytes = BoundedFile.Read(Path.Combine(root, DesktopUpdateFiles.DeleteListFile), DesktopUpdateFiles.MaxListBytes);
        if (deleteBytes != null)
        {
            deletes.AddRange(ReleaseText.Decode(deleteBytes).Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0));
        }

        (string, string)? trust = null;
        var trustBytes = BoundedFile.Read(Path.Combine(root, DesktopUpdateFiles.TrustStateFile), 64 * 1024);
        if (trustBytes != null)
        {
            var folders = ReleaseText.Decode(trustBytes).Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToList();
            if (folders.Count != 2 || folders.Any(f => !Path.IsPathFullyQualified(f) || f.Any(char.IsControl)))
            {
                problem = DesktopUpdateFiles.TrustStateFile + " does not name two absolute folders";
                return null;
            }

            trust = (folders[0], folders[1]);
        }

        problem = null;
        return new UpdateInputs(server, lines[1].Trim(), program, lines.Skip(3).Where(l => l.Length > 0).ToList(), updateAll, deletes, trust);
    }

    // The options file is {"udateAll": true|false}; anything else leaves the flag off.
    private static bool UpdateAllOf(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("udateAll", out var all)
                && all.ValueKind == JsonValueKind.True;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string Shorten(string text) => text.Length > 80 ? text[..80] : text;
}
