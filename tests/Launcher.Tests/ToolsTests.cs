/*
 * Tests the screenshot, render camera, physics and web camera tools through a headless host. Work
 * that finishes in later frames is awaited by stepping the host until a condition holds, and
 * destruction is checked after a step. Several settings are static, such as the active render
 * target, the camera setup and the remembered permission, so tests set or restore them themselves.
 * Expected poses, pixels and distances follow from the small scenes that the tests build.
 */
using System.Numerics;
using Engine;
using Engine.Devices;
using Engine.Imaging;
using Engine.Meshes;
using Engine.Scene3D;
using Engine.Shapes;
using Engine.UI;

namespace Launcher.Tests;

public class ToolsTests
{
    /// <summary>
    /// Paints a 320 by 180 corner of the 640 by 360 screen red, so pixel (100, 100) falls inside
    /// and (500, 300) outside.
    /// </summary>
    private sealed class Painter : Component, IDrawPassParticipant
    {
        public int DrawOrder => 0;

        public void Draw(IDrawSurface surface) => surface.FillRect(new Rect(0, 0, 320, 180), new Color(200, 40, 40));
    }

    [Theory]
    [InlineData("shot.jpg")]
    [InlineData("missing/deeper/shot.jpg")]
    [InlineData("existing.jpg")]
    public void CaptureImage_writes_a_jpeg_of_the_screen_creating_folders(string relative)
    {
        using var t = new TestHost();
        t.Host.Resize(640, 360);
        new SceneObject("Painter").AddComponent<Painter>();
        var path = Path.Combine(t.Folder, relative);
        // Must exist before the capture: the third case overwrites it and would otherwise find old
        // text instead of a JPEG.
        File.WriteAllText(Path.Combine(t.Folder, "existing.jpg"), "old");
        string? called = null;
        ScreenshotTool.CaptureImage(path, p => called = p);
        // The picture is delivered in a later frame, so frames have to run until the callback
        // arrives.
        Assert.True(t.Host.RunUntil(() => called != null, 20));
        Assert.Equal(path, called);
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, bytes[..2]);
        var picture = ImageCodec.Decode(bytes)!;
        Assert.Equal((640, 360), (picture.Width, picture.Height));
        var c = picture.GetPixel(100, 100);
        // JPEG is lossy, so the colour (200, 40, 40) is checked by bounds and not for equality. A
        // failure prints the colour found.
        Assert.True(c.R > 170 && c.G < 80 && c.B < 80, c.ToHex());
        Assert.True(picture.GetPixel(500, 300).R < 60);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_still_calls_back_and_is_reported()
    {
        using var t = new TestHost();
        using var log = new LoggerCapture();
        var path = Path.Combine(t.Folder, "taken");
        Directory.CreateDirectory(path); // a folder where the file should go
        string? called = null;
        ScreenshotTool.CaptureImage(path, p => called = p);
        Assert.True(t.Host.RunUntil(() => called != null, 20));
        // The callback gets the path even though nothing was written, so a caller learns of the
        // failure from the log and not from the callback.
        Assert.Equal(path, called);
        Assert.Contains(log.Errors, e => e.Contains("SafeWriteAllBytes failed"));
    }

    [Fact]
    public void RefreshPhoto_off_Android_is_only_logged()
    {
        using var t = new TestHost();
        ScreenshotTool.RefreshPhoto("/x/y.jpg");
        Assert.Contains(t.Log, l => l.Text.Contains("RefreshPhoto") && l.Text.Contains("/x/y.jpg"));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void RefreshPhoto_on_Android_asks_the_activity_media_scanner_for_that_file()
    {
        using var t = new TestHost(PlatformKind.Android);
        var sdk = new GameChannel.SimulatedAndroidActivity(Path.Combine(t.Folder, "sdk"));
        t.Host.Platform.Activity = sdk;
        ScreenshotTool.RefreshPhoto("/x/y.jpg");
        Assert.Contains(sdk.Calls, c => c.Method == "scanFile" && c.Args.SequenceEqual(["/x/y.jpg"]));
    }

    /// <summary>
    /// The first two values say which poses are passed, the rest are the expected position and
    /// angles. Each pose falls back by itself: the position to (0, 0.55, 7), the angles to (0, 180,
    /// 0).
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f, 0.55f, 7f, 0f, 180f, 0f)]
    [InlineData(false, true, 0f, 0.55f, 7f, 10f, 20f, 30f)]
    [InlineData(true, false, 1f, 2f, 3f, 0f, 180f, 0f)]
    [InlineData(true, true, 1f, 2f, 3f, 10f, 20f, 30f)]
    public void SetTarget_fills_absent_poses_with_the_defaults(bool withPos, bool withRot, float px, float py, float pz, float rx, float ry, float rz)
    {
        using var t = new TestHost();
        var go = new SceneObject("Model");
        // Moves the model off the origin so that local and world poses differ. Parenting that kept
        // the camera's world pose would leave a local x of -50 for a camera at x 0.
        go.Pose.Position = new Vector3(50, 0, 0);
        var tool = RenderCameraTool.CreateRender(RenderCameraTool.CreateCamera(2, -1), 32, 32, 24, 0);
        tool.SetTarget(go, withPos ? new Vector3(1, 2, 3) : null, withRot ? new Vector3(10, 20, 30) : null);
        var cam = tool.renderCamera!.SceneObject;
        Assert.Same(go, tool.target);
        Assert.Same(go, cam.Parent);
        Assert.Equal(new Vector3(px, py, pz), cam.Pose.Position); // local, not kept from the world pose
        Assert.Equal(Placement.FromDegrees(new Vector3(rx, ry, rz)), cam.Pose.Rotation);
    }

    [Fact]
    public void CreateCamera_sets_the_model_camera_values()
    {
        using var t = new TestHost();
        var cam = RenderCameraTool.CreateCamera(4, 1 << 8);
        Assert.Equal("ModelCamera", cam.SceneObject.Name);
        Assert.Equal(ClearMode.Nothing, cam.ClearMode);
        Assert.Equal(1 << 8, cam.CullingMask);
        Assert.Equal(new Color(0, 0, 0, 0), cam.Background);
        Assert.Equal(10, cam.FieldOfView);
        // An unknown clear value such as 99 falls back to a solid colour and logs one error, which
        // is the single error counted below.
        Assert.Equal(ClearMode.SolidColor, RenderCameraTool.CreateCamera(99, 0).ClearMode);
        Assert.Single(t.Errors);
    }

    [Fact]
    public void AddRenderTex_twice_keeps_the_first_texture_and_size()
    {
        using var t = new TestHost();
        var raw = new SceneObject("Raw").AddComponent<TextureView>();
        var first = RenderCameraTool.CreateCamera(2, -1);
        var tool = RenderCameraTool.CreateRender(first, raw, 128, 64, 24, 0);
        var texture = tool.renderTexture!;
        Assert.Same(texture.Picture, raw.Texture);
        var second = RenderCameraTool.CreateCamera(2, -1);
        // The new size and depth are ignored because a texture exists already. The camera is still
        // swapped and drawn into the old texture, so the view in raw goes on showing a live
        // picture.
        tool.AddRenderTex(second, 512, 512, 16, 0);
        Assert.Same(texture, tool.renderTexture);
        Assert.Equal((128, 64, 24), (texture.Width, texture.Height, texture.DepthBits));
        Assert.Same(second, tool.renderCamera);
        Assert.Same(texture, second.TargetTexture);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GetBytes_gives_a_png_with_alpha_and_leaves_the_active_target(bool otherActive)
    {
        using var t = new TestHost();
        var model = new SceneObject("Model");
        model.AddComponent<MeshView>().Mesh = MeshShapes.Sphere(0.5f);
        var tool = RenderCameraTool.CreateRender(RenderCameraTool.CreateCamera(2, -1), 256, 256, 24, 0);
        tool.SetTarget(model);
        var other = new RenderTexture(8, 8);
        RenderTexture.Active = otherActive ? other : null;
        try
        {
            // Renders the model into the texture; GetBytes reads what the last frame left there.
            t.Host.Step();
            var png = tool.GetBytes();
            Assert.Same(otherActive ? other : null, RenderTexture.Active);
            var picture = ImageCodec.Decode(png)!;
            Assert.Equal((256, 256), (picture.Width, picture.Height));
            // Byte 25 follows the signature (8), chunk length (4), chunk type (4), width (4),
            // height (4) and bit depth (1).
            Assert.Equal(6, png[25]); // PNG colour type 6: RGBA
            Assert.Equal(0, picture.GetPixel(2, 2).A); // transparent background around the model
            // At distance 7 a 10 degree view reaches 7 * tan 5° = 0.61 above and below its axis.
            // The ball of radius 0.5 spans 0.05 to 1.05 below that axis. Row 200 lies about 0.34
            // below it and meets the ball, while row 100 lies above the axis and stays clear.
            Assert.Equal(255, picture.GetPixel(128, 200).A); // the camera sits 0.55 above: the model shows low
            Assert.Equal(0, picture.GetPixel(128, 100).A);
            Assert.Equal(png, RenderCameraTool.GetBytes(tool.renderTexture));
        }
        finally
        {
            // The active target is static and would otherwise carry over into later tests.
            RenderTexture.Active = null;
        }
    }

    [Fact]
    public void TextureToTexture2D_copies_any_texture_and_restores_the_target()
    {
        using var t = new TestHost();
        var source = new Texture(4, 2);
        for (var i = 0; i < 8; i++)
        {
            // Column is i % 4 and row is i / 4. Alpha runs from 0 to 7 * 36 = 252, so a copy that
            // blended instead of copying raw values would lose colour in the faint pixels.
            source.SetPixel(i % 4, i / 4, new Color((byte)(i * 30), 100, 200, (byte)(i * 36))); // see-through ones too
        }

        var raw = new SceneObject("Raw").AddComponent<TextureView>();
        raw.Texture = source;
        var copy = RenderCameraTool.TextureToTexture2D(source);
        Assert.Null(RenderTexture.Active);
        Assert.Equal(source.Pixels, copy.Texture.Pixels);
        Assert.Equal(PngCodec.Encode(source), RenderCameraTool.GetBytes(raw));
    }

    [Fact]
    public void SetVisible_and_Destroy_act_on_the_camera_and_texture()
    {
        using var t = new TestHost();
        var tool = RenderCameraTool.CreateRender(RenderCameraTool.CreateCamera(2, -1), 16, 16, 24, 0);
        var o = tool.renderCamera!.SceneObject;
        tool.SetVisible(false);
        Assert.False(o.ActiveSelf);
        tool.SetVisible(true);
        Assert.True(o.ActiveSelf);
        tool.Destroy();
        // The camera object goes at the end of a frame, so a step must run before IsAlive is read.
        t.Host.Step();
        Assert.True(tool.renderTexture!.IsReleased);
        Assert.False(o.IsAlive);
        // After Destroy the tool still holds its released texture, and GetBytes answers with an
        // empty array instead of throwing.
        Assert.Empty(tool.GetBytes());
    }

    /// <summary>
    /// The sphere keeps its default radius of 0.5, so its near surface lies at z minus 0.5. The
    /// distances in the ray tests depend on this.
    /// </summary>
    private static SceneObject Ball(string name, Vector3 at, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Pose.Position = at;
        o.AddComponent<SphereShape>();
        return o;
    }

    /// <summary>
    /// The two operations read the number differently: RayCastLayer takes a layer index,
    /// RayCastLayers a bit mask. So 40 = 8 + 32 selects layers 3 and 5, and 1 selects layer 0,
    /// where there is no ball. A distance of 4 ends before the nearer surface at 4.5.
    /// </summary>
    [Theory]
    // The pointer ray meets a ball on layer 3 at z 5, then one on layer 5 at z 10.
    [InlineData("RayCastLayer", 100, 5, "L5")]
    [InlineData("RayCastLayer", 100, 3, "L3")]
    [InlineData("RayCastLayer", 100, 37, "L5")]   // 37 modulo 32 is 5
    [InlineData("RayCastLayer", 4, 3, null)]      // too short
    [InlineData("RayCastLayers", 100, 32, "L5")]  // 32 is the mask of layer 5
    [InlineData("RayCastLayers", 100, 40, "L3")]  // layers 3 and 5: the nearer
    [InlineData("RayCastLayers", 100, 1, null)]
    public void Pointer_rays_go_through_the_main_camera(string op, int distance, int layer, string? expected)
    {
        using var t = new TestHost();
        new SceneObject("Main").AddComponent<SceneCamera>();
        Ball("L3", new Vector3(0, 0, 5), 3);
        Ball("L5", new Vector3(0, 0, 10), 5);
        // Puts the pointer where the camera's ray runs along the z axis, through both centres.
        t.Host.PointerMove(new Vector2(640, 360));
        t.Host.Step();
        var hit = op == "RayCastLayer" ? PhysicsTool.RayCastLayer(distance, layer) : PhysicsTool.RayCastLayers(distance, layer);
        Assert.Equal(expected, hit?.SceneObject.Name);
    }

    [Fact]
    public void Line_casts_follow_their_direction_distance_and_layers()
    {
        using var t = new TestHost();
        Ball("L3", new Vector3(0, 0, 5), 3);
        Ball("L5", new Vector3(0, 0, 10), 5);
        // The direction need not have length 1. The ball on layer 3 stands in the way but is
        // filtered out, so the farther one is hit.
        Assert.Equal("L5", PhysicsTool.LineCastLayer(Vector3.Zero, new Vector3(0, 0, 2), 20, 5)?.SceneObject.Name);
        // Range 9 ends short of the far ball's surface at 9.5.
        Assert.Null(PhysicsTool.LineCastLayer(Vector3.Zero, Vector3.UnitZ, 9, 5));
        // A mask of -1 has all bits set, so both balls qualify and the nearer wins.
        Assert.Equal("L3", PhysicsTool.LineCastLayers(Vector3.Zero, Vector3.UnitZ, 20, -1)?.SceneObject.Name);
        // Here the second vector is the end point, not a direction. The hit lies at 5 - 0.5 = 4.5
        // with its normal facing back to the start, and a line ending at z 4 stops before it.
        Assert.True(PhysicsTool.Linecast(Vector3.Zero, new Vector3(0, 0, 20), out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, -1), hit.Normal);
        Assert.False(PhysicsTool.Linecast(Vector3.Zero, new Vector3(0, 0, 4), out _));
        Assert.Null(PhysicsTool.RayCastLayers(100, -1)); // no camera: logged, nothing
        Assert.Single(t.Errors);
    }

    /// <summary>
    /// Builds a host whose cameras are exactly the given devices, by clearing the default test
    /// list. A permission of true or false counts as already answered; null leaves it open, so
    /// starting a camera brings up the dialog.
    /// </summary>
    private static TestHost CameraHost(bool? permission, params CameraDevice[] devices)
    {
        var t = new TestHost();
        var setup = new CameraSetup { UseTestSources = true };
        setup.TestDevices.Clear();
        setup.TestDevices.AddRange(devices);
        CameraDevices.Setup = setup;
        CameraPermission.Remember(permission);
        return t;
    }

    /// <summary>
    /// The native size of 160 by 120 is what the expected aspect ratio of 160 / 120 comes from.
    /// </summary>
    private static CameraDevice Device(bool front, bool mirrored = false, int rotation = 0) =>
        new(front ? "Front" : "Back", front, CameraDeviceKind.TestPattern, "testsrc") { NativeWidth = 160, NativeHeight = 120, NativeRate = 30, ReportsMirrored = mirrored, ReportsRotation = rotation };

    /// <summary>
    /// After the inputs come the expected x and y scale and the angles. A mirrored feed turns the y
    /// scale negative, a front camera adds a half turn about y, and the reported rotation is undone
    /// about z, so 270 becomes -270.
    /// </summary>
    [Theory]
    [InlineData(true, true, 90, 0.5f, -0.5f, 0f, 180f, -90f)]
    [InlineData(true, false, 0, 0.5f, 0.5f, 0f, 180f, 0f)]
    [InlineData(false, false, 270, 0.5f, 0.5f, 0f, 0f, -270f)]
    public void A_running_camera_keeps_the_image_in_step(bool front, bool mirrored, int rotation, float sx, float sy, float rx, float ry, float rz)
    {
        // The camera facing the other way is listed first, so simply taking the first device would
        // fail the name check.
        using var t = CameraHost(true, Device(!front), Device(front, mirrored, rotation));
        var raw = new SceneObject("Raw").AddComponent<TextureView>();
        var tool = WebCamTool.Instance;
        tool.StartWebCamera(raw, front);
        Assert.True(t.Host.RunUntil(() => tool.webCamera?.FramesShown > 0, 20));
        t.Host.Step();
        Assert.Equal(front ? "Front" : "Back", tool.DeviceName);
        Assert.Same(tool.webCamera!.Texture, raw.Texture);
        Assert.Equal(160f / 120f, raw.SceneObject.GetComponent<AspectFitter>()!.Ratio);
        Assert.Equal(new Vector3(sx, sy, sx), raw.SceneObject.Pose.Scale);
        Assert.Equal(Placement.FromDegrees(new Vector3(rx, ry, rz)), raw.SceneObject.Pose.Rotation);

        // Stopping clears tool.webCamera, so the feed is kept here to see its process end, which
        // may take some frames.
        var feed = tool.webCamera;
        tool.StopWebCamera();
        Assert.Null(tool.webCamera);
        Assert.True(t.Host.RunUntil(() => feed.ProcessEnded, 10));
        tool.StopWebCamera(); // nothing runs: nothing happens
        Assert.Empty(t.Errors);
    }

    [Theory]
    [InlineData(false, true)]  // permission refused
    [InlineData(true, false)]  // no camera facing that way
    public void Without_permission_or_a_matching_camera_nothing_is_shown(bool permission, bool front)
    {
        using var t = CameraHost(permission, Device(!front));
        var raw = new SceneObject("Raw").AddComponent<TextureView>();
        var tool = WebCamTool.Instance;
        // With permission refused the request is flipped to match the one device, so that the
        // refusal alone keeps the image empty. In the other row the device faces the wrong way.
        tool.StartWebCamera(raw, !permission ? !front : front);
        t.Host.RunFrames(5);
        Assert.Null(tool.webCamera);
        Assert.Null(raw.Texture);
        // The fitter is added even when no camera starts.
        Assert.NotNull(raw.SceneObject.GetComponent<AspectFitter>());
        Assert.Empty(t.Errors);
    }

    // A stop while the permission dialog waits must win over the answer that comes later:
    // allowing afterwards started a camera nobody asked for any more.
    [Theory]
    [InlineData("stop")]
    [InlineData("restart")]
    public void A_stop_while_permission_is_asked_keeps_the_camera_off(string how)
    {
        using var t = CameraHost(null, Device(false), Device(true));
        var raw = new SceneObject("Raw").AddComponent<TextureView>();
        var tool = WebCamTool.Instance;
        tool.StartWebCamera(raw, false);
        t.Host.Step();
        Assert.NotNull(SceneObject.Find(CameraPermission.DialogName));
        tool.StopWebCamera();
        if (how == "restart")
        {
            // Asks for the front camera while the dialog opened for the back one still waits, so
            // the one answer must serve the newer request.
            tool.StartWebCamera(raw, true);
        }

        Assert.True(t.Host.ClickObject(CameraPermission.DialogName + "/Shade/Card/Allow"));
        // Records the device frame by frame, because a back camera that started briefly and was
        // then replaced would not show in the final state.
        var started = new List<string?>();
        for (var i = 0; i < 3; i++)
        {
            t.Host.Step();
            started.Add(tool.webCamera?.Device.Name);
        }

        if (how == "stop")
        {
            Assert.Null(tool.webCamera);
            Assert.Null(raw.Texture);
            return;
        }

        Assert.DoesNotContain("Back", started);
        var feed = tool.webCamera!;
        Assert.Equal("Front", feed.Device.Name);
        Assert.True(feed.IsPlaying);
        tool.StopWebCamera();
        Assert.True(t.Host.RunUntil(() => feed.ProcessEnded, 10));
    }

    [Fact]
    public void Destroy_stops_the_camera_and_removes_the_object()
    {
        using var t = CameraHost(true, Device(false));
        var raw = new SceneObject("Raw").AddComponent<TextureView>();
        var tool = WebCamTool.Instance;
        tool.StartWebCamera(raw, false);
        Assert.True(t.Host.RunUntil(() => tool.webCamera?.IsPlaying == true, 20));
        // The feed outlives the tool in this variable, so its process can still be seen to end
        // once the object is gone.
        var feed = tool.webCamera!;
        tool.Destroy();
        t.Host.Step();
        Assert.False(tool.IsAlive);
        Assert.True(t.Host.RunUntil(() => feed.ProcessEnded, 10));
        // The destroyed tool must not be handed out again; the next read makes a new one.
        Assert.NotSame(tool, WebCamTool.Instance);
    }
}
