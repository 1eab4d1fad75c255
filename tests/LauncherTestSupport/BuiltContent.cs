using ContentBuilder;

namespace TestSupport;

/// <summary>The repository's content built once into a temporary folder (package and server trees), shared read-only by the panel tests.</summary>
public sealed class BuiltContent : IDisposable
{
    private readonly TempFolder _temp = new();

    /// <summary>Builds the content; throws when the build fails, so no test runs on half a tree.</summary>
    public BuiltContent()
    {
        var result = ContentBuild.Run(new ContentBuildOptions
        {
            ContentRoot = RepoPaths.Content,
            Version = "1.0.0",
            PackageOut = Package,
            ServerOut = Server,
        });
        if (!result.Success)
        {
            throw new InvalidOperationException("content build failed: " + string.Join("; ", result.Errors));
        }
    }

    /// <summary>The temporary folder holding both trees.</summary>
    public string Root => _temp.Path;

    /// <summary>The packaged tree (what ships inside the program).</summary>
    public string Package => Path.Combine(Root, "package");

    /// <summary>The server tree (what the content server serves).</summary>
    public string Server => Path.Combine(Root, "server");

    /// <summary>Deletes both trees.</summary>
    public void Dispose() => _temp.Dispose();
}
