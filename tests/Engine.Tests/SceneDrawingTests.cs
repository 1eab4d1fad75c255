/*
 * Draws small scenes without a window and checks the result pixel by pixel. The camera tests build
 * objects, point a camera at a render texture, step the host once and read the texture back; the
 * screen tests read the whole frame instead. Further tests copy pixels from the active render
 * texture into images and check how bad sizes, depths and formats are corrected.
 * RenderTexture.Active is shared static state, so tests that copy from it set it first and clear
 * it afterwards.
 */
using System.Numerics;
using Engine.Imaging;
using Engine.Meshes;
using Engine.Scene3D;

namespace Engine.Tests;

public class SceneDrawingTests
{
    /// <summary>
    /// Hands the draw surface to a delegate, so a test can paint directly without a component of
    /// its own. Nothing is painted while Paint is null.
    /// </summary>
    private sealed class Painter : Component, IDrawPassParticipant
    {
        public Action<IDrawSurface>? Paint;

        public int DrawOrder => 0;

        public void Draw(IDrawSurface surface) => Paint?.Invoke(surface);
    }

    private static readonly Color Sky = new(10, 20, 200);

    /// <summary>
    /// Puts a 2-unit red box at the origin and the camera 6 units before it on the Z axis, so the
    /// box covers the centre of the picture but not its corners. The front face is at z = -1, 5
    /// units from the camera.
    /// </summary>
    private static (SceneCamera Camera, MeshView Model) Scene(int modelLayer = 0)
    {
        var cam = new SceneObject("Cam").AddComponent<SceneCamera>();
        cam.SceneObject.Pose.Position = new Vector3(0, 0, -6);
        cam.Background = Sky;
        var model = new SceneObject("Model") { Layer = modelLayer }.AddComponent<MeshView>();
        model.Mesh = MeshShapes.Box(new Vector3(2, 2, 2));
        model.Color = new Color(240, 0, 0);
        return (cam, model);
    }

    /// <summary>
    /// A layer is drawn when its bit is set in the mask: 1 &lt;&lt; 4 shows layer 4 but not layer
    /// 5, -1 has all bits set and 0 has none.
    /// </summary>
    [Theory]
    // mask, clear mode, model layer, expected centre: lit red, background, or what was there before (green).
    [InlineData(-1, ClearMode.SolidColor, 0, "model")]
    [InlineData(1 << 4, ClearMode.SolidColor, 4, "model")]
    [InlineData(1 << 4, ClearMode.SolidColor, 5, "background")]
    [InlineData(0, ClearMode.Sky, 0, "background")]
    [InlineData(0, ClearMode.Nothing, 0, "before")]
    [InlineData(0, ClearMode.DepthOnly, 0, "before")]
    [InlineData(-1, ClearMode.Nothing, 0, "model")]
    public void Camera_draws_its_layers_into_its_target_texture(int mask, ClearMode mode, int layer, string centre)
    {
        using var t = new TestHost();
        var (cam, _) = Scene(layer);
        var rt = new RenderTexture(64, 48) { Name = "rt", ClearColor = Color.Green };
        // Fills the texture with green beforehand, so that a clear mode which keeps the old
        // colours can be told from one that paints the background.
        Assert.True(rt.Render(s => s.Clear(Color.Green)));
        cam.TargetTexture = rt;
        cam.CullingMask = mask;
        cam.ClearMode = mode;
        t.Host.Step();
        var px = ScreenCapture.ReadRenderTexture(rt)!;
        var c = px.GetPixel(32, 24);
        switch (centre)
        {
            case "model":
                // Lighting changes the brightness, so red gets only a lower bound. Green and blue
                // must be exactly 0, because the model's colour has none of either.
                Assert.True(c.R > 80 && c.G == 0 && c.B == 0, $"centre {c.ToHex()}");
                break;
            case "background":
                Assert.Equal(Sky, c);
                break;
            default:
                Assert.Equal(Color.Green, c);
                break;
        }

        // The corners never show the model.
        Assert.Equal(mode is ClearMode.Nothing or ClearMode.DepthOnly ? Color.Green : Sky, px.GetPixel(1, 1));
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// The same scene is drawn with a 24-bit depth buffer, where the box must show, and with none,
    /// where the floor is expected to cover it.
    /// </summary>
    [Theory]
    [InlineData(24, true)]
    [InlineData(0, false)]
    public void A_box_far_out_on_a_big_floor_is_not_painted_over_by_it(int depthBits, bool boxShows)
    {
        using var t = new TestHost();
        var cam = new SceneObject("Cam").AddComponent<SceneCamera>();
        // From here the box is 23 units ahead and 2.5 lower, about 6.2 degrees off level, so the 6
        // degree tilt brings it near the middle of the picture.
        cam.SceneObject.Pose.Position = new Vector3(0, 3, -8);
        cam.SceneObject.Pose.Rotation = Placement.FromDegrees(new Vector3(6, 0, 0));
        cam.Background = Sky;
        var floor = new SceneObject("Floor").AddComponent<MeshView>();
        floor.Mesh = MeshShapes.Plane(60);
        floor.Color = new Color(120, 120, 120);
        // Without lighting the drawn colours equal the assigned ones, which the exact comparisons
        // below need.
        floor.Lit = false;
        var box = new SceneObject("Box").AddComponent<MeshView>();
        box.SceneObject.Pose.Position = new Vector3(0, 0.5f, 15);
        box.Mesh = MeshShapes.Box(Vector3.One);
        box.Color = new Color(240, 0, 0);
        box.Lit = false;
        var rt = new RenderTexture(160, 120, depthBits, RenderColorFormat.Rgba32);
        cam.TargetTexture = rt;
        t.Host.Step();
        var at = cam.WorldToPixel(box.SceneObject.Pose.Position)!.Value;
        // Makes sure the projected point lies well inside the 160 by 120 picture before it is used
        // as a pixel position.
        Assert.InRange(at.X, 10, 150);
        Assert.InRange(at.Y, 10, 110);
        var px = ScreenCapture.ReadRenderTexture(rt)!;
        Assert.Equal(new Color(120, 120, 120), px.GetPixel(80, 115)); // floor in front
        // Without a depth buffer the picture is painted far to near by whole triangles, and the
        // floor's big triangles (nearer on average) cover the box: the known limit of that mode.
        Assert.Equal(boxShows, px.GetPixel((int)at.X, (int)at.Y) == new Color(240, 0, 0));
    }

    [Fact]
    public void Field_of_view_and_distance_size_the_model_as_perspective_says()
    {
        using var t = new TestHost();
        var (cam, _) = Scene();
        var rt = new RenderTexture(200, 200);
        cam.TargetTexture = rt;
        cam.FieldOfView = 60;
        t.Host.Step();

        // The box's front face (z = -1, 5 units away) spans 2 / (2 * 5 * tan 30°) of the height.
        var expected = 200 * 2 / (2 * 5 * MathF.Tan(MathF.PI / 6));
        var px = ScreenCapture.ReadRenderTexture(rt)!;
        // Counts the rows of the middle column that are not background. The formula gives 400 /
        // 5.77, about 69.3 rows, and the 3 rows of slack allow for rounding at the edges.
        var rows = Enumerable.Range(0, 200).Count(y => px.GetPixel(100, y) != Sky);
        Assert.InRange(rows, expected - 3, expected + 3);

        // A pixel ray through the centre goes straight ahead.
        var (origin, dir) = cam.PixelRay(new Vector2(100, 100));
        Assert.Equal(new Vector3(0, 0, -6), origin);
        Assert.True(Vector3.Distance(dir, Vector3.UnitZ) < 1e-4f);
        // This point is the middle of the front face's top edge. It must land half the box height
        // above the centre, at about 100 - 34.6 = 65.4, as pixel rows count downwards.
        var onScreen = cam.WorldToPixel(new Vector3(0, 1, -1))!.Value;
        Assert.Equal(100 - (expected / 2), onScreen.Y, 1);
    }

    [Fact]
    public void Headless_screen_read_back_paints_the_frame_it_drew()
    {
        using var t = new TestHost();
        t.Host.ClearColor = new Color(10, 10, 10);
        var tex = new Texture(2, 2);
        // All four texels get the same colour, so the enlarged texture reads the same however it
        // is filtered.
        for (var i = 0; i < 4; i++)
        {
            tex.SetPixel(i % 2, i / 2, new Color(250, 220, 10));
        }

        new SceneObject("P").AddComponent<Painter>().Paint = s =>
        {
            s.FillRect(new Rect(100, 100, 200, 100), new Color(200, 30, 40));
            s.FillRect(new Rect(400, 100, 200, 100), new Color(30, 180, 60), 20);
            // The clip is 50 wide and the rectangle under it 200, so only x from 700 to 750 is
            // painted: 720 shows blue and 780 keeps the clear colour.
            s.PushClip(new Rect(700, 100, 50, 50));
            s.FillRect(new Rect(700, 100, 200, 200), new Color(40, 60, 220));
            s.PopClip();
            s.DrawTexture(tex, new Rect(0, 0, 2, 2), new Rect(100, 300, 64, 64), Color.White);
            // Alpha 128 over the clear colour 10 gives 255 * 128/255 + 10 * 127/255, about 132.98;
            // the check expects 132, with the fraction dropped.
            s.FillRect(new Rect(100, 500, 50, 50), new Color(255, 255, 255, 128));
        };
        t.Host.Step();
        var shot = ScreenCapture.ReadScreen()!;
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.Equal(new Color(200, 30, 40), shot.GetPixel(150, 150));
        Assert.Equal(new Color(30, 180, 60), shot.GetPixel(500, 150));
        Assert.Equal(new Color(10, 10, 10), shot.GetPixel(401, 101)); // rounded corner left clear
        Assert.Equal(new Color(40, 60, 220), shot.GetPixel(720, 120));
        Assert.Equal(new Color(10, 10, 10), shot.GetPixel(780, 120)); // clipped away
        Assert.Equal(new Color(250, 220, 10), shot.GetPixel(130, 330));
        Assert.Equal(new Color(132, 132, 132), shot.GetPixel(120, 520)); // half white over dark
        Assert.Equal(new Color(10, 10, 10), shot.GetPixel(20, 20));
    }

    [Fact]
    public void Headless_screen_read_back_shows_interface_text()
    {
        using var t = new TestHost();
        t.Host.ClearColor = Color.Black;
        var root = new SceneObject("Ui");
        root.AddComponent<Engine.UI.Canvas>();
        var o = new SceneObject("Text", root);
        // With anchors and pivot at zero, the position and size below place the label at x 10 to
        // 410 and y 10 to 70, the area scanned for lit pixels.
        o.Rect.AnchorMin = o.Rect.AnchorMax = o.Rect.Pivot = System.Numerics.Vector2.Zero;
        o.Rect.AnchoredPosition = new Vector2(10, 10);
        o.Rect.Size = new Vector2(400, 60);
        var label = o.AddComponent<Engine.UI.Label>();
        label.Text = "汉字 Text";
        label.FontSize = 40;
        label.Color = Color.White;
        t.Host.RunFrames(2);
        var shot = ScreenCapture.ReadScreen()!;
        var lit = 0;
        for (var y = 10; y < 70; y++)
        {
            for (var x = 10; x < 410; x++)
            {
                // Counts pixels brighter than half. The area has 400 * 60 = 24000 pixels, so the
                // upper bound of 12000 rejects a box that is more than half filled.
                lit += shot.GetPixel(x, y).R > 128 ? 1 : 0;
            }
        }

        Assert.InRange(lit, 300, 12000); // glyph pixels, not an empty or a filled box
        Assert.Equal(Color.Black, shot.GetPixel(600, 300));
    }

    [Fact]
    public void Pixel_images_read_the_active_target_and_keep_their_format()
    {
        using var t = new TestHost();
        var rt = new RenderTexture(8, 8);
        rt.Render(s =>
        {
            // The left half ends up with alpha 100 and the right half with alpha 0, so the reads
            // below can show whether alpha survives.
            s.Clear(new Color(0, 0, 0, 0));
            s.FillRect(new Rect(0, 0, 4, 8), new Color(255, 0, 0, 100));
        });
        // ReadPixels takes its source from this static property, and the finally block resets it
        // even when an assertion fails, so later tests don't inherit it.
        RenderTexture.Active = rt;
        try
        {
            var rgba = new PixelImage(8, 8, PixelLayout.Rgba32, mipmaps: false);
            Assert.True(rgba.ReadPixels(new Rect(0, 0, 8, 8), 0, 0));
            Assert.Equal(1, rgba.MipmapCount);
            Assert.Equal(100, rgba.GetPixel(1, 1).A);
            Assert.Equal(0, rgba.GetPixel(6, 1).A);

            var rgb = new PixelImage(8, 8, PixelLayout.Rgb24, mipmaps: true);
            Assert.True(rgb.ReadPixels(new Rect(0, 0, 8, 8), 0, 0));
            Assert.Equal(4, rgb.MipmapCount); // 8, 4, 2, 1
            // Rgb24 stores no alpha, so a pixel that was fully transparent in the source reads
            // back as opaque.
            Assert.Equal(255, rgb.GetPixel(6, 1).A);
            // Level 3 is the single-pixel level of an 8 by 8 image, and its first byte is red.
            var smallest = rgb.GetLevel(3);
            Assert.InRange(smallest[0], 40, 60); // half the pixels at 100/255 of red... averaged
        }
        finally
        {
            RenderTexture.Active = null;
        }
    }

    [Theory]
    [InlineData(0, 0, 8, 8, 0, 0)]
    [InlineData(-2, 3, 6, 10, 1, -1)]
    [InlineData(5, 5, 10, 10, 0, 0)]
    [InlineData(0, 0, 8, 8, 6, 7)]
    [InlineData(0, 0, 8, 8, -9, 0)]
    [InlineData(2, 1, 3, 2, 4, 4)]
    public void Read_rectangles_partly_outside_either_picture_copy_only_the_overlap(int sx, int sy, int w, int h, int dx, int dy)
    {
        using var t = new TestHost();
        var rt = new RenderTexture(8, 8);
        rt.Render(s =>
        {
            for (var y = 0; y < 8; y++)
            {
                for (var x = 0; x < 8; x++)
                {
                    // Each pixel gets its own colour, red from x and green from y, so a pixel
                    // copied from the wrong place is noticed.
                    s.FillRect(new Rect(x, y, 1, 1), new Color((byte)(x * 20 + 10), (byte)(y * 20 + 10), 0));
                }
            }
        });
        RenderTexture.Active = rt;
        var image = new PixelImage(8, 8, PixelLayout.Rgba32, mipmaps: false);
        // The call succeeds even when nothing overlaps, as with dx = -9, where a width of 8 ends
        // left of the image.
        Assert.True(image.ReadPixels(new Rect(sx, sy, w, h), dx, dy));
        RenderTexture.Active = null;
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                var (ox, oy) = (x - dx, y - dy); // offset inside the read rectangle
                var fx = sx + ox;
                var fy = sy + oy;
                // A pixel is copied only if it lies in the read rectangle and its source lies in
                // the texture. For (-2, 3, 6, 10, 1, -1), pixel (3, 0) has offset (2, 1) and reads
                // source (0, 4), while pixel (2, 0) would need source x = -1 and stays
                // transparent.
                var covered = ox >= 0 && oy >= 0 && ox < w && oy < h && fx is >= 0 and < 8 && fy is >= 0 and < 8;
                var want = covered ? new Color((byte)(fx * 20 + 10), (byte)(fy * 20 + 10), 0) : Color.Transparent;
                Assert.Equal(want, image.GetPixel(x, y));
            }
        }
    }

    /// <summary>
    /// Sizes are limited to 1 to 8192 for width and height separately: (100000, 3) becomes (8192,
    /// 3).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(-5, 10, 1, 10)]
    [InlineData(100000, 3, 8192, 3)]
    [InlineData(int.MaxValue, int.MinValue, 8192, 1)]
    public void Zero_and_huge_sizes_are_clamped_and_logged(int w, int h, int ew, int eh)
    {
        using var t = new TestHost();
        var rt = new RenderTexture(w, h, 24, RenderColorFormat.Rgba32);
        var image = new PixelImage(w, h, PixelLayout.Rgb24, mipmaps: true);
        Assert.Equal((ew, eh), (rt.Width, rt.Height));
        Assert.Equal((ew, eh), (image.Width, image.Height));
        // One error per object, the texture and the image, even when both width and height were
        // out of range.
        Assert.Equal(2, t.Errors.Count());
    }

    /// <summary>
    /// Expected corrections: 7 goes up to 16, a negative depth becomes 0 and anything as large as
    /// 99 drops to 32.
    /// </summary>
    [Theory]
    [InlineData(7, 16)]
    [InlineData(-1, 0)]
    [InlineData(99, 32)]
    public void Odd_depths_and_formats_are_mended_and_logged(int depth, int expected)
    {
        using var t = new TestHost();
        var rt = new RenderTexture(4, 4, depth, (RenderColorFormat)77);
        Assert.Equal(expected, rt.DepthBits);
        Assert.Equal(RenderColorFormat.Rgba32, rt.ColorFormat);
        // The depth and the format are each reported once.
        Assert.Equal(2, t.Errors.Count());
    }

    [Fact]
    public void Released_render_textures_draw_nothing()
    {
        using var t = new TestHost();
        var rt = new RenderTexture(4, 4);
        RenderTexture.Active = rt;
        rt.Release();
        // Releasing the active texture also clears Active, so nothing goes on reading from it.
        Assert.Null(RenderTexture.Active);
        // Drawing into a released texture is refused with false instead of an exception, and the
        // whole sequence logs a single error.
        Assert.False(rt.Render(s => s.Clear(Color.White)));
        Assert.Single(t.Errors);
    }
}
