using System.Globalization;
using System.Text;
using Engine;

/// <summary>
/// File and folder operations that never throw (each Safe operation clears read-only flags,
/// creates missing folders, reports failures to the logger and answers false or null), plus
/// small path, platform and scene helpers.
/// </summary>
public class GameUtility
{
    /// <summary>Name of the project's asset folder.</summary>
    public const string AssetsFolderName = "Assets";

    /// <summary>Name of the main interface module.</summary>
    public const string MainProjectName = "ZhujieMian";

    private static readonly UTF8Encoding Utf8NoMark = new(false);

    /// <summary>Writes all bytes, replacing the file; false on empty path or failure.</summary>
    public static bool SafeWriteAllBytes(string? outFile, byte[] outBytes)
    {
        try
        {
            if (string.IsNullOrEmpty(outFile))
            {
                return false;
            }

            CheckFileAndCreateDirWhenNeeded(outFile);
            ReplaceFile(outFile, stream => stream.Write(outBytes));
            return true;
        }
        catch (Exception ex)
        {
            Logger.LogError("SafeWriteAllBytes failed! path = {0} with err = {1}", outFile, ex.Message);
            return false;
        }
    }

    /// <summary>Writes a text as UTF-8 without a byte-order mark, replacing the file.</summary>
    public static bool SafeWriteAllText(string? outFile, string? text) => SafeWriteAllText(outFile, text, durable: true);

    /// <summary>
    /// Writes a text as <see cref="SafeWriteAllText(string?, string?)"/> does; with durable false the
    /// new file is still swapped in whole, but the wait for the disk is skipped (a mirror rewritten
    /// on every log line would otherwise wait for the disk on every line).
    /// </summary>
    internal static bool SafeWriteAllText(string? outFile, string? text, bool durable)
    {
        try
        {
            if (string.IsNullOrEmpty(outFile))
            {
                return false;
            }

            CheckFileAndCreateDirWhenNeeded(outFile);
            ReplaceFile(
                outFile,
                stream =>
                {
                    using var writer = new StreamWriter(stream, Utf8NoMark, 65536, leaveOpen: true);
                    writer.Write(text);
                },
                durable);
            return true;
        }
        catch (Exception ex)
        {
            Logger.LogError("SafeWriteAllText failed! path = {0} with err = {1}", outFile, ex.Message);
            return false;
        }
    }

    /// <summary>Writes each string as one line, every line ended with the platform's line separator.</summary>
    public static bool SafeWriteAllLines(string? outFile, string[] outLines)
    {
        try
        {
            if (string.IsNullOrEmpty(outFile))
            {
                return false;
            }

            CheckFileAndCreateDirWhenNeeded(outFile);
            var separator = LineSeparator;
            ReplaceFile(outFile, stream =>
            {
                using var writer = new StreamWriter(stream, Utf8NoMark, 65536, leaveOpen: true);
                writer.NewLine = separator;
                foreach (var line in outLines)
                {
                    writer.WriteLine(line);
                }
            });
            return true;
        }
        catch (Exception ex)
        {
            Logger.LogError("SafeWriteAllLines failed! path = {0} with err = {1}", outFile, ex.Message);
            return false;
        }
    }

    /// <summary>The whole content of a file; null when it is missing or cannot be read.</summary>
    public static byte[]? SafeReadAllBytes(string? inFile)
    {
        try
        {
            if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile))
            {
                return null;
            }

            ClearAttributes(inFile);
            return File.ReadAllBytes(inFile);
        }
        catch (Exception ex)
        {
            Logger.LogError("SafeReadAllBytes failed! path = {0} with err = {1}", inFile, ex.Message);
            return null;
        }
    }

    /// <summary>The whole content of a text file (a leading byte-order mark picks the encoding); null when missing or unreadable.</summary>
    public static string? SafeReadAllText(string? inFile)
    {
        try
        {
            if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile))
            {
                return null;
            }

            ClearAttributes(inFile);
            return File.ReadAllText(inFile, Encoding.UTF8);
        }
        catch (Exception ex)
        {
            Logger.LogError("SafeReadAllText failed! path = {0} with err = {1}", inFile, ex.Message);
            return null;
        }
    }

    /// <summary>The lines of a text file, split at CR LF, a lone LF or a lone CR; null when missing or unreadable.</summary>
    public static string[]? SafeReadAllLines(string? inFile)
    {
        try
        {
            if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile))
            {
                return null;
            }

            ClearAttributes(inFile);
            return File.ReadAllLines(inFile, Encoding.UTF8);
        }
        catch (Exception ex)
        {
            Logger.LogError("SafeReadAllLines failed! path = {0} with err = {1}", inFile, ex.Message);
            return null;
        }
    }

    /// <summary>Deletes a file; true when it is gone (also when it never existed).</summary>
    public static bool SafeDeleteFile(string? filePath)
    {
        try
        {
            if (string.IsNullOrEmpty(filePath) || !IsFileOrLink(filePath))
            {
                return true;
            }

            ClearAttributes(filePath);
            File.Delete(filePath);
            return true;
        }
        catch (Exception ex)
        {
            Logger.LogError("SafeDeleteFile failed! path = {0} with err: {1}", filePath, ex.Message);
            return false;
        }
    }

    /// <summary>Deletes a folder with everything in it; true when it is gone (also when it never existed).</summary>
    public static bool SafeDeleteDir(string? folderPath)
    {
        try
        {
            if (string.IsNullOrEmpty(folderPath) || !Directory.Exists(folderPath))
            {
                return true;
            }

            DeleteDirectory(folderPath);
            return true;
        }
        catch (Exception ex)
        {
            Logger.LogError("SafeDeleteDir failed! path = {0} with err: {1}", folderPath, ex.Message);
            return false;
        }
    }

    /// <summary>Leaves an existing, empty folder at the path, deleting what was in it.</summary>
    public static bool SafeClearDir(string? folderPath)
    {
        try
        {
            if (string.IsNullOrEmpty(folderPath))
            {
                return true;
            }

            if (Directory.Exists(folderPath))
            {
                DeleteDirectory(folderPath);
            }

            Directory.CreateDirectory(folderPath);
            return true;
        }
        catch (Exception ex)
        {
            Logger.LogError("SafeClearDir failed! path = {0} with err = {1}", folderPath, ex.Message);
            return false;
        }
    }

    /// <summary>Moves a file, replacing the destination; true when there was nothing to move.</summary>
    public static bool SafeRenameFile(string? sourceFileName, string? destFileName)
    {
        try
        {
            if (string.IsNullOrEmpty(sourceFileName))
            {
                return false;
            }

            if (!File.Exists(sourceFileName))
            {
                return true;
            }

            // Deleting the destination first would delete the source itself.
            if (IsSameFile(sourceFileName, destFileName))
            {
                return true;
            }

            // A rename over the destination replaces it in one step: there is no moment
            // without a file at the destination, as deleting it first would leave.
            ClearAttributes(sourceFileName);
            CheckNotLocked(destFileName!);
            ClearAttributesIfExists(destFileName!);
            File.Move(sourceFileName, destFileName!, overwrite: true);
            return true;
        }
        catch (Exception ex)
        {
            Logger.LogError("SafeRenameFile failed! path = {0} with err: {1}", sourceFileName, ex.Message);
            return false;
        }
    }

    /// <summary>Copies a file, replacing the destination; false when the source is missing.</summary>
    public static bool SafeCopyFile(string? fromFile, string? toFile)
    {
        try
        {
            if (string.IsNullOrEmpty(fromFile) || !File.Exists(fromFile))
            {
                return false;
            }

            // Deleting the destination first would delete the source itself.
            if (IsSameFile(fromFile, toFile))
            {
                return true;
            }

            CheckFileAndCreateDirWhenNeeded(toFile);
            ReplaceFile(
                toFile!,
                stream =>
                {
                    using var source = new FileStream(fromFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
                    source.CopyTo(stream, 1 << 16);
                },
                modeFrom: fromFile);
            return true;
        }
        catch (Exception ex)
        {
            Logger.LogError("SafeCopyFile failed! formFile = {0}, toFile = {1}, with err = {2}", fromFile, toFile, ex.Message);
            return false;
        }
    }

    /// <summary>Deletes a folder and everything below it; throws on failure (the Safe callers report it).</summary>
    public static void DeleteDirectory(string dirPath)
    {
        // A folder that is itself a link goes as a link: emptying it would empty its target.
        var own = Path.TrimEndingDirectorySeparator(dirPath);
        if (new DirectoryInfo(own).LinkTarget is { } target)
        {
            Directory.Delete(own);
            EngineLog.Error("Removed the link " + own + " instead of emptying its target " + target);
            return;
        }

        foreach (var file in Directory.GetFiles(dirPath))
        {
            ClearAttributes(file);
            File.Delete(file);
        }

        foreach (var dir in Directory.GetDirectories(dirPath))
        {
            // A linked folder is removed as a link; following it would empty a folder elsewhere.
            if (new DirectoryInfo(dir).LinkTarget != null)
            {
                Directory.Delete(dir);
                continue;
            }

            DeleteDirectory(dir);
        }

        Directory.Delete(dirPath, false);
    }

    /// <summary>Creates the folder that would hold the file, with all missing parents.</summary>
    public static void CheckFileAndCreateDirWhenNeeded(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return;
        }

        var dir = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
        {
            Directory.CreateDirectory(dir);
        }
    }

    /// <summary>Creates the folder, with all missing parents, when it does not exist.</summary>
    public static void CheckDirAndCreateWhenNeeded(string? folderPath)
    {
        if (string.IsNullOrEmpty(folderPath))
        {
            return;
        }

        if (!Directory.Exists(folderPath))
        {
            Directory.CreateDirectory(folderPath);
        }
    }

    /// <summary>Whether a file exists.</summary>
    public static bool FileExist(string? path) => File.Exists(path);

    /// <summary>Whether a folder exists.</summary>
    public static bool DirectoryExist(string? path) => Directory.Exists(path);

    /// <summary>Every file below a folder, kept or dropped by lower-cased extension ("." included); null for an empty path.</summary>
    public static string[]? GetSpecifyFilesInFolder(string? path, string[]? extensions = null, bool exclude = false)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var files = ListFiles(path, "*.*");
        if (extensions == null)
        {
            return files;
        }

        var kept = new List<string>(files.Length);
        foreach (var file in files)
        {
            var listed = Array.IndexOf(extensions, GetFileExtension(file)) >= 0;
            if (listed != exclude)
            {
                kept.Add(file);
            }
        }

        return kept.ToArray();
    }

    /// <summary>Every file below a folder that matches a pattern; null for an empty path.</summary>
    public static string[]? GetSpecifyFilesInFolder(string? path, string pattern)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        return ListFiles(path, pattern);
    }

    /// <summary>Every file below a folder, at any depth.</summary>
    public static string[]? GetAllFilesInFolder(string? path) => GetSpecifyFilesInFolder(path, null, false);

    /// <summary>Every folder below a folder, at any depth.</summary>
    public static string[]? GetAllDirsInFolder(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        if (!Directory.Exists(path))
        {
            EngineLog.Error("GetAllDirsInFolder: no such folder: " + path);
            return Array.Empty<string>();
        }

        return Directory.GetDirectories(path, "*", SearchOption.AllDirectories);
    }

    /// <summary>The path with every backslash turned into "/".</summary>
    public static string FormatToTorviPath(string path) => path.Replace('\\', '/');

    /// <summary>The path with every "/" turned into a backslash.</summary>
    public static string FormatToSysFilePath(string path) => path.Replace('/', '\\');

    /// <summary>A full path below the application data folder as an "Assets"-relative path; null when outside it.</summary>
    public static string? FullPathToAssetPath(string full_path)
    {
        var path = FormatToTorviPath(full_path);
        var dataPath = Platform.AppDataPath;
        if (!path.StartsWith(dataPath, StringComparison.Ordinal))
        {
            return null;
        }

        return AssetsFolderName + path.Substring(dataPath.Length);
    }

    /// <summary>The extension with its dot, lower-cased; empty when there is none.</summary>
    public static string GetFileExtension(string path) => Path.GetExtension(path).ToLowerInvariant();

    /// <summary>"IOS", "Android" or "Windows" (every other platform).</summary>
    public static string GetPlatform() => Platform.Kind switch
    {
        PlatformKind.IOS => "IOS",
        PlatformKind.Android => "Android",
        _ => "Windows",
    };

    /// <summary>Whether the app runs on a mobile platform.</summary>
    public static bool IsMobile() => Platform.IsMobile;

    /// <summary>Network reachability: 0 none, 1 carrier data network, 2 local area network.</summary>
    public static int GetInternet() => (int)Platform.Reachability;

    /// <summary>Keeps the screen from sleeping.</summary>
    public static void NeverSleep() => Platform.SleepTimeout = -1;

    /// <summary>The current UTC time in whole seconds since 1970-01-01, in decimal digits.</summary>
    public static string GetTimeStamp()
    {
        // A stamp for the server is wall time by nature; the engine clock only counts from start.
#pragma warning disable RS0030
        return TimeProvider.System.GetUtcNow().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
#pragma warning restore RS0030
    }

    /// <summary>Whether the pointer (on phones: the first finger, when one is down) is over an interface element.</summary>
    public static bool IsPointerOverGameObject() => PointerHit() != null;

    /// <summary>The interface element under the pointer, if any; false and nothing when the pointer is over none.</summary>
    public static bool GetPointerOverGameObject(out SceneObject? pressObject)
    {
        pressObject = null;
        if (!IsPointerOverGameObject())
        {
            return false;
        }

        pressObject = PointerHit();
        return pressObject != null;
    }

    private static SceneObject? PointerHit()
    {
        if (EngineHost.Current?.PointerRouter is not Engine.UI.PointerDispatcher events)
        {
            return null; // no interface event system in this scene
        }

        // A mouse always has a position; a touch screen has one only while a finger is down,
        // and without one the cast is made at the origin.
        var hasTouch = !Platform.IsMobile || Input.PointerHeld;
        if (Platform.IsMobile && !hasTouch)
        {
            return null;
        }

        return events.HitTest(hasTouch ? Input.PointerPosition : System.Numerics.Vector2.Zero);
    }

    /// <summary>Depth-first search below a parent for a descendant with the given name; the parent itself is not compared.</summary>
    public static SceneObject? FindChildRecursion(SceneObject parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.Name == name)
            {
                return child;
            }

            var found = FindChildRecursion(child, name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    // Lines end as the platform's text files do: LF on the phones, CR LF on desktops.
    private static string LineSeparator => Platform.IsMobile ? "\n" : "\r\n";


    private static void ClearAttributesIfExists(string path)
    {
        if (File.Exists(path))
        {
            ClearAttributes(path);
        }
    }

    // Clears the read-only flag of a file itself. A link has no flags of its own here: setting
    // them would change the file it points to, so a link is left as it is (deleting or
    // replacing a link never needs it).
    private static void ClearAttributes(string path)
    {
        if (new FileInfo(path).LinkTarget != null)
        {
            return;
        }

        File.SetAttributes(path, FileAttributes.Normal);
    }

    // A link whose target is gone is still a file entry to delete.
    private static bool IsFileOrLink(string path)
    {
        if (File.Exists(path))
        {
            return true;
        }

        var info = new FileInfo(path);
        return info.LinkTarget != null && !Directory.Exists(path);
    }

    // Another program holding the file shut (opened without sharing) is honoured as the plain
    // write did: a rename would replace the file under it. Readers that share it do not stop the write.
    private static void CheckNotLocked(string path)
    {
        if (File.Exists(path) && new FileInfo(path).LinkTarget == null)
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
    }

    // The new file gets the permissions of the one it replaces (or of the copied file, as a copy
    // keeps them), writable by its owner as the Safe writes have always left it; an installed
    // program stays runnable.
    private static void KeepMode(string temp, string from)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(from))
        {
            return;
        }

        File.SetUnixFileMode(temp, File.GetUnixFileMode(from) | UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>
    /// Replaces a file as one step: the bytes go to a temporary sibling, reach the disk, then the
    /// sibling is renamed over the file. A failure at any point leaves the old file whole and
    /// removes the sibling; a reader sees the old content or the new, never a part. A link at
    /// the path is replaced by the file; what it pointed to is not written through.
    /// </summary>
    private static void ReplaceFile(string path, Action<Stream> write, bool durable = true, string? modeFrom = null)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            throw new IOException("a folder is in the way of the file");
        }

        CheckNotLocked(full);
        var temp = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                var target = LauncherHooks.TemporaryStreamWrapper?.Invoke(file) ?? file;
                write(target);
                target.Flush();
                file.Flush(flushToDisk: durable);
            }

            KeepMode(temp, modeFrom ?? full);
            ClearAttributesIfExists(full);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }

            throw;
        }
    }

    private static bool IsSameFile(string source, string? destination)
    {
        if (string.IsNullOrEmpty(destination))
        {
            return false;
        }

        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return string.Equals(Path.GetFullPath(source), Path.GetFullPath(destination), comparison);
    }

    private static string[] ListFiles(string path, string pattern)
    {
        if (!Directory.Exists(path))
        {
            EngineLog.Error("GetSpecifyFilesInFolder: no such folder: " + path);
            return Array.Empty<string>();
        }

        return Directory.GetFiles(path, pattern, SearchOption.AllDirectories);
    }
}
