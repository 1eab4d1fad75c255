/// <summary>A fresh temporary folder per test, deleted at the end.</summary>
public sealed class ConfigTempFolder : IDisposable
{
    public ConfigTempFolder()
    {
        // The random name keeps tests that run at the same time out of each other's folders.
        Root = Path.Combine(Path.GetTempPath(), "launcher-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string PathOf(string relative) => Path.Combine(Root, relative);

    /// <summary>
    /// Creates missing parent folders, replaces an existing file and returns the full path.
    /// </summary>
    public string Write(string relative, string text)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        try
        {
            // Windows refuses to delete read-only files, so attributes are reset before the
            // recursive delete.
            foreach (var file in Directory.GetFiles(Root, "*", SearchOption.AllDirectories))
            {
                File.SetAttributes(file, FileAttributes.Normal);
            }

            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
