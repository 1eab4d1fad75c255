namespace Engine.Imaging;

/// <summary>Writes encoded images to disk through a temporary file, so a failed write never leaves half a picture.</summary>
internal static class ImageFiles
{
    public static bool Write(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Image file '{path}' could not be written: {ex.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // Nothing more to do: the error above is already reported.
            }

            return false;
        }
    }
}
