namespace Bench;

/// <summary>Finds the repository's folders from wherever the benchmark runs.</summary>
internal static class BenchPaths
{
    internal static string RepoRoot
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

            throw new DirectoryNotFoundException("run the benchmark inside the repository");
        }
    }

    internal static string SampleContent => Path.Combine(RepoRoot, "content");

    internal static string NewTemp(string tag)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"bench-{tag}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }
}
