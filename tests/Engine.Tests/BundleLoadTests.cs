using Engine;

namespace Engine.Tests;

public sealed class BundleLoadTests
{
    [Fact]
    public void FileLoadPolledByFramesGivesEveryAssetType()
    {
        using var f = new BundleFixture();
        var load = Bundle.LoadFromFileAsync(f.FilePath);
        var bundle = f.Await(load);
        Assert.Equal(1f, load.Progress);
        Assert.Null(load.Error);
        Assert.Equal("mod/panel.torvi3d", bundle.Name);
        Assert.Equal(4, bundle.GetAllAssetNames().Length);

        var template = f.Await<ObjectTemplate>(bundle.LoadAssetAsync(BundleFixture.TemplatePath, typeof(ObjectTemplate)));
        Assert.NotNull(template);
        Assert.Equal("Panel", template!.Name);
        Assert.Same(template, bundle.LoadAsset<ObjectTemplate>("Panel.prefab"));

        var texture = bundle.LoadAsset<Texture>(BundleFixture.SheetPath);
        Assert.Equal((32, 16), (texture!.Width, texture.Height));
        Assert.Equal(new Color(200, 10, 10, 255), texture.GetPixel(20, 5));

        var sprites = bundle.LoadAssetWithSubAssets("Sheet.png", typeof(Sprite)).Cast<Sprite>().ToArray();
        Assert.Equal(["left", "right"], sprites.Select(s => s.Name));
        Assert.Equal(new Rect(16, 0, 16, 16), sprites[1].Rect);
        Assert.Same(texture, sprites[1].Texture);

        Assert.Equal("你好, bundle", bundle.LoadAsset<TextData>(BundleFixture.TextPath)!.Text);
        Assert.Equal(new byte[] { 0, 1, 0, 0, 9, 9 }, bundle.LoadAsset<FontData>("Main")!.Bytes);
        Assert.Null(bundle.LoadAsset<Texture>(BundleFixture.TextPath));
        Assert.Null(bundle.LoadAsset("Assets/_Project/Mod/Nothing.txt"));
        Assert.Empty(f.Errors);
    }
}
