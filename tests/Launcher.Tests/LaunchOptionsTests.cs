namespace Launcher.Tests;

/// <summary>The packaged launch options: each switch, the product's name, and what a bad file leaves.</summary>
public sealed class LaunchOptionsTests : IDisposable
{
    private readonly TestHost _t = new();

    public LaunchOptionsTests() => LaunchOptions.Reset();

    public void Dispose()
    {
        LaunchOptions.Reset();
        _t.Dispose();
    }

    // File text (null: no file), then offline learning, debugging tools and the product's name read from it.
    [Theory]
    [InlineData(null, false, false, null)]
    [InlineData("{\"offlineLearning\": true, \"debugTools\": false, \"productName\": \"乐学岛\"}", true, false, "乐学岛")]
    [InlineData("{\"debugTools\": true}", false, true, null)]
    [InlineData("{\"debugTools\": \"yes\", \"productName\": \"  \"}", false, false, null)]
    [InlineData("{\"productName\": \"一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十一\"}", false, false, null)]
    [InlineData("<html>not options</html>", false, false, null)]
    public void Each_option_is_read_from_the_packaged_file_and_anything_else_leaves_it_off(string? text, bool offline, bool debug, string? product)
    {
        if (text != null)
        {
            _t.WritePackaged(LaunchOptions.RelativePath, System.Text.Encoding.UTF8.GetBytes(text));
        }

        Assert.Equal((offline, debug, product), (LaunchOptions.OfflineLearning, LaunchOptions.DebugTools, LaunchOptions.ProductName));
    }
}
