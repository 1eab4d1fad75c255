namespace Engine.Video;

/// <summary>Finds the decoder programs: in a given folder, or on the search path.</summary>
internal static class VideoTools
{
    /// <summary>Full path of a program, or null when it is not there.</summary>
    public static string? Find(string? folder, string name)
    {
        var file = OperatingSystem.IsWindows() ? name + ".exe" : name;
        if (folder != null)
        {
            var p = Path.Combine(folder, file);
            return File.Exists(p) ? p : null;
        }

        var paths = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        foreach (var dir in paths.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                var p = Path.Combine(dir, file);
                if (File.Exists(p))
                {
                    return p;
                }
            }
            catch (ArgumentException)
            {
                // A malformed entry on the search path is skipped.
            }
        }

        return null;
    }
}
