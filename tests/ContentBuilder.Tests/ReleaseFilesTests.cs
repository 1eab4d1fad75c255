/*
 * Checks the files that make a build a release: the app version line, the update table, the signed
 * index, the public key and the Android package. A signed build starts with ReleaseFiles.KeyGen,
 * whose private key path goes into the options; the tests then verify the server's index with the
 * public key from the package, as a client would. The remaining tests cover the release number and
 * a key that can't be read.
 */
using Engine;

namespace ContentBuilder.Tests;

/// <summary>The release files a build adds: version lines, the update-mode table, the signed index and the keys.</summary>
public sealed class ReleaseFilesTests
{
    [Fact]
    public void A_signed_build_signs_every_manifest_and_keeps_the_private_key_out_of_both_trees()
    {
        using var t = new BuildFolder();
        Assert.True(ReleaseFiles.KeyGen(Path.Combine(t.Root, "keys"), out var key));
        // A second call for the same folder must refuse, since a new key pair would no longer
        // match packages that carry the old public key.
        Assert.False(ReleaseFiles.KeyGen(Path.Combine(t.Root, "keys"), out _));
        var result = ContentBuild.Run(new ContentBuildOptions
        {
            ContentRoot = BuildFolder.SampleContent,
            Version = "1.2.3",
            PackageOut = Path.Combine(t.Root, "out/package"),
            ServerOut = Path.Combine(t.Root, "out/server"),
            SigningKeyPath = key,
            ServerUrl = "http://127.0.0.1:1/",
        });
        Assert.True(result.Success, string.Join("\n", result.Errors));
        var server = Path.Combine(t.Root, "out/server");
        var package = Path.Combine(t.Root, "out/package");
        // Only the middle field comes from the options above; the app version and the channel
        // aren't set there, so they have to come from elsewhere in the build.
        Assert.Equal("1.0.24|1.2.3|Test", File.ReadAllText(Path.Combine(server, "aot_zhujiemian/app_version.bytes")));
        Assert.Equal("{\"1.0.24\": true}\n", File.ReadAllText(Path.Combine(server, "AppUpdateConst.bytes")));
        Assert.Equal("{\"offlineLearning\": true, \"debugTools\": false, \"productName\": \"乐学岛\"}\n", File.ReadAllText(Path.Combine(package, LaunchOptions.RelativePath)));
        Assert.Equal("http://127.0.0.1:1/", File.ReadAllText(Path.Combine(package, "aot_zhujiemian/AssetBundleServerUrl.txt")));
        // The public key travels only in the package. Taken from the server, it would prove
        // nothing about the files beside it.
        Assert.False(File.Exists(Path.Combine(server, "aot_zhujiemian/" + ReleaseIndex.PublicKeyFileName)));

        var publicKey = File.ReadAllBytes(Path.Combine(package, "aot_zhujiemian/" + ReleaseIndex.PublicKeyFileName));
        var index = ReleaseIndex.Verify(File.ReadAllBytes(Path.Combine(server, "aot_zhujiemian/" + ReleaseIndex.IndexFileName)), File.ReadAllBytes(Path.Combine(server, "aot_zhujiemian/" + ReleaseIndex.SignatureFileName)), publicKey, out var problem);
        Assert.True(index != null, problem);
        // The release number is 1 * 1,000,000 + 2 * 1,000 + 3 = 1,002,003.
        Assert.Equal((1002003L, "1.2.3"), (index!.Release, index.ContentVersion));
        var manifests = Directory.GetFiles(server, "versions.bytes", SearchOption.AllDirectories);
        // The index covers every versions.bytes in the server tree and two further files.
        Assert.Equal(manifests.Length + 2, index.Files.Count);
        foreach (var m in manifests)
        {
            // Index keys are paths from the server root with forward slashes, so the separators
            // are changed for Windows.
            Assert.Equal(ReleaseIndex.HashOf(File.ReadAllBytes(m)), index.Files[Path.GetRelativePath(server, m).Replace('\\', '/')]);
        }

        // Neither the key text nor its secret number appears in any file of either tree.
        using var ec = System.Security.Cryptography.ECDsa.Create();
        ec.ImportFromPem(File.ReadAllText(key));
        // D is the private number itself. Searching for its raw bytes as well as the PEM label
        // finds the key as text and in binary form.
        var secret = ec.ExportParameters(true).D!;
        foreach (var file in Directory.GetFiles(Path.Combine(t.Root, "out"), "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            Assert.True(bytes.AsSpan().IndexOf(secret) < 0, file);
            Assert.True(bytes.AsSpan().IndexOf("PRIVATE KEY"u8) < 0, file);
        }
    }

    [Fact]
    public void An_android_package_is_published_and_signed_by_length_and_hash()
    {
        using var t = new BuildFolder();
        Assert.True(ReleaseFiles.KeyGen(Path.Combine(t.Root, "keys"), out var key));
        var apk = Path.Combine(t.Root, "app.apk");
        var bytes = new byte[12345];
        // The fixed seed gives the same bytes in every run, so a failure can be repeated.
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(apk, bytes);
        var result = ContentBuild.Run(new ContentBuildOptions
        {
            ContentRoot = BuildFolder.SampleContent,
            Version = "1.2.3",
            PackageOut = Path.Combine(t.Root, "out/package"),
            ServerOut = Path.Combine(t.Root, "out/server"),
            SigningKeyPath = key,
            AndroidPackage = apk,
        });
        Assert.True(result.Success, string.Join("\n", result.Errors));
        var server = Path.Combine(t.Root, "out/server");
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(server, ContentServerLayout.AndroidPackage)));
        // The Android package goes to the server only and isn't packed into the content package.
        Assert.False(File.Exists(Path.Combine(t.Root, "out/package", ContentServerLayout.AndroidPackage)));
        var publicKey = File.ReadAllBytes(Path.Combine(t.Root, "out/package/aot_zhujiemian/" + ReleaseIndex.PublicKeyFileName));
        var index = ReleaseIndex.Verify(File.ReadAllBytes(Path.Combine(server, "aot_zhujiemian/" + ReleaseIndex.IndexFileName)), File.ReadAllBytes(Path.Combine(server, "aot_zhujiemian/" + ReleaseIndex.SignatureFileName)), publicKey, out var problem);
        Assert.True(index != null, problem);
        Assert.Equal(ReleaseIndex.HashOf(bytes), index!.Files[ContentServerLayout.AndroidPackage]);
        // The signed index holds the length as well as the hash, so both are compared with the
        // source bytes.
        Assert.Equal(bytes.Length, index.Lengths[ContentServerLayout.AndroidPackage]);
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
        File.WriteAllText(Path.Combine(t.Root, "bad.key"), "not a key");
        var result = ContentBuild.Run(new ContentBuildOptions
        {
            ContentRoot = BuildFolder.SampleContent,
            Version = "1.0.0",
            ServerOut = Path.Combine(t.Root, "out/server"),
            SigningKeyPath = Path.Combine(t.Root, "bad.key"),
        });
        Assert.False(result.Success);
        // Exactly one error is allowed, so a bad key may not set off further messages.
        Assert.StartsWith("signing key ", Assert.Single(result.Errors), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(t.Root, "out")));
    }
}
