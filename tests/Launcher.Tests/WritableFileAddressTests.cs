/*
 * Checks that a file in the writable folder can be read back through the file address built for
 * it.
 */
using AssetBundles;
using Engine;

namespace Launcher.Tests;

public sealed class WritableFileAddressTests
{
    /// <summary>
    /// Unescaped, '#' would start a URL fragment and "% s" is no valid percent escape, so either
    /// name would break the address.
    /// </summary>
    [Theory]
    [InlineData("data #1")]
    [InlineData("100% sure")]
    public void A_writable_copy_is_found_by_its_file_address_whatever_the_folder_is_called(string folder)
    {
        using var t = new TestHost(writableName: folder, ownsBundles: true);
        t.WriteWritable("m/a.bytes", "writable copy"u8.ToArray());

        var url = AssetBundleUtility.GetAssetBundleFileUrl("m/a.bytes", true);
        Assert.StartsWith("file://", url);
        using var req = WebRequest.Get(url).Send();
        Assert.True(t.Host.RunUntil(() => req.IsDone, 10));
        Assert.Null(req.Error);
        Assert.Equal("writable copy", req.Text);
    }
}
