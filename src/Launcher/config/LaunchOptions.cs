using System.Collections;
using Engine;

/// <summary>
/// Switches the studio packages with the product ("aot_zhujiemian/LaunchOptions.bytes", a small
/// JSON object). Read from the packaged folder only: a writable copy could be changed by anyone.
/// A missing or unreadable file leaves every switch off.
/// </summary>
public static class LaunchOptions
{
    /// <summary>File name of the options, in the project's module folder.</summary>
    public const string FileName = ContentServerLayout.LaunchOptionsFileName;

    /// <summary>The options file, below the packaged data folder.</summary>
    public const string RelativePath = ContentServerLayout.LaunchOptions;

    /// <summary>Largest options file read.</summary>
    public const int MaxBytes = 4096;

    /// <summary>Longest product name taken from the options.</summary>
    public const int MaxProductNameLength = 40;

    private static Hashtable? table;
    private static string? readFrom;

    /// <summary>
    /// Whether a start whose update cannot reach the server (or is refused) may go on with the
    /// installed content when that content is complete and verified.
    /// </summary>
    public static bool OfflineLearning => Table["offlineLearning"] is true;

    /// <summary>Whether the debugging tools (the log console on F1, the control gallery on F2) open: only a development build packages this on.</summary>
    public static bool DebugTools => Table["debugTools"] is true;

    /// <summary>The product's name as users see it (the window title), or null when the package names none.</summary>
    public static string? ProductName =>
        Table["productName"] is string name && name.Trim().Length is > 0 and <= MaxProductNameLength && !name.Any(char.IsControl) ? name.Trim() : null;

    /// <summary>Forgets what was read, so the next question reads the packaged file again.</summary>
    public static void Reset() => table = null;

    // Read once per packaged folder (a host on another package, as tests make, reads its own).
    private static Hashtable Table
    {
        get
        {
            var path = Path.Combine(Platform.PackagedDataPath, RelativePath);
            if (table == null || readFrom != path)
            {
                table = Read(path);
                readFrom = path;
            }

            return table;
        }
    }

    private static Hashtable Read(string path)
    {
        var bytes = BoundedFile.Read(path, MaxBytes);
        if (bytes == null)
        {
            return new Hashtable();
        }

        if (XCModJSON.jsonDecode(DataUtils.BytesToString(bytes)) is not Hashtable read || !XCModJSON.lastDecodeSuccessful())
        {
            EngineLog.Error(RelativePath + " is not a JSON object; its switches stay off");
            return new Hashtable();
        }

        return read;
    }
}
