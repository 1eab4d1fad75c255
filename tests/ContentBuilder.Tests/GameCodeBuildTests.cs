/*
 * Builds the sample content with and without a game assembly and checks where the code files end
 * up and which inputs stop the build. All tests go through the local Build, which sets the options
 * that BuildFolder.Build doesn't offer: game assembly, app version, channel and metadata folder.
 * Output goes below "out" in the test's temporary folder, so a missing "out" afterwards shows that
 * nothing was written.
 */
using System.Security.Cryptography;
using Engine;

namespace ContentBuilder.Tests;

public class GameCodeBuildTests
{
    /// <summary>
    /// The game assembly must stay first: the package test uses Skip(1) to get the metadata files
    /// alone.
    /// </summary>
    private static readonly string[] CodeFiles = ["Assembly-CSharp.dll.bytes", "mscorlib.dll.bytes", "System.dll.bytes", "System.Core.dll.bytes"];

    [Fact]
    public void Game_code_and_metadata_are_listed_in_the_project_manifest_and_the_package_holds_the_loader_files()
    {
        using var t = new BuildFolder();
        // No metadata folder is given here, yet the metadata files are expected below, so the
        // build has to find them by itself.
        var result = Build(t, BuildFolder.GameAssembly, "2.0.1", "Test");
        Assert.True(result.Success, string.Join("\n", result.Errors));

        foreach (var tree in new[] { "package", "server" })
        {
            var dir = Path.Combine(t.Root, "out", tree, "aot_zhujiemian");
            // Maps the path to the hash; the size in the third field isn't used.
            var versions = File.ReadAllLines(Path.Combine(dir, "versions.bytes")).Select(l => l.Split('|')).ToDictionary(l => l[0], l => l[1]);
            foreach (var f in CodeFiles)
            {
                Assert.Equal(Hash(File.ReadAllBytes(Path.Combine(dir, f))), versions["aot_zhujiemian/" + f]);
            }
        }

        var package = Path.Combine(t.Root, "out", "package");
        Assert.Equal(File.ReadAllBytes(BuildFolder.GameAssembly), File.ReadAllBytes(Path.Combine(package, "aot_zhujiemian", "Assembly-CSharp.dll.bytes")));
        // The same assembly is also placed at the package root under another name. The server tree
        // doesn't get that copy.
        Assert.Equal(File.ReadAllBytes(BuildFolder.GameAssembly), File.ReadAllBytes(Path.Combine(package, "HotUpdate.dll.bytes")));
        // The fields are app version, content version and channel; the content version is the
        // fixed 1.0.0 from Build.
        Assert.Equal("2.0.1|1.0.0|Test", File.ReadAllText(Path.Combine(package, "aot_zhujiemian", "app_version.bytes")));
        Assert.False(File.Exists(Path.Combine(t.Root, "out", "server", "HotUpdate.dll.bytes")));
        Assert.All(CodeFiles.Skip(1), f => Assert.Equal(File.ReadAllBytes(Path.Combine(package, "aot_zhujiemian", f)), File.ReadAllBytes(Path.Combine(package, f))));
        var prefabs = Bundle.LoadFromFile(Path.Combine(package, "prefabs"))!;
        Assert.Equal("Cube", prefabs.LoadAsset<ObjectTemplate>("Cube")!.Name);
        prefabs.Unload(true);
    }

    [Fact]
    public void Without_a_game_assembly_no_code_files_are_added()
    {
        using var t = new BuildFolder();
        Assert.True(Build(t, null, null, "Test").Success);
        var dir = Path.Combine(t.Root, "out", "package");
        Assert.All(CodeFiles, f => Assert.False(File.Exists(Path.Combine(dir, "aot_zhujiemian", f))));
        // The prefabs bundle belongs to the code files as well, so it is absent without a game
        // assembly.
        Assert.False(File.Exists(Path.Combine(dir, "prefabs")));
        Assert.False(File.Exists(Path.Combine(dir, "HotUpdate.dll.bytes")));
    }

    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("text", "is not an assembly")]
    [InlineData("facade", "is the assembly System.Runtime, not")]
    public void Bad_game_code_fails_the_build_and_writes_nothing(string game, string error)
    {
        using var t = new BuildFolder();
        // The "facade" case passes a valid game assembly, so its error can come only from the
        // metadata folder prepared below.
        var path = game switch
        {
            "missing" => Path.Combine(t.Root, "nope.dll"),
            "text" => Path.Combine(t.Root, "fake.dll"),
            _ => BuildFolder.GameAssembly,
        };
        string? metadata = null;
        if (game == "facade")
        {
            // A metadata folder whose "mscorlib.dll" is another assembly.
            metadata = Path.Combine(t.Root, "meta");
            Directory.CreateDirectory(metadata);
            // System.Runtime.dll is taken from the running framework's folder. It is a real
            // assembly, so only a check of the name inside it, not of the file name, can reject
            // it.
            var fw = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
            File.Copy(Path.Combine(fw, "System.Runtime.dll"), Path.Combine(metadata, "mscorlib.dll"));
        }
        if (game == "text")
        {
            // The text starts with the two letters that open a Windows executable, so a check of
            // those alone would accept it.
            File.WriteAllText(path, "MZ not really");
        }

        var result = Build(t, path, null, "Test", metadata);
        Assert.False(result.Success);
        Assert.Contains(result.Errors, e => e.Contains(error, StringComparison.Ordinal));
        // Not even the output folder may exist, so the inputs have to be checked before the first
        // write.
        Assert.False(Directory.Exists(Path.Combine(t.Root, "out")));
    }

    /// <summary>
    /// A null game means a build without code; the other nulls leave their options unset.
    /// </summary>
    private static ContentBuildResult Build(BuildFolder t, string? game, string? app, string channel, string? metadata = null) =>
        ContentBuild.Run(new ContentBuildOptions
        {
            ContentRoot = BuildFolder.SampleContent,
            Version = "1.0.0",
            PackageOut = Path.Combine(t.Root, "out", "package"),
            ServerOut = Path.Combine(t.Root, "out", "server"),
            GameAssembly = game,
            AppVersion = app,
            Channel = channel,
            MetadataFolder = metadata,
        });

    private static string Hash(byte[] b) => Convert.ToHexStringLower(SHA256.HashData(b));
}
