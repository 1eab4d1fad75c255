/*
 * Sends hostile and harmless request targets to a running server and checks that only files of the
 * tree come back. Refusals must contain neither the secret text nor the name of a file in a
 * directory, which would betray a listing. The last test covers the root folder itself, checked
 * when the server starts.
 */
namespace ContentServer.Tests;

public sealed class ConfinementTests
{
    /// <summary>
    /// A target refused for its form gives 400, one that is well formed but leads to nothing
    /// servable gives 404. So /sub is 404 while /sub/ is 400 for its trailing slash, and %252e,
    /// which is still %2e after one decoding, is 400 too.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt", 400)]
    [InlineData("/mod/../../secret.txt", 400)]
    [InlineData("/%2e%2e/secret.txt", 400)]
    [InlineData("/%2E%2E%2Fsecret.txt", 400)]
    [InlineData("/mod%2f..%2f..%2fsecret.txt", 400)]
    [InlineData("/%252e%252e/secret.txt", 400)]
    [InlineData("/..%5csecret.txt", 400)]
    [InlineData("/mod\\..\\..\\secret.txt", 400)]
    [InlineData("//secret.txt", 400)]
    [InlineData("/%2fetc%2fpasswd", 400)]
    [InlineData("/./aot_zhujiemian/versions.bytes", 400)]
    [InlineData("/aot_zhujiemian//versions.bytes", 400)]
    [InlineData("/c:/secret.txt", 400)]
    [InlineData("/mod/big.bin%00.txt", 400)]
    [InlineData("/%c0%ae%c0%ae/secret.txt", 400)]
    [InlineData("/%zz/secret.txt", 400)]
    [InlineData("/mod/big.bin/", 400)]
    [InlineData("/escape.txt", 404)]
    [InlineData("/relative-escape.txt", 404)]
    [InlineData("/outdir/secret.txt", 404)]
    [InlineData("/", 404)]
    [InlineData("/sub", 404)]
    [InlineData("/sub/", 400)]
    [InlineData("/mod", 404)]
    public async Task NothingOutsideTheTreeAndNoListing(string target, int status)
    {
        await using var tree = await ServedTree.StartAsync();
        // The target goes in as plain text because a Uri would fold the dot segments away before
        // sending.
        var (code, text) = await tree.RawAsync(target);
        Assert.Equal(status, code);
        Assert.DoesNotContain(ServedTree.Secret, text);
        Assert.DoesNotContain("big.bin", text);
    }

    [Theory]
    [InlineData("http://127.0.0.1/../secret.txt")]
    [InlineData("http://elsewhere.example/etc/passwd")]
    public async Task AbsoluteFormTargetsAreRefused(string target)
    {
        await using var tree = await ServedTree.StartAsync();
        var (code, text) = await tree.RawAsync(target);
        Assert.Equal(400, code);
        Assert.DoesNotContain(ServedTree.Secret, text);
    }

    /// <summary>
    /// The query plays no part in finding the file, and %61 decodes to the letter a.
    /// </summary>
    [Theory]
    [InlineData("/aot_zhujiemian/versions.bytes")]
    [InlineData("/aot_zhujiemian/versions.bytes?v=1766000000")]
    [InlineData("/%61ot_zhujiemian/versions.bytes")]
    [InlineData("/inner.txt")]
    public async Task FilesInsideTheTreeAreServed(string target)
    {
        await using var tree = await ServedTree.StartAsync();
        var (code, text) = await tree.RawAsync(target);
        Assert.Equal(200, code);
        Assert.EndsWith("a.bundle|0123|4\n", text);
    }

    [Fact]
    public async Task ARootThatIsMissingIsRefusedAtStart()
    {
        var missing = Path.Combine(Path.GetTempPath(), "content-server-missing-" + Guid.NewGuid().ToString("N"));
        // The exception has to come from StartAsync, before any request is made.
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => ContentServerApp.StartAsync(new ContentServerOptions { Root = missing }));
    }
}
