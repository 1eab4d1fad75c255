namespace Bench;

/// <summary>Finds the repository's folders from wherever the benchmark runs.</summary>
internal static class BenchPaths
{
    internal static string RepoRoot => RepoPaths.Root;

    internal static string SampleContent => RepoPaths.Content;

    internal static string NewTemp(string tag)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"bench-{tag}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }
}
