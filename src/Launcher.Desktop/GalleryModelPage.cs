using System.Numerics;
using System.Text;
using Engine;
using Engine.Meshes;
using Engine.Scene3D;
using Engine.Shapes;
using Engine.Text;
using Engine.UI;

namespace Launcher.Desktop;

/// <summary>
/// The gallery's "3D model in the interface" page: a turning gem drawn by a render-camera tool
/// into a raw image, picked by a ray when clicked, and a button that saves a screenshot.
/// </summary>
public static class GalleryModelPage
{
    /// <summary>Name of the page object under the gallery root.</summary>
    public const string PageName = "ModelPage";

    /// <summary>Layer the model lives on, so only the model camera draws it and only its rays hit it.</summary>
    public const int ModelLayer = 8;

    /// <summary>Colour of the gem before it is picked.</summary>
    public static readonly Color GemColor = new(90, 170, 255);

    /// <summary>Colour of the gem after a pick.</summary>
    public static readonly Color PickedColor = new(255, 190, 60);

    // An octahedron stretched upwards, as OBJ text: the page reads it through the engine's OBJ reader.
    private const string GemObj = """
        # gem
        v 0 1.1 0
        v 0 0 0
        v 0.45 0.55 0
        v -0.45 0.55 0
        v 0 0.55 0.45
        v 0 0.55 -0.45
        f 1 3 6
        f 1 6 4
        f 1 4 5
        f 1 5 3
        f 2 6 3
        f 2 4 6
        f 2 5 4
        f 2 3 5
        """;

    /// <summary>Builds the page (hidden) under the gallery root and returns it.</summary>
    public static SceneObject Build(SceneObject galleryRoot)
    {
        var page = GalleryScene.Box(galleryRoot, PageName, 0, 0, 0, 0);
        page.Rect.Stretch();
        page.AddComponent<Panel>().Color = GalleryScene.Background;
        GalleryScene.Text(page, "Title", "界面中的 3D 模型 · 3D model in the interface", 28, GalleryScene.TextColor, 32, 12, 900, 40);

        // The model: a still stage the camera hangs from, and the turning gem on it.
        var stage = new SceneObject("Stage", page) { Layer = ModelLayer };
        stage.Pose.Position = new Vector3(0, -1000, 0);
        var gem = new SceneObject("Gem", stage) { Layer = ModelLayer };
        var mesh = ObjReader.Read(Encoding.UTF8.GetBytes(GemObj), "gem.obj") ?? MeshShapes.Box(Vector3.One);
        var view = gem.AddComponent<MeshView>();
        view.Mesh = mesh;
        view.Color = GemColor;
        gem.AddComponent<MeshShape>().Mesh = mesh;
        gem.AddComponent<GalleryModelSpin>();

        var card = GalleryScene.Box(page, "Viewer", 32, 72, 560, 600);
        var cardPanel = card.AddComponent<Panel>();
        cardPanel.Color = GalleryScene.Card;
        cardPanel.CornerRadius = 14;
        var raw = GalleryScene.Box(card, "Model", 24, 24, 512, 512).AddComponent<TextureView>();
        var camera = RenderCameraTool.CreateCamera((int)ClearMode.SolidColor, 1 << ModelLayer);
        var tool = RenderCameraTool.CreateRender(camera, raw, 512, 512, 24, 0);
        tool.SetTarget(stage);
        var status = GalleryScene.Text(card, "Status", "点击模型 Click the model", 18, GalleryScene.Muted, 24, 548, 512, 28).GetComponent<Label>()!;
        var picker = raw.SceneObject.AddComponent<GalleryModelPicker>();
        picker.Tool = tool;
        picker.Status = status;
        picker.Gem = view;

        var side = GalleryScene.Box(page, "Actions", 612, 72, 400, 260);
        var sidePanel = side.AddComponent<Panel>();
        sidePanel.Color = GalleryScene.Card;
        sidePanel.CornerRadius = 14;
        var shotStatus = GalleryScene.Text(side, "ShotStatus", "截图保存在数据文件夹 Screenshots go to the data folder", 16, GalleryScene.Muted, 24, 96, 352, 140).GetComponent<Label>()!;
        var save = GalleryScene.MakeButton(side, "SaveShot", "保存截图 Save screenshot", 24, 24, 240, 48, GalleryScene.Accent);
        save.AddClickListener(() =>
        {
            var path = Path.Combine(Platform.WritableDataPath, "Screenshots", $"gallery-{Clock.FrameCount}.jpg");
            ScreenshotTool.CaptureImage(path, p => shotStatus.Text = "已保存 Saved: " + p);
        });
        var back = GalleryScene.MakeButton(page, "Back", "返回 Back", 1100, 16, 140, 40, new Color(58, 66, 84));
        back.AddClickListener(() => page.SetActive(false));
        back.SceneObject.Rect.AnchorMin = back.SceneObject.Rect.AnchorMax = new Vector2(1, 0);
        back.SceneObject.Rect.Pivot = new Vector2(1, 0);
        back.SceneObject.Rect.AnchoredPosition = new Vector2(-32, 16);
        GalleryScene.Text(side, "Hint", "模型由渲染相机画进图像，点击由射线拾取。", 14, GalleryScene.Muted, 24, 200, 352, 40, TextAlignment.TopLeft);
        page.SetActive(false);
        return page;
    }
}
