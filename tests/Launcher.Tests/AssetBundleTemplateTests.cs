/*
 * Writes a small module to the packaged root, loads a template from it through AssetBundleManager,
 * disposes the loader, and only then instantiates the template to see which asset references its
 * component receives. The probe component's fields correspond to the keys in the template's JSON,
 * and the manager acts as ObjectTemplate.AssetResolver during that step.
 */
using System.Text;
using AssetBundles;
using Engine;
using StbImageWriteSharp;

namespace Launcher.Tests;

/// <summary>Receives template asset references in the resolution test.</summary>
public sealed class AssetBundleTemplateProbe : Component
{
    /// <summary>
    /// Field names must match the keys under "fields" in the template text, and the declared type
    /// matters too: Face receives a usable font, not raw file data.
    /// </summary>
    public TextData? Shared;
    public TextData? Own;
    public Sprite? Icon;
    public TextData? Missing;
    public Engine.Text.Font? Face;
}

public sealed class AssetBundleTemplateTests : IDisposable
{
    private readonly TestHost _t = new(ownsBundles: true);

    public void Dispose() => _t.Dispose();

    private static byte[] Png(int w, int h)
    {
        // Four bytes per pixel, so the 4 by 2 sheet needs 32 bytes and the largest value is 31 * 7
        // = 217, which still fits a byte.
        var pixels = new byte[w * h * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = (byte)(i * 7);
        }

        using var ms = new MemoryStream();
        new ImageWriter().WritePng(pixels, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    [Fact]
    public void Template_copies_resolve_references_from_resident_and_released_bundles()
    {
        // References may be written below the content root or with the full "Assets/_Project/"
        // prefix, and "#b" selects a sprite frame within the sheet.
        const string template = """
        {
          "name": "Panel",
          "components": [
            { "type": "Launcher.Tests.AssetBundleTemplateProbe",
              "fields": {
                "Shared": { "asset": "Tpl/Shared/info.bytes" },
                "Own": { "asset": "Assets/_Project/Tpl/Ui/note.bytes" },
                "Icon": { "asset": "Tpl/Shared/sheet.png#b" },
                "Missing": { "asset": "Tpl/Nowhere/x.bytes" },
                "Face": { "asset": "Tpl/Shared/face.ttf" }
              } }
          ]
        }
        """;
        // The shared bundle is unmapped, so its assets have no asset map lines; the template's
        // bundle names it as a dependency in the manifest.
        new AssetBundleModuleBuilder("Tpl")
            .Bundle("ui.torvi3d", ["shared.torvi3d"], true,
                new BundleEntrySource("Assets/_Project/Tpl/Ui/Panel.prefab", BundleAssetKind.Template, Encoding.UTF8.GetBytes(template)))
            .Bundle("shared.torvi3d", [], false,
                new BundleEntrySource("Assets/_Project/Tpl/Shared/info.bytes", BundleAssetKind.Text, "shared text"u8.ToArray()),
                new BundleEntrySource("Assets/_Project/Tpl/Shared/face.ttf", BundleAssetKind.Font, File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")),
                new BundleEntrySource("Assets/_Project/Tpl/Shared/sheet.png", BundleAssetKind.Texture, Png(4, 2),
                    [new SpriteFrame("a", 0, 0, 2, 2), new SpriteFrame("b", 2, 0, 2, 2)]))
            .WriteTo(_t.Packaged);

        // The note lives in the template's own bundle but is not in the map.
        var uiPath = Path.Combine(_t.Packaged, "tpl/ui.torvi3d");
        // Replacing the bundle after WriteTo leaves the map without the note and the manifest with
        // the hash of the earlier bytes, so loading here must not depend on that hash.
        File.WriteAllBytes(uiPath, BundleWriter.Write("tpl/ui.torvi3d",
        [
            new BundleEntrySource("Assets/_Project/Tpl/Ui/Panel.prefab", BundleAssetKind.Template, Encoding.UTF8.GetBytes(template)),
            new BundleEntrySource("Assets/_Project/Tpl/Ui/note.bytes", BundleAssetKind.Text, "own note"u8.ToArray()),
        ]));

        var m = AssetBundleManager.Instance;
        Assert.Same(m, ObjectTemplate.AssetResolver);
        var init = m.StartRoutine(m.Initialize(["Tpl"]));
        Assert.True(_t.Host.RunUntil(() => init.IsDone, 10));
        var loader = m.LoadAssetAsync("Tpl/Ui/Panel.prefab", typeof(ObjectTemplate))!;
        Assert.True(_t.Host.RunUntil(loader.IsDone, 10));
        var tpl = Assert.IsType<ObjectTemplate>(loader.asset);
        loader.Dispose();
        // Own points into this very bundle, so the check proves that Instantiate below has to
        // resolve it after the release.
        Assert.False(m.IsAssetBundleLoaded("tpl/ui.torvi3d"), "the template's bundle was released");

        var copy = tpl.Instantiate();
        var probe = copy.GetComponent<AssetBundleTemplateProbe>()!;
        Assert.Equal("shared text", probe.Shared!.Text);
        Assert.Equal("own note", probe.Own!.Text);
        Assert.Equal("b", probe.Icon!.Name);
        // Frame "b" starts at x = 2 and frame "a" at 0, so this confirms that the right frame was
        // cut.
        Assert.Equal(2f, probe.Icon.Rect.X);
        // An unresolvable reference leaves the field null and does not stop the other fields from
        // being filled.
        Assert.Null(probe.Missing);
        Assert.NotNull(probe.Face); // a font field gets a ready font made from the bundle's font file
        Assert.True(probe.Face!.HasGlyph('A'));
    }
}
