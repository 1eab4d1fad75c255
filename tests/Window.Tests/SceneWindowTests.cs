/*
 * Checks 3D drawing by reading pixels back from render textures, saved screenshots and the camera
 * tool. The tests place unlit meshes of known colour, run a few frames so the cameras draw, and
 * use WorldToPixel to find where an object should appear before sampling there. They cover
 * orientation, depth, alpha, a large mesh and the gallery's model page, which is driven by queued
 * pointer events. A WindowHost is created before the scene in each test, and frames must run
 * before a picture is read.
 */
using System.Numerics;
using Engine;
using Engine.Imaging;
using Engine.Meshes;
using Engine.Raylib;
using Engine.Scene3D;
using Engine.UI;
using Launcher.Desktop;

namespace Window.Tests;

public class SceneWindowTests
{
    private static readonly Color Sky = new(10, 20, 90);

    /// <summary>
    /// Puts a render texture's picture on the window at its own size with its corner at (600, 100),
    /// so picture pixel (x, y) appears at screen pixel (600 + x, 100 + y). Nothing is drawn while
    /// Picture is null.
    /// </summary>
    private sealed class Shower : Component, IDrawPassParticipant
    {
        public Texture? Picture;

        public int DrawOrder => 10;

        public void Draw(IDrawSurface surface)
        {
            if (Picture != null)
            {
                surface.DrawTexture(Picture, new Rect(0, 0, Picture.Width, Picture.Height), new Rect(600, 100, Picture.Width, Picture.Height), Color.White);
            }
        }
    }

    private static void Box(string name, Vector3 at, float size, Color color)
    {
        var o = new SceneObject(name);
        o.Pose.Position = at;
        var v = o.AddComponent<MeshView>();
        v.Mesh = MeshShapes.Box(new Vector3(size));
        v.Color = color;
        // Lighting is off so that the pixels on screen keep the given colour and can be compared
        // with it directly.
        v.Lit = false;
    }

    [WindowFact]
    public void Render_texture_picture_of_a_known_scene_is_right_way_round_in_memory_and_on_screen()
    {
        using var tmp = new TempFolder();
        using var host = new WindowHost(new HostOptions { WritableDataPath = tmp.Sub("w"), PackagedDataPath = tmp.Sub("p"), LogToConsole = false });
        host.ClearColor = new Color(0, 0, 0);
        var cam = new SceneObject("Cam").AddComponent<SceneCamera>();
        cam.SceneObject.Pose.Position = new Vector3(0, 0, -8);
        cam.Background = Sky;
        var rt = new RenderTexture(200, 150, 24, RenderColorFormat.Rgba32) { Name = "scene" };
        cam.TargetTexture = rt;
        // Left's front face is at z -0.5, 7.5 units from the camera at z -8, while the front of
        // Behind is at z 1.5, 9.5 units away. Reading red at Left's centre therefore also proves
        // the depth order inside the render texture.
        Box("Left", new Vector3(-1.5f, 0, 0), 1, new Color(230, 30, 30));
        Box("Right", new Vector3(1.5f, 0, 0), 1, new Color(30, 230, 30));
        Box("Top", new Vector3(0, 1.5f, 0), 1, new Color(30, 60, 240));
        Box("Behind", new Vector3(-1.5f, 0, 3), 3, new Color(250, 250, 250)); // hidden behind Left where they overlap
        new SceneObject("Shower").AddComponent<Shower>().Picture = rt.Picture;
        host.RunFrames(3);

        Vector2 P(string name) => new(cam.WorldToPixel(SceneObject.Find(name)!.Pose.Position)!.Value.X, cam.WorldToPixel(SceneObject.Find(name)!.Pose.Position)!.Value.Y);
        var picture = ScreenCapture.ReadRenderTexture(rt)!;
        // Image y grows downwards, so Top must have the small Y. These limits around the centre
        // (100, 75) check the projection by itself; the colours read next show that the drawn
        // picture agrees and is not mirrored or upside down.
        Assert.True(P("Left").X < 80 && P("Right").X > 120 && P("Top").Y < 60);
        foreach (var (name, color) in new[] { ("Left", new Color(230, 30, 30)), ("Right", new Color(30, 230, 30)), ("Top", new Color(30, 60, 240)) })
        {
            var p = P(name);
            WindowHostTests.AssertNear(color, picture.GetPixel((int)p.X, (int)p.Y));
        }

        WindowHostTests.AssertNear(Sky, picture.GetPixel(100, 140));
        WindowHostTests.AssertNear(Sky, picture.GetPixel(2, 2));

        // Drawn on the screen through its picture texture, the same way up.
        var path = Path.Combine(tmp.Path, "screen.png");
        Assert.True(host.SaveScreenshot(path));
        var shot = ImageCodec.Load(path)!;
        var left = P("Left");
        var top = P("Top");
        WindowHostTests.AssertNear(new Color(230, 30, 30), shot.GetPixel(600 + (int)left.X, 100 + (int)left.Y));
        WindowHostTests.AssertNear(new Color(30, 60, 240), shot.GetPixel(600 + (int)top.X, 100 + (int)top.Y));
        // Picture pixel (100, 140) is sky and lands at (700, 240). The point (20, 20) lies outside
        // the drawn picture and shows the window's own black clear colour, which tells the two
        // apart.
        WindowHostTests.AssertNear(Sky, shot.GetPixel(600 + 100, 100 + 140));
        WindowHostTests.AssertNear(new Color(0, 0, 0), shot.GetPixel(20, 20));
    }

    [WindowFact]
    public void Render_camera_tool_reads_back_and_copies_on_the_graphics_side_keeping_alpha()
    {
        using var tmp = new TempFolder();
        using var host = new WindowHost(new HostOptions { WritableDataPath = tmp.Sub("w"), PackagedDataPath = tmp.Sub("p"), LogToConsole = false });
        var model = new SceneObject("Model");
        var view = model.AddComponent<MeshView>();
        view.Mesh = MeshShapes.Box(new Vector3(0.6f));
        view.Lit = false;
        view.Color = new Color(200, 100, 50);
        var tool = RenderCameraTool.CreateRender(RenderCameraTool.CreateCamera(2, -1), 256, 256, 24, 0);
        tool.SetTarget(model, new Vector3(0, 0, 7));
        var other = new RenderTexture(8, 8);
        host.RunFrames(2);
        // GetBytes needs the tool's own target while it reads, so another one is made active first
        // to prove that it puts the caller's back. Active is then cleared, because a later check
        // expects null after the copy.
        RenderTexture.Active = other;
        var png = tool.GetBytes();
        Assert.Same(other, RenderTexture.Active);
        RenderTexture.Active = null;
        var picture = ImageCodec.Decode(png)!;
        Assert.Equal((256, 256), (picture.Width, picture.Height));
        // In a PNG the signature takes 8 bytes, the first chunk's length and type 8 more, and
        // width and height another 8. Byte 24 is then the bit depth and byte 25 the colour type.
        Assert.Equal(6, png[25]); // RGBA
        Assert.Equal(0, picture.GetPixel(3, 3).A);
        Assert.Equal(new Color(200, 100, 50), picture.GetPixel(128, 128));

        // A copy through a temporary render texture keeps see-through pixels as they are.
        var source = new Texture(4, 2);
        for (var i = 0; i < 8; i++)
        {
            // The index i runs over two rows of four: i = 5 is pixel (1, 1) with red 150 and alpha
            // 180. The largest alpha is 7 * 36 = 252, so the cast to byte loses nothing. The first
            // pixel has alpha 0 but still carries green 100 and blue 200, which ordinary blending
            // would drop from the copy.
            source.SetPixel(i % 4, i / 4, new Color((byte)(i * 30), 100, 200, (byte)(i * 36)));
        }

        var copy = RenderCameraTool.TextureToTexture2D(source);
        Assert.Null(RenderTexture.Active);
        for (var i = 0; i < 8; i++)
        {
            var want = source.GetPixel(i % 4, i / 4);
            var got = copy.GetPixel(i % 4, i / 4);
            WindowHostTests.AssertNear(want, got, 2);
            Assert.InRange(got.A, want.A - 2, want.A + 2);
        }

        // The tool's picture itself, which lives only on the graphics side, copies the same way.
        var fromPicture = RenderCameraTool.TextureToTexture2D(tool.renderTexture!.Picture);
        WindowHostTests.AssertNear(new Color(200, 100, 50), fromPicture.GetPixel(128, 128), 2);
        Assert.Equal(0, fromPicture.GetPixel(3, 3).A);
        // The tool goes last, since the copy above still reads its render texture.
        tool.Destroy();
    }

    [WindowFact]
    public void The_depth_buffer_keeps_a_far_box_in_front_of_the_floor_behind_it()
    {
        using var tmp = new TempFolder();
        using var host = new WindowHost(new HostOptions { WritableDataPath = tmp.Sub("w"), PackagedDataPath = tmp.Sub("p"), LogToConsole = false });
        var screenCam = new SceneObject("ScreenCam").AddComponent<SceneCamera>();
        var rtCam = new SceneObject("TextureCam").AddComponent<SceneCamera>();
        var rt = new RenderTexture(160, 120, 24, RenderColorFormat.Rgba32);
        rtCam.TargetTexture = rt;
        // Both cameras get the same pose, so the same view is tested in the window and in a render
        // texture, two targets with depth buffers of their own.
        foreach (var cam in new[] { screenCam, rtCam })
        {
            cam.SceneObject.Pose.Position = new Vector3(0, 3, -8);
            cam.SceneObject.Pose.Rotation = Placement.FromDegrees(new Vector3(6, 0, 0));
            cam.Background = Sky;
        }

        var floor = new SceneObject("Floor").AddComponent<MeshView>();
        floor.Mesh = MeshShapes.Plane(60);
        floor.Color = new Color(120, 120, 120);
        floor.Lit = false;
        // The box stands on the floor, with its centre at y 0.5. The sight line from y 3 at z -8
        // through that centre would meet floor level near z 19.6, behind the box, so floor drawn
        // there without a depth test could cover it.
        Box("Far", new Vector3(0, 0.5f, 15), 1, new Color(240, 0, 0));
        host.RunFrames(2);
        var box = SceneObject.Find("Far")!.Pose.Position;
        var inTexture = rtCam.WorldToPixel(box)!.Value;
        WindowHostTests.AssertNear(new Color(240, 0, 0), ScreenCapture.ReadRenderTexture(rt)!.GetPixel((int)inTexture.X, (int)inTexture.Y));
        var path = Path.Combine(tmp.Path, "depth.png");
        Assert.True(host.SaveScreenshot(path));
        var shot = ImageCodec.Load(path)!;
        // The window and the texture differ in size, so the box is projected again with the
        // window's camera.
        var onScreen = screenCam.WorldToPixel(box)!.Value;
        WindowHostTests.AssertNear(new Color(240, 0, 0), shot.GetPixel((int)onScreen.X, (int)onScreen.Y));
        // A point near the bottom of the window must show floor. Without it the red checks would
        // also pass if the floor were not drawn at all.
        WindowHostTests.AssertNear(new Color(120, 120, 120), shot.GetPixel(640, 710));
    }

    [WindowFact]
    public void A_mesh_of_many_triangles_is_drawn_whole()
    {
        using var tmp = new TempFolder();
        using var host = new WindowHost(new HostOptions { WritableDataPath = tmp.Sub("w"), PackagedDataPath = tmp.Sub("p"), LogToConsole = false });
        var cam = new SceneObject("Cam").AddComponent<SceneCamera>();
        cam.SceneObject.Pose.Position = new Vector3(0, 0, -3);
        cam.Background = Sky;
        var rt = new RenderTexture(128, 128);
        cam.TargetTexture = rt;
        var ball = new SceneObject("Ball").AddComponent<MeshView>();
        ball.Mesh = MeshShapes.Sphere(1, 256, 128); // about 65,000 triangles
        ball.Lit = false;
        ball.Color = new Color(240, 200, 20);
        host.RunFrames(2);
        var picture = ScreenCapture.ReadRenderTexture(rt)!;
        // Seen from 3 units away, the outline of a unit sphere lies a third of a unit towards the
        // camera, at height 0.94; this point is close to it. Probes go 85% of the way from the
        // centre at 64, so a top at 20 gives a reach of 37 and keeps them inside the ball.
        var top = cam.WorldToPixel(new Vector3(0, 0.95f, -0.3f))!.Value.Y;
        var reach = (int)((64 - top) * 0.85f);
        foreach (var (x, y) in new[] { (64, 64), (64, 64 - reach), (64, 64 + reach), (64 - reach, 64), (64 + reach, 64) })
        {
            WindowHostTests.AssertNear(new Color(240, 200, 20), picture.GetPixel(x, y));
        }

        WindowHostTests.AssertNear(Sky, picture.GetPixel(2, 2));
    }

    [WindowFact]
    public void Gallery_model_page_draws_the_model_picks_it_and_saves_a_screenshot()
    {
        using var tmp = new TempFolder();
        using var host = new WindowHost(new HostOptions { WritableDataPath = tmp.Sub("w"), PackagedDataPath = tmp.Sub("p"), LogToConsole = false });
        var root = GalleryScene.Build(rows: 20);
        host.RunFrames(2);
        var open = root.FindChild("Page/Header/Open3D")!;
        Click(host, host.ScreenPointOf(open));
        var page = root.FindChild(GalleryModelPage.PageName)!;
        Assert.True(page.ActiveSelf);
        // The model is drawn once its page is open, so some frames pass before its render texture
        // is read.
        host.RunFrames(10);

        var raw = page.FindChild("Viewer/Model")!;
        var picker = raw.GetComponent<GalleryModelPicker>()!;
        var picture = ScreenCapture.ReadRenderTexture(picker.Tool!.renderTexture!)!;
        var gemPixels = 0;
        for (var i = 0; i < picture.Pixels.Length; i += 4)
        {
            // Counts pixels with any alpha at all, reading the fourth byte of each. An empty
            // picture gives 0 and fails the lower limit.
            gemPixels += picture.Pixels[i + 3] > 0 ? 1 : 0;
        }

        Assert.InRange(gemPixels, 5_000, 200_000); // a model of a good size on a see-through background

        var centre = host.ScreenPointOf(raw);
        Click(host, centre);
        Assert.Equal(1, picker.Picks);
        // The offset is in canvas units and is multiplied by the scale to give screen pixels, so
        // 240 becomes 360 at a scale of 1.5. The unchanged count shows that a click on the view
        // which misses the model is not a pick.
        Click(host, host.ScreenPointOf(raw) - new Vector2(240, 240) * root.GetComponent<Canvas>()!.PixelScale); // a corner: no model
        Assert.Equal(1, picker.Picks);

        Click(host, host.ScreenPointOf(page.FindChild("Actions/SaveShot")!));
        var label = page.FindChild("Actions/ShotStatus")!.GetComponent<Label>()!;
        // Saving ends some frames after the click, so the window keeps running until the status
        // label reports it; on failure the label's text is part of the message.
        Assert.True(host.RunUntil(() => label.Text.StartsWith("已保存", StringComparison.Ordinal), 30), "the screenshot was not saved: " + label.Text);

        var saved = Directory.GetFiles(Path.Combine(Platform.WritableDataPath, "Screenshots"), "*.jpg");
        var shot = ImageCodec.Load(Assert.Single(saved))!;
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // The model may be shaded and JPEG does not keep exact colours, so the check asks for a
        // clear amount of red and more red than blue instead of one colour.
        var onScreen = shot.GetPixel((int)centre.X, (int)centre.Y + 40);
        Assert.True(onScreen.R > 60 && onScreen.R > onScreen.B, $"the picked (orange) gem is not in the screenshot: {onScreen.ToHex()}");
    }

    /// <summary>
    /// Sends a whole click at a point in screen pixels. The move comes first so the pointer is over
    /// the target when the button goes down, and two frames then run so that the queued events are
    /// handled before the caller looks at the result.
    /// </summary>
    private static void Click(WindowHost host, Vector2 at)
    {
        host.Input.Enqueue(new PointerEvent(PointerEventKind.Move, at));
        host.Input.Enqueue(new PointerEvent(PointerEventKind.Down, at));
        host.Input.Enqueue(new PointerEvent(PointerEventKind.Up, at));
        host.RunFrames(2);
    }
}
