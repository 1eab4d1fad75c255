namespace TestSupport;

/// <summary>A fresh temporary folder per test, deleted (read-only files too) when the test ends.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>Makes the folder under the system's temporary folder; the prefix says whose it is when one is left behind.</summary>
    public TempFolder(string prefix = "launcher-tests-")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    /// <summary>A sub-folder, made if missing.</summary>
    public string Sub(string name)
    {
        var p = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(p);
        return p;
    }

    /// <summary>The full path of a relative path inside the folder (nothing is made).</summary>
    public string PathOf(string relative) => System.IO.Path.Combine(Path, relative);

    /// <summary>Writes a text file at a relative path, making its folders; returns its full path.</summary>
    public string Write(string relative, string text)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Writes a binary file at a relative path, making its folders; returns its full path.</summary>
    public string Write(string relative, byte[] bytes)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Deletes the folder; a file still held open elsewhere leaves it behind rather than failing the test.</summary>
    public void Dispose() => Delete(Path);

    /// <summary>Deletes a folder tree, read-only files included, ignoring what cannot be deleted.</summary>
    public static void Delete(string folder)
    {
        try
        {
            if (!Directory.Exists(folder))
            {
                return;
            }

            // Links are not followed: a link loop would never end, and a linked file outside is not ours.
            var walk = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
            foreach (var file in Directory.EnumerateFiles(folder, "*", walk))
            {
                File.SetAttributes(file, FileAttributes.Normal);
            }

            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
