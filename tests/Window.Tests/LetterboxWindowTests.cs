/*
 * Resizes a real window to shapes that differ from the 1280x720 design and checks scale, bars,
 * button positions and clicks. The scene is a backdrop plus five buttons, each with its own click
 * counter. The test waits for the new size, takes one screenshot for all the pixel checks, then
 * has xdotool click each button in turn. The host must keep stepping throughout, since the resize,
 * the tool's requests and the clicks are only seen while frames run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Window.Tests;

/// <summary>The design fitted into real windows of other shapes: drawn whole between bars that show the background, and real clicks land on what is drawn under them.</summary>
public class LetterboxWindowTests
{
    private static readonly Color Backdrop = new(15, 27, 45);
    private static readonly Color Key = new(240, 90, 40);

    /// <summary>
    /// The scale is the smaller of the two ratios. 800x600 gives 0.625, a design 800x450 with 150
    /// pixels of height left over; 1270x480 gives 0.667 and spare width; 1600x720 gives 1 and 320
    /// pixels of spare width.
    /// </summary>
    [WindowTheory]
    [InlineData(800, 600)]
    [InlineData(1270, 480)]
    [InlineData(1600, 720)]
    public void A_resized_window_shows_the_whole_design_and_maps_clicks_into_it(int width, int height)
    {
        using var tmp = new TempFolder();
        // The random part lets the search by title further down find this window and no other.
        var title = "letterbox-" + Guid.NewGuid().ToString("N")[..8];
        using var host = new WindowHost(new HostOptions { WritableDataPath = tmp.Sub("w"), PackagedDataPath = tmp.Sub("p"), LogToConsole = false }, new WindowOptions { Title = title });
        var root = new SceneObject("UI");
        var canvas = root.AddComponent<Canvas>();
        var back = new SceneObject("Backdrop", root);
        back.Rect.Stretch();
        // The bar check below needs this object drawn beyond the design's own rectangle;
        // stretching it over its parent is not what that check is about.
        back.AddComponent<WindowFill>();
        back.AddComponent<Panel>().Color = Backdrop;

        // A button in each corner of the 1280x720 design, and one in its middle.
        var clicks = new Dictionary<string, int>();
        var buttons = new List<SceneObject>();
        // Positions are top left corners of 120x60 buttons: 1160 is 1280 - 120, 660 is 720 - 60,
        // and the middle one is at half of each.
        foreach (var (name, x, y) in new[] { ("TopLeft", 0f, 0f), ("TopRight", 1160f, 0f), ("BottomLeft", 0f, 660f), ("BottomRight", 1160f, 660f), ("Middle", 580f, 330f) })
        {
            var o = new SceneObject(name, root);
            o.Rect.AnchorMin = o.Rect.AnchorMax = o.Rect.Pivot = Vector2.Zero;
            o.Rect.AnchoredPosition = new Vector2(x, y);
            o.Rect.Size = new Vector2(120, 60);
            o.AddComponent<Panel>().Color = Key;
            clicks[name] = 0;
            // The loop gives each pass its own name variable, so each listener raises its own
            // button's counter.
            o.AddComponent<Button>().AddClickListener(() => clicks[name]++);
            buttons.Add(o);
        }

        host.Resize(width, height);
        var watch = Stopwatch.StartNew();
        // The new size may take some frames to arrive. On a timeout the loop just ends, and the
        // assertion after it reports the size that was reached.
        while ((Platform.ScreenWidth != width || Platform.ScreenHeight != height) && watch.Elapsed.TotalSeconds < 10)
        {
            host.Step();
        }

        Assert.Equal((width, height), (Platform.ScreenWidth, Platform.ScreenHeight));
        host.RunFrames(2);
        var shot = Shot(host, tmp);
        Assert.Equal(width, shot.Width);
        var vp = canvas.PixelViewport;
        // Half a pixel of slack on each side allows for rounding in the scaled viewport.
        Assert.True(vp.X >= -0.5f && vp.Y >= -0.5f && vp.Right <= width + 0.5f && vp.Bottom <= height + 0.5f, $"the design {vp} leaves the {width}x{height} window");
        Assert.Equal(Math.Min(width / 1280f, height / 720f), canvas.PixelScale, 3);

        // The bars (left of the design, or above it) show the background, not the window's clear colour.
        var bar = vp.X >= 4 ? new Vector2(vp.X / 2, height / 2f) : new Vector2(width / 2f, vp.Y / 2);
        // Bars thinner than 4 pixels are not sampled. Otherwise the point is halfway into the bar:
        // with vp.Y at 75 in the 800x600 window it is (400, 37).
        if (vp.X >= 4 || vp.Y >= 4)
        {
            AssertNear(Backdrop, shot.GetPixel((int)bar.X, (int)bar.Y));
        }

        var window = Tool(host, "search", "--sync", "--name", "^" + title + "$").Trim().Split('\n')[0];
        foreach (var b in buttons)
        {
            // Drawn where the design puts it, inside the window, and clicked there by a real pointer.
            var at = host.ScreenPointOf(b);
            Assert.InRange(at.X, 0, width - 1);
            Assert.InRange(at.Y, 0, height - 1);
            var near = UiTree.Bounds(b.LayoutRect, canvas.ToScreen);
            // Two opposite corners, each 3 pixels inside the edge, pin down both the place and the
            // size of the drawn button.
            AssertNear(Key, shot.GetPixel((int)(near.X + 3), (int)(near.Y + 3)));
            AssertNear(Key, shot.GetPixel((int)(near.Right - 3), (int)(near.Bottom - 3)));
            Tool(host, "mousemove", "--window", window, Num(at.X), Num(at.Y), "click", "1");
            var wait = Stopwatch.StartNew();
            // Waits for this button's own counter. A timeout is not reported here but by the final
            // check, which still finds 0.
            while (clicks[b.Name] == 0 && wait.Elapsed.TotalSeconds < 10)
            {
                host.Step();
            }
        }

        // Exactly one each: a click that landed on the wrong button would leave one counter at 0
        // and raise another to 2.
        Assert.All(clicks, c => Assert.Equal(1, c.Value));
    }

    private static Texture Shot(WindowHost host, TempFolder tmp)
    {
        var path = Path.Combine(tmp.Path, "shot.png");
        Assert.True(host.SaveScreenshot(path));
        return Engine.Imaging.ImageCodec.Load(path)!;
    }

    private static string Num(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    private static void AssertNear(Color expected, Color actual, int tolerance = 10) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance, $"expected {expected}, got {actual}");

    // Runs xdotool while the window keeps running frames, so the window answers the tool's requests.
    private static string Tool(WindowHost host, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var tool = Process.Start(start)!;
        // Reading starts before the wait, so a full output pipe cannot keep the tool from exiting.
        var output = tool.StandardOutput.ReadToEndAsync();
        var watch = Stopwatch.StartNew();
        while (!tool.HasExited && watch.Elapsed.TotalSeconds < 20)
        {
            host.Step();
        }

        Assert.True(tool.HasExited, "xdotool did not finish");
        Assert.Equal(0, tool.ExitCode);
        return output.Result;
    }
}
