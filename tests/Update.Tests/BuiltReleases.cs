using Engine;
using System.Security.Cryptography;
using ContentBuilder;

namespace Update.Tests;

/// <summary>
/// The sample content built once for all tests: version 1.0.0 for the package and 1.0.1 for the
/// server, signed with a key made for this run. Tests copy the trees into their own folders.
/// </summary>
public sealed class BuiltReleases : IDisposable
{
    private readonly TempFolder _temp = new("update-built-");

    public BuiltReleases()
    {
        Root = _temp.Path;
        KeyFolder = Path.Combine(Root, "keys");
        ReleaseFiles.KeyGen(KeyFolder, out var keyPath);
        KeyPath = keyPath;
        Package = Path.Combine(Root, "package");
        Server = Path.Combine(Root, "server");
        Build("1.0.0", package: Package);
        Build("1.0.1", server: Server);
    }

    public string Root { get; }

    public string KeyFolder { get; }

    public string KeyPath { get; }

    public string Package { get; }

    public string Server { get; }

    public static string RepoRoot => RepoPaths.Root;

    /// <summary>Builds the sample content into the given trees, signed with this run's key unless told otherwise.</summary>
    public void Build(string version, string? package = null, string? server = null, long? release = null, string? key = null)
    {
        var result = ContentBuild.Run(new ContentBuildOptions
        {
            ContentRoot = Path.Combine(RepoRoot, "content"),
            Version = version,
            PackageOut = package,
            ServerOut = server,
            SigningKeyPath = key ?? KeyPath,
            Release = release,
        });
        Assert.True(result.Success, string.Join("\n", result.Errors));
    }

    /// <summary>Re-signs a server tree's index after a test changed its manifests, with this run's key (or another).</summary>
    public void Resign(string serverRoot, long release = 1000001, string content = "1.0.1", string? keyPath = null)
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(serverRoot, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(serverRoot, file).Replace('\\', '/');
            if (rel.EndsWith("/versions.bytes", StringComparison.Ordinal) || rel.EndsWith("CheckList.txt", StringComparison.Ordinal))
            {
                files[rel] = ReleaseIndex.HashOf(File.ReadAllBytes(file));
            }
        }

        // A published Android package is signed with its length as the builder signs it.
        var lengths = new Dictionary<string, long>(StringComparer.Ordinal);
        var apk = Path.Combine(serverRoot, ContentServerLayout.AndroidPackage);
        if (File.Exists(apk))
        {
            files[ContentServerLayout.AndroidPackage] = ReleaseIndex.HashOf(File.ReadAllBytes(apk));
            lengths[ContentServerLayout.AndroidPackage] = new FileInfo(apk).Length;
        }

        var index = ReleaseIndex.Write(release, content, files, lengths);
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(keyPath ?? KeyPath));
        File.WriteAllBytes(Path.Combine(serverRoot, AssetbundleUpdater.ReleaseIndexPath), index);
        File.WriteAllBytes(Path.Combine(serverRoot, AssetbundleUpdater.ReleaseSignaturePath), ReleaseIndex.Sign(index, key));
    }

    public void Dispose() => _temp.Dispose();
}

[CollectionDefinition(Name)]
public sealed class BuiltReleasesCollection : ICollectionFixture<BuiltReleases>
{
    public const string Name = "built releases";
}
