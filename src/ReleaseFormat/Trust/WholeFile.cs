namespace ReleaseFormat.Trust;

/// <summary>Replaces a file as a whole: written to a hidden sibling, flushed, renamed over the old one; the sibling never stays behind.</summary>
internal static class WholeFile
{
    /// <summary>A fresh hidden sibling name for <paramref name="path"/>.</summary>
    public static string TempBeside(string path) =>
        Path.Combine(Path.GetDirectoryName(path)!, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");

    /// <summary>Writes <paramref name="bytes"/> as the whole new content of <paramref name="path"/>, making its folder.</summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = TempBeside(path);
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }
}
