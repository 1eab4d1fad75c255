/*
 * Finds the repository by walking up from the test binaries to the folder with Launcher.slnx, then
 * builds its content into a uniquely named temporary folder. xUnit creates one instance for the
 * collection, passes it to the constructors of the test classes that ask for it and disposes it
 * after their last test.
 */
using ContentBuilder;

namespace Launcher.Tests.Panels;

/// <summary>The repository's content built once into a temporary folder (package and server trees), shared read-only by the panel tests.</summary>
public sealed class BuiltContent : IDisposable
{
    public BuiltContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "ui-content-" + Guid.NewGuid().ToString("N"));
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Launcher.slnx")))
        {
            dir = dir.Parent;
        }

        var content = Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("no Launcher.slnx above the test folder"), "content");
        var result = ContentBuild.Run(new ContentBuildOptions
        {
            ContentRoot = content,
            Version = "1.0.0",
            PackageOut = Package,
            ServerOut = Server,
        });
        // Throwing here fails the tests of the collection with the build's own errors instead of
        // with missing files later.
        if (!result.Success)
        {
            throw new InvalidOperationException("content build failed: " + string.Join("; ", result.Errors));
        }
    }

    public string Root { get; }

    public string Package => Path.Combine(Root, "package");

    public string Server => Path.Combine(Root, "server");

    public void Dispose()
    {
        // A file still in use raises IOException; leaving the folder behind is preferred to
        // failing a finished run.
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}

[CollectionDefinition(Name)]
public sealed class BuiltContentCollection : ICollectionFixture<BuiltContent>
{
    public const string Name = "built launcher content";
}
