using ContentBuilder;

namespace TestSupport;

/// <summary>
/// The sample release built once for all tests, with the sample game: application and content
/// 1.0.0 for the package, content 1.0.1 for the server, signed with a key made for this run.
/// </summary>
public sealed class BootReleases : IDisposable
{
    private readonly TempFolder _temp = new("boot-built-");

    public BootReleases()
    {
        Root = _temp.Path;
        ReleaseFiles.KeyGen(Path.Combine(Root, "keys"), out var keyPath);
        KeyPath = keyPath;
        Package = Path.Combine(Root, "package");
        Server = Path.Combine(Root, "server");
        Build("1.0.0", "1.0.0", package: Package);
        Build("1.0.1", "1.0.0", server: Server);
    }

    public string Root { get; }

    public string KeyPath { get; }

    public string Package { get; }

    public string Server { get; }

    public static string RepoRoot => RepoPaths.Root;

    /// <summary>The sample game's assembly, built in the tests' configuration.</summary>
    public static string GameAssembly =>
        Path.Combine(RepoRoot, "samples", "Game", "bin", Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd('/', '\\'))!), "net10.0", "Assembly-CSharp.dll");

    /// <summary>Builds the sample content with the game into the given trees.</summary>
    public void Build(string version, string appVersion, string? package = null, string? server = null)
    {
        var result = ContentBuild.Run(new ContentBuildOptions
        {
            ContentRoot = Path.Combine(RepoRoot, "content"),
            Version = version,
            PackageOut = package,
            ServerOut = server,
            SigningKeyPath = KeyPath,
            AppVersion = appVersion,
            GameAssembly = GameAssembly,
        });
        if (!result.Success)
        {
            throw new InvalidOperationException("the sample release did not build:\n" + string.Join("\n", result.Errors));
        }
    }

    public void Dispose() => _temp.Dispose();
}
