namespace ReleaseFormat;

/// <summary>Reads small files whole, never more than a bound: release files, lists, keys, journals.</summary>
public static class BoundedFile
{
    /// <summary>Reads a file whole when it exists and is at most <paramref name="max"/> bytes; null otherwise.</summary>
    public static byte[]? Read(string path, long max)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > max)
            {
                return null;
            }

            var bytes = new byte[file.Length];
            file.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
