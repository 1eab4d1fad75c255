using Engine;
using ReleaseFormat.Trust;

namespace ContentBuilder.Tests;

/// <summary>The release files a build adds: version lines, the update-mode table, the trusted root and the signed targets.</summary>
public sealed class ReleaseFilesTests
{
    [Fact]
    public void A_signed_build_names_every_server_file_as_a_target_and_keeps_the_private_keys_out_of_both_trees()
    {
        using var t = new BuildFolder();
        var keys = Path.Combine(t.Root, "keys");
        SigningKeys.EnsureAll(keys);
        var result = ContentBuild.Run(new ContentBuildOptions
        {
            ContentRoot = BuildFolder.SampleContent,
            Version = "1.2.3",
            PackageOut = Path.Combine(t.Root, "out/package"),
            ServerOut = Path.Combine(t.Root, "out/server"),
            KeysFolder = keys,
            ServerUrl = "http://127.0.0.1:1/",
        });
        Assert.True(result.Success, string.Join("\n", result.Errors));
        var server = Path.Combine(t.Root, "out/server");
        var package = Path.Combine(t.Root, "out/package");
        Assert.Equal("1.0.24|1.2.3|Test", File.ReadAllText(Path.Combine(server, "aot_zhujiemian/app_version.bytes")));
        Assert.Equal("{\"1.0.24\": true}\n", File.ReadAllText(Path.Combine(server, "AppUpdateConst.bytes")));
        Assert.Equal("{\"offlineLearning\": true, \"debugTools\": false, \"productName\": \"乐学岛\"}\n", File.ReadAllText(Path.Combine(package, LaunchOptions.RelativePath)));
        Assert.Equal("http://127.0.0.1:1/", File.ReadAllText(Path.Combine(package, "aot_zhujiemian/AssetBundleServerUrl.txt")));

        // The packaged release's targets carry its release number and are signed by the packaged root's targets key.
        var root = (RootMetadata)SignedMetadata.Parse(File.ReadAllBytes(Path.Combine(package, "aot_zhujiemian/root.json"))).Role;
        var packaged = SignedMetadata.Parse(File.ReadAllBytes(Path.Combine(package, "aot_zhujiemian/targets.json")));
        packaged.CheckSignedBy(root.Keys, root.Roles["targets"], "packaged targets");
        Assert.Equal(1002003L, packaged.Role.Version);

        var targets = (TargetsMetadata)SignedMetadata.Parse(File.ReadAllBytes(Path.Combine(server, "metadata/1002003.targets.json"))).Role;
        var plain = Directory.GetFiles(server, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(server, f).Replace('\\', '/'))
            .Where(p => !p.StartsWith("metadata/", StringComparison.Ordinal) && !p.StartsWith("targets/", StringComparison.Ordinal))
            .ToList();
        Assert.Equal(plain.Order(StringComparer.Ordinal), targets.Targets.Keys.Order(StringComparer.Ordinal));

        // No private key text appears in any file of either tree.
        foreach (var file in Directory.GetFiles(Path.Combine(t.Root, "out"), "*", SearchOption.AllDirectories))
        {
            Assert.True(File.ReadAllBytes(file).AsSpan().IndexOf("PRIVATE KEY"u8) < 0, file);
        }
    }

    [Fact]
    public void An_android_package_is_published_as_the_application_roles_target_by_length_and_hash()
    {
        using var t = new BuildFolder();
        var keys = Path.Combine(t.Root, "keys");
        SigningKeys.EnsureAll(keys);
        var apk = Path.Combine(t.Root, "app.apk");
        var bytes = new byte[12345];
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(apk, bytes);
        var result = ContentBuild.Run(new ContentBuildOptions
        {
            ContentRoot = BuildFolder.SampleContent,
            Version = "1.2.3",
            PackageOut = Path.Combine(t.Root, "out/package"),
            ServerOut = Path.Combine(t.Root, "out/server"),
            KeysFolder = keys,
            AndroidPackage = apk,
        });
        Assert.True(result.Success, string.Join("\n", result.Errors));
        var server = Path.Combine(t.Root, "out/server");
        Assert.False(File.Exists(Path.Combine(t.Root, "out/package", ContentServerLayout.AndroidPackage)));
        var app = (TargetsMetadata)SignedMetadata.Parse(File.ReadAllBytes(Path.Combine(server, "metadata/1.app.json"))).Role;
        var target = app.Targets[ContentServerLayout.AndroidPackage];
        Assert.Equal((bytes.Length, FileHash.Of(bytes)), (target.Length, target.Hashes["sha256"]));
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(server, ReleaseFormat.RepositoryLayout.TargetAddress(ContentServerLayout.AndroidPackage, target.Hashes["sha256"]))));
    }

    [Theory]
    [InlineData("1.0.0", 1000000L)]
    [InlineData("2.13.7", 2013007L)]
    [InlineData("1.0", null)]
    [InlineData("1.0.1000", null)]
    [InlineData("1.x.0", null)]
    public void Release_numbers_grow_with_the_version(string version, long? release) =>
        Assert.Equal(release, ReleaseFiles.ReleaseOf(version));

    [Fact]
    public void An_unreadable_key_fails_the_build_and_writes_nothing()
    {
        using var t = new BuildFolder();
        var keys = Path.Combine(t.Root, "keys");
        SigningKeys.EnsureAll(keys);
        File.WriteAllText(Path.Combine(keys, "snapshot.key"), "not a key");
        var result = ContentBuild.Run(new ContentBuildOptions
        {
            ContentRoot = BuildFolder.SampleContent,
            Version = "1.0.0",
            ServerOut = Path.Combine(t.Root, "out/server"),
            KeysFolder = keys,
        });
        Assert.False(result.Success);
        Assert.StartsWith("signing keys: the snapshot key ", Assert.Single(result.Errors), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(t.Root, "out")));
    }
}
