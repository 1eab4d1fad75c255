namespace TestSupport;

/// <summary>The repository's folders, found from wherever a test or benchmark runs.</summary>
public static class RepoPaths
{
    /// <summary>The folder holding Launcher.slnx, searched upwards from the working folder and then the program's folder.</summary>
    public static string Root
    {
        get
        {
            foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            {
                for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                {
                    if (File.Exists(Path.Combine(dir.FullName, "Launcher.slnx")))
                    {
                        return dir.FullName;
                    }
                }
            }

            throw new DirectoryNotFoundException("no Launcher.slnx above the working or program folder");
        }
    }

    /// <summary>The repository's content folder.</summary>
    public static string Content => Path.Combine(Root, "content");
}
