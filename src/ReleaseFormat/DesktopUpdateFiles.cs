using System.Globalization;
using System.Text;

namespace ReleaseFormat;

/// <summary>
/// Names, formats and file helpers of the desktop application update, shared by the launcher's
/// desktop form, the update tool and the publishing step so all three read and write alike.
/// </summary>
/// <remarks>
/// A desktop version list is UTF-8 text, one "relative path|SHA-256 hex|size in bytes" line per
/// file (readers need only the first two fields). Product paths are relative to the install root
/// R; update-tool paths begin with "/" and are relative to R/UpdateTool. Both server lists are
/// named, with their SHA-256, by a desktop index in the release index's form whose content field
/// is the application version, signed with the release key.
/// </remarks>
public static class DesktopUpdateFiles
{
    /// <summary>File name of a version list (the product's in R, the tool's in R/UpdateTool).</summary>
    public const string VersionsFile = "versions.bytes";

    /// <summary>The download list the launcher writes for the update tool, in R.</summary>
    public const string DownloadListFile = "updateDataTemp.bytes";

    /// <summary>The update options file, in R.</summary>
    public const string OptionsFile = "updateConst.bytes";

    /// <summary>The delete list file, in R.</summary>
    public const string DeleteListFile = "delectDataTemp.bytes";

    /// <summary>
    /// Where the launcher keeps its trust state, in R for the update tool: two lines, the data
    /// root's trust folder and the state folder (absolute paths), so both programs trust one state.
    /// </summary>
    public const string TrustStateFile = "updateTrustState.bytes";

    /// <summary>The update tool's folder below R.</summary>
    public const string ToolFolder = "UpdateTool";

    /// <summary>The product's program name without a suffix, as a published install root holds it (the student product's name).</summary>
    public const string ProductProgram = "Vellumar";

    /// <summary>The update tool's program name without a suffix.</summary>
    public const string ToolProgram = "UpdateTool";

    /// <summary>Server folder of the desktop product below the content server root.</summary>
    public const string ServerFolder = "app/glyphwell";



    /// <summary>Largest version list accepted.</summary>
    public const int MaxListBytes = 8 * 1024 * 1024;

    /// <summary>Largest single product or tool file accepted when its list gives no size.</summary>
    public const long MaxFileBytes = 2L * 1024 * 1024 * 1024;

    /// <summary>Folders below R that the update keeps for itself while it works.</summary>
    public static readonly string[] WorkFolders = { "updateStaging", "updateBackup" };

    /// <summary>The update's journal in R: present only while a swap is under way.</summary>
    public const string JournalFile = "updateJournal.bytes";

    /// <summary>Suffix of program files: ".exe" on Windows; none on Linux and other systems, where programs carry no suffix.</summary>
    public static string ProgramSuffix => OperatingSystem.IsWindows() ? ".exe" : string.Empty;

    /// <summary>
    /// Parses a version list into <paramref name="map"/> (path to hash), in file order. Lines with
    /// fewer than two fields are skipped; a repeated path keeps its first hash and is reported.
    /// </summary>
    public static void Parse(string? text, Dictionary<string, string> map, Action<string>? report)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            var f = line.Split('|');
            if (f.Length < 2)
            {
                continue;
            }

            if (!map.TryAdd(f[0], f[1]))
            {
                report?.Invoke("map.ContainsKey:" + f[0] + "___" + map[f[0]]);
                report?.Invoke("map.Current:" + f[0] + "___" + f[1]);
            }
        }
    }

    /// <summary>The size field of each entry that has one (third field, whole bytes), first entry wins.</summary>
    public static Dictionary<string, long> Sizes(string? text)
    {
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var raw in (text ?? string.Empty).Split('\n'))
        {
            var f = raw.TrimEnd('\r').Split('|');
            if (f.Length >= 3 && long.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                sizes.TryAdd(f[0], n);
            }
        }

        return sizes;
    }

    /// <summary>The text of a version list for the given entries, in the given order.</summary>
    public static byte[] Write(IEnumerable<(string Path, string Hash, long Size)> entries)
    {
        var text = new StringBuilder();
        foreach (var (path, hash, size) in entries)
        {
            text.Append(path).Append('|').Append(hash).Append('|').Append(size.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        return new UTF8Encoding(false).GetBytes(text.ToString());
    }

    /// <summary>
    /// Why a product path from a server list may not be used, or null: it must be a plain relative
    /// path below R and must not name the update tool's folder, the update's own files or folders, or the
    /// server's desktop index beside the product files.
    /// </summary>
    public static string? ProductPathProblem(string root, string path)
    {
        var problem = RelativePath.Problem(path);
        if (problem != null)
        {
            return problem;
        }

        if (!RelativePath.IsSafeBelow(root, path))
        {
            return "path leaves the install root";
        }

        var first = path.Split('/')[0];
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        foreach (var reserved in new[] { ToolFolder, VersionsFile, DownloadListFile, OptionsFile, DeleteListFile, JournalFile, WorkFolders[0], WorkFolders[1], "release.bytes", "release.sig" })
        {
            if (string.Equals(first, reserved, comparison))
            {
                return "path names the update's own '" + reserved + "'";
            }
        }

        return null;
    }

    /// <summary>Why an update-tool path ("/" then a relative path) may not be used below the tool folder, or null.</summary>
    public static string? ToolPathProblem(string toolFolder, string path)
    {
        if (path.Length < 2 || path[0] != '/')
        {
            return "tool path does not begin with '/'";
        }

        var relative = path[1..];
        var problem = RelativePath.Problem(relative);
        if (problem != null)
        {
            return problem;
        }

        return RelativePath.IsSafeBelow(toolFolder, relative) ? null : "path leaves the tool folder";
    }

    /// <summary>
    /// Moves a checked file over its target. On systems with file modes the target keeps the mode
    /// of the file it replaces; a new file that is a program (an ELF image or a script) becomes
    /// executable, since downloaded bytes carry no mode of their own.
    /// </summary>
    public static void PlaceFile(string source, string target)
    {
        if (!OperatingSystem.IsWindows())
        {
            // The mode is set on the checked file before the rename, so no moment shows the new
            // bytes without it.
            var mode = File.Exists(target) ? File.GetUnixFileMode(target) : LooksLikeProgram(source) ? ProgramMode : (UnixFileMode?)null;
            if (mode is { } m)
            {
                File.SetUnixFileMode(source, m);
            }
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
        File.Move(source, target, true);
    }

    /// <summary>Mode given to new program files: read and execute for all, write for the owner.</summary>
    public const UnixFileMode ProgramMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
        | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    /// <summary>Whether a file starts like a program: an ELF image or a "#!" script.</summary>
    public static bool LooksLikeProgram(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            Span<byte> head = stackalloc byte[4];
            var n = file.ReadAtLeast(head, 4, false);
            return (n >= 4 && head[0] == 0x7F && head[1] == (byte)'E' && head[2] == (byte)'L' && head[3] == (byte)'F')
                || (n >= 2 && head[0] == (byte)'#' && head[1] == (byte)'!');
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Suffix of the sibling <see cref="WriteWhole"/> fills before it renames it over the target.</summary>
    public const string WritingSuffix = ".writing";

    /// <summary>Writes a file whole: a sibling is written and flushed, then renamed over the target.</summary>
    public static void WriteWhole(string path, ReadOnlySpan<byte> bytes)
    {
        var sibling = path + WritingSuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using (var file = new FileStream(sibling, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(bytes);
            file.Flush(true);
        }

        File.Move(sibling, path, true);
    }
}
