using ContentBuilder;

namespace Update.Tests;

/// <summary>
/// The sample content built once for all tests: version 1.0.0 for the package and 1.0.1 for the
/// server, signed with keys made for this run. Tests copy the trees into their own folders.
/// </summary>
public sealed class BuiltReleases : IDisposable
{
    private readonly TempFolder _temp = new("update-built-");

    public BuiltReleases()
    {
        Root = _temp.Path;
        KeyFolder = Path.Combine(Root, "keys");
        SigningKeys.EnsureAll(KeyFolder);
        Package = Path.Combine(Root, "package");
        Server = Path.Combine(Root, "server");
        Build("1.0.0", package: Package);
        Build("1.0.1", server: Server);
    }

    public string Root { get; }

    public string KeyFolder { get; }

    public string Package { get; }

    public string Server { get; }

    public static string RepoRoot => RepoPaths.Root;

    /// <summary>Builds the sample content into the given trees, signed with this run's keys unless told otherwise.</summary>
    public void Build(string version, string? package = null, string? server = null, long? release = null, string? keys = null)
    {
        var result = ContentBuild.Run(new ContentBuildOptions
        {
            ContentRoot = Path.Combine(RepoRoot, "content"),
            Version = version,
            PackageOut = package,
            ServerOut = server,
            KeysFolder = keys ?? KeyFolder,
            Release = release,
        });
        Assert.True(result.Success, string.Join("\n", result.Errors));
    }

    /// <summary>Re-publishes a server tree's release after a test changed its files, with this run's keys (or others).</summary>
    public void Resign(string serverRoot, long release = 1000001, string? keys = null) =>
        ServerRepository.Republish(serverRoot, keys ?? KeyFolder, release);

    public void Dispose() => _temp.Dispose();
}

[CollectionDefinition(Name)]
public sealed class BuiltReleasesCollection : ICollectionFixture<BuiltReleases>
{
    public const string Name = "built releases";
}
