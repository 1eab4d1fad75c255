using Engine;

namespace ContentBuilder.Tests;

/// <summary>A temporary folder per test, with helpers to build the sample content into it.</summary>
internal sealed class BuildFolder : IDisposable
{
    private readonly TempFolder _temp = new();

    internal BuildFolder() => EngineLog.WriteToConsole = false;

    internal string Root => _temp.Path;

    internal static string SampleContent => RepoPaths.Content;

    /// <summary>The sample game's assembly, built with the tests in the same configuration.</summary>
    internal static string GameAssembly => BootReleases.GameAssembly;

    internal ContentBuildResult Build(string content, string outName, string version = "1.0.0", List<string>? log = null) =>
        ContentBuild.Run(new ContentBuildOptions
        {
            ContentRoot = content,
            Version = version,
            PackageOut = Path.Combine(Root, outName, "package"),
            ServerOut = Path.Combine(Root, outName, "server"),
            Log = log == null ? null : log.Add,
        });

    /// <summary>A copy of the sample content that a test may change.</summary>
    internal string CopyOfSample()
    {
        var target = Path.Combine(Root, "content");
        foreach (var f in Directory.EnumerateFiles(SampleContent, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(target, Path.GetRelativePath(SampleContent, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }

        return target;
    }

    internal static Dictionary<string, byte[]> ReadTree(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), File.ReadAllBytes, StringComparer.Ordinal);

    public void Dispose()
    {
        Bundle.UnloadAll(true);
        _temp.Dispose();
    }
}
