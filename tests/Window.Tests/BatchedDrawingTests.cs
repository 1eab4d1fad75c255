/*
 * Draws the same scene twice in a real window, first call by call and then in batches, and
 * requires identical pixels. The tests differ only in the scene: the control gallery, seeded
 * random shapes, or a launch panel in each preview state. All of them end in `AssertSamePixels`,
 * which switches the surface's mode, takes both screenshots and restores the host. Nothing in a
 * scene may move by itself between the two pictures, or the comparison fails for reasons unrelated
 * to batching.
 */
using System.Numerics;
using Engine;
using Engine.Imaging;
using Engine.Raylib;
using Engine.UI;
using Launcher.Desktop;

namespace Window.Tests;

/// <summary>
/// Fills and pictures drawn in batches (one vertex buffer, shapes that do not overlap regrouped
/// into runs of one texture and clip, each rounded corner's points stored once) put exactly the
/// pixels on the screen that drawing every call in turn through Raylib does.
/// </summary>
public class BatchedDrawingTests
{
    [WindowFact]
    public void The_gallery_drawn_in_batches_matches_drawing_call_by_call()
    {
        using var tmp = new TempFolder();
        using var host = Open(tmp, "batched-gallery");
        var gallery = GalleryScene.Build();
        foreach (var sweep in gallery.GetComponentsInChildren<GalleryProgress>(includeInactive: true))
        {
            sweep.Enabled = false; // the one thing that moves on its own
        }

        host.RunFrames(5);
        AssertSamePixels(host, tmp.Path);
    }

    // Fractional places and sizes, every corner radius the controls use and more, half-transparent
    // colours over each other, pictures stretched, 9-sliced, rotated and flipped (a camera's picture).
    [WindowTheory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Shapes_and_pictures_in_odd_places_drawn_in_batches_match_drawing_call_by_call(int seed)
    {
        using var tmp = new TempFolder();
        using var host = Open(tmp, "batched-shapes");
        var root = new SceneObject("UI");
        root.AddComponent<Canvas>();
        // The seed fixes the whole scene, so a failure can be repeated. Adding or removing a call
        // to `rnd` changes every shape after it.
        var rnd = new Random(seed);
        var picture = new Texture(24, 16) { Name = "Stripes" };
        for (var i = 0; i < 24 * 16; i++)
        {
            // The byte casts wrap: at i = 24 red is 264 - 256 = 8, and at i = 86 green is -3 + 256
            // = 253. Alpha cycles through 120, 160, 200 and 240.
            picture.SetPixel(i % 24, i / 24, new Color((byte)(i * 11), (byte)(255 - (i * 3)), (byte)(i % 7 * 30), (byte)(120 + (i % 4 * 40))));
        }

        var sharp = new Texture(8, 8) { Name = "Sharp", Smooth = false };
        for (var i = 0; i < 64; i++)
        {
            // The parity equals that of x + y, which gives a checkerboard: i = 7 (7, 0) and i = 8
            // (0, 1) are both odd and get the same colour.
            sharp.SetPixel(i % 8, i / 8, (i + (i / 8)) % 2 == 0 ? new Color(250, 250, 250) : new Color(20, 30, 200, 200));
        }

        var target = new RenderTexture(64, 64) { Name = "Drawn", ClearColor = new Color(40, 160, 90) };
        for (var i = 0; i < 240; i++)
        {
            // Sizes run from 0.5 up to 180.5 by 90.5 at fractional positions, so edges fall
            // between pixels and many of the 240 shapes overlap.
            var o = GalleryScene.Box(root, "S" + i, (float)(rnd.NextDouble() * 1200), (float)(rnd.NextDouble() * 660), 0.5f + (float)(rnd.NextDouble() * 180), 0.5f + (float)(rnd.NextDouble() * 90));
            // Alpha is at least 40, so every shape leaves a trace where it lies.
            var colour = new Color((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(40, 256));
            switch (i % 6)
            {
                case 0 or 1:
                    var p = o.AddComponent<Panel>();
                    p.Color = colour;
                    p.CornerRadius = (float)(rnd.NextDouble() * 60);
                    break;
                case 2:
                    var s = o.AddComponent<Slider>();
                    s.Value = (float)rnd.NextDouble();
                    break;
                case 3:
                    var img = o.AddComponent<Panel>();
                    // The two choices are linked: i = 3, 15, 27 take the striped picture with a
                    // 9-slice border, while i = 9, 21, 33 take the sharp one without a border.
                    img.Texture = i % 4 == 1 ? sharp : picture;
                    img.Border = i % 12 == 3 ? new Vector4(4, 3, 5, 2) : Vector4.Zero;
                    img.Color = colour;
                    break;
                case 4:
                    // i = 16, 40, 64 show the render texture and the other values the striped
                    // picture. Rotation follows its own cycle, so i = 10 is a rotated picture, i =
                    // 16 an upright render texture and i = 40 a rotated one.
                    o.AddComponent<TextureView>().Texture = i % 8 == 0 ? target.Picture : picture;
                    o.Rect.Rotation = i % 5 == 0 ? (float)(rnd.NextDouble() * 90) : 0;
                    break;
                default:
                    var l = o.AddComponent<Label>();
                    l.Text = i % 2 == 0 ? "汉字 Batch" : "Row 行";
                    l.FontSize = 6 + (float)(rnd.NextDouble() * 30);
                    l.Color = colour;
                    break;
            }
        }

        // Gives the render texture its content before the frames that show it.
        host.RaylibSurface.RenderInto(target, s => s.FillRect(new Rect(8, 8, 40, 20), new Color(250, 200, 30), 6));
        host.RunFrames(5);
        AssertSamePixels(host, tmp.Path);
    }

    /// <summary>Draws the current scene in full call by call, then in batches, and compares the two pictures pixel for pixel.</summary>
    internal static void AssertSamePixels(WindowHost host, string folder)
    {
        var retained = host.RetainsDrawing;
        // Retained drawing is switched off so that both pictures are drawn in full; reusing an
        // earlier drawing would make the comparison meaningless.
        host.RetainsDrawing = false;
        try
        {
            host.RaylibSurface.Batching = false;
            var reference = Shot(host, folder, "call-by-call.png");
            // Read before the second shot, so it still describes the unbatched drawing.
            var calls = host.RaylibSurface.DrawCalls;
            host.RaylibSurface.Batching = true;
            var batched = Shot(host, folder, "batched.png");
            Assert.Equal(calls, host.RaylibSurface.DrawCalls);
            // Without this check the test would also pass if batching never took place, as both
            // pictures would then be drawn the same way.
            Assert.True(host.RaylibSurface.BatchDraws > 0, "nothing was drawn in batches");
            Assert.Equal(reference.Width, batched.Width);
            Assert.Equal(reference.Height, batched.Height);
            var differ = 0;
            var first = (X: -1, Y: -1);
            for (var i = 0; i < reference.Pixels.Length; i++)
            {
                // The counter goes up only for values that differ, so `first` is set once, at the
                // first difference.
                if (reference.Pixels[i] != batched.Pixels[i] && differ++ == 0)
                {
                    // Each pixel has four channel values. At width 1280, i = 5130 is pixel 1282,
                    // which is x = 2, y = 1.
                    first = (i / 4 % reference.Width, i / 4 / reference.Width);
                }
            }

            Assert.True(differ == 0, $"{differ} channel values differ from drawing call by call, the first at {first}");
        }
        finally
        {
            // Batching is left on whatever it was before, while `RetainsDrawing` gets its earlier
            // value back. Both happen even when an assertion fails.
            host.RaylibSurface.Batching = true;
            host.RetainsDrawing = retained;
        }
    }

    private static WindowHost Open(TempFolder tmp, string title) =>
        new(new HostOptions { WritableDataPath = tmp.Sub("w"), PackagedDataPath = tmp.Sub("p"), LogToConsole = false }, new WindowOptions { Title = title });

    /// <summary>
    /// Both pictures go through the same save and load, so the comparison is between decoded files,
    /// which also stay in the folder until it is removed.
    /// </summary>
    private static Texture Shot(WindowHost host, string folder, string name)
    {
        var path = Path.Combine(folder, name);
        Assert.True(host.SaveScreenshot(path));
        return ImageCodec.Load(path)!;
    }
}

/// <summary>Each launch panel from built content, drawn in batches, matches drawing it call by call.</summary>
[Collection(BuiltContentCollection.Name)]
public sealed class BatchedPanelTests
{
    private readonly BuiltContent _content;

    public BatchedPanelTests(BuiltContent content) => _content = content;

    /// <summary>
    /// Yields one test case per preview state, so a state added to `PanelPreview` is covered
    /// without a change here.
    /// </summary>
    public static TheoryData<string> States => new(PanelPreview.States);

    [WindowTheory]
    [MemberData(nameof(States))]
    public void The_panel_drawn_in_batches_matches_drawing_call_by_call(string state)
    {
        using var run = new PanelWindowTests.ShowRun(new PanelPreview(state, _content.Root), 1280, 720, "batched-" + state);
        // The screenshots go into the preview's own writable folder.
        BatchedDrawingTests.AssertSamePixels(run.Host, run.Preview.Writable);
    }
}
