using Engine;

namespace AssetBundles;

/// <summary>
/// The few launcher services the bundle runtime leans on (data root, the silent error entry,
/// the safe file writer), gathered in one place so they can point at the shared config and
/// diagnostics classes in one edit.
/// </summary>
internal static class LauncherServices
{
    /// <summary>The writable data root, ending with "/".</summary>
    public static string DataPath => Platform.WritableDataPath + "/";

    /// <summary>The content server root, or null while it is not known.</summary>
    public static string? ResDownloadUrl { get; set; }

    /// <summary>The logger's silent error entry: the message is dropped on purpose.</summary>
    public static void LogError(string message)
    {
        _ = message;
    }

    /// <summary>Where the manager's initialisation shows its status line (the loading panel's status).</summary>
    public static Action<string>? StatusSink { get; set; }

    /// <summary>Where the manager's initialisation shows its progress (the loading panel's bar).</summary>
    public static Action<float, bool>? ValueSink { get; set; }

    /// <summary>Shows a status line on the loading panel.</summary>
    public static void SetSatus(string status) => StatusSink?.Invoke(status);

    /// <summary>Shows progress on the loading panel.</summary>
    public static void SetValue(float value, bool active) => ValueSink?.Invoke(value, active);

    /// <summary>Writes bytes, creating the folder; false (never an exception) on failure.</summary>
    public static bool SafeWriteAllBytes(string outFile, byte[] outBytes)
    {
        if (string.IsNullOrEmpty(outFile))
        {
            return false;
        }

        try
        {
            var dir = Path.GetDirectoryName(outFile);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            if (File.Exists(outFile))
            {
                File.SetAttributes(outFile, FileAttributes.Normal);
            }

            File.WriteAllBytes(outFile, outBytes);
            return true;
        }
        catch (Exception ex)
        {
            LogError($"SafeWriteAllBytes failed! path = {outFile} with err = {ex.Message}");
            return false;
        }
    }
}
