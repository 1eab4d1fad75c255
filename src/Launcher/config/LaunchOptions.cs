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

    private static bool? offlineLearning;

    /// <summary>
    /// Whether a start whose update cannot reach the server (or is refused) may go on with the
    /// installed content when that content is complete and verified.
    /// </summary>
    public static bool OfflineLearning => offlineLearning ??= Read("offlineLearning");

    /// <summary>Forgets what was read, so the next question reads the packaged file again.</summary>
    public static void Reset() => offlineLearning = null;

    private static bool Read(string name)
    {
        var path = Path.Combine(Platform.PackagedDataPath, RelativePath);
        var bytes = BoundedFile.Read(path, MaxBytes);
        if (bytes == null)
        {
            return false;
        }

        if (XCModJSON.jsonDecode(DataUtils.BytesToString(bytes)) is not Hashtable table || !XCModJSON.lastDecodeSuccessful())
        {
            EngineLog.Error(RelativePath + " is not a JSON object; its switches stay off");
            return false;
        }

        return table[name] is true;
    }
}
