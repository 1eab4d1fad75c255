/*
 * Builds the gallery scene in a real window, then proves from saved screenshots that it was drawn
 * in the right colours and places. Each test creates the host first, then calls Prepare, which
 * builds the scene and sets the colours that CheckPixels looks for, and runs frames before taking
 * a shot. Layout positions are in canvas units and become screenshot pixels by multiplying with
 * the canvas's PixelScale. No offset is added, so these checks need a window in which the design
 * starts at the top left corner.
 */
using System.Numerics;
using Engine;
using Engine.Imaging;
using Engine.Raylib;
using Engine.UI;
using Launcher.Desktop;

namespace Window.Tests;

public class GalleryWindowTests
{
    /// <summary>
    /// The three test colours are far apart, so a pixel matching one within the tolerances used
    /// here cannot match another.
    /// </summary>
    private static readonly Color ButtonColor = new(0, 200, 120);
    private static readonly Color FillColor = new(250, 120, 0);
    private static readonly Color TextColor = new(255, 0, 255);

    [WindowFact]
    public void Gallery_screenshot_shows_button_slider_fill_and_chinese_text_in_the_chosen_colours()
    {
        using var tmp = new TempFolder();
        using var host = new WindowHost(new HostOptions { WritableDataPath = tmp.Sub("w"), PackagedDataPath = tmp.Sub("p"), LogToConsole = false });
        var (root, text) = Prepare();
        host.RunFrames(60);

        var shot = Shot(host, tmp);
        CheckPixels(shot, root, text, host);

        // Clicking the button runs its listener, and the console shows the log line in red.
        var button = root.FindChild("Page/Controls/Primary")!;
        var at = host.ScreenPointOf(button);
        // All three events are queued before any frame runs; the two frames that follow must be
        // enough for the listener to update the status text.
        host.Input.Enqueue(new PointerEvent(PointerEventKind.Move, at));
        host.Input.Enqueue(new PointerEvent(PointerEventKind.Down, at));
        host.Input.Enqueue(new PointerEvent(PointerEventKind.Up, at));
        host.RunFrames(2);
        Assert.Equal("点击次数 Clicks: 1", root.FindChild("Page/Controls/Status")!.GetComponent<Label>()!.Text);
        var after = Shot(host, tmp);
        // This area is in screenshot pixels, not canvas units. A tolerance of 60 accepts red from
        // 195 up with green and blue up to 60, which lets in the softened edges of the letters.
        Assert.True(CountNear(after, new Rect(10, 15, 850, 60), new Color(255, 0, 0), 60) > 30, "console line not drawn");
    }

    [WindowFact]
    public void Gallery_scales_to_a_1920_by_1080_window()
    {
        using var tmp = new TempFolder();
        using var host = new WindowHost(new HostOptions { WritableDataPath = tmp.Sub("w"), PackagedDataPath = tmp.Sub("p"), LogToConsole = false });
        var (root, text) = Prepare();
        host.Resize(1920, 1080);
        host.RunFrames(30);
        Assert.Equal(1920, Platform.ScreenWidth);
        // 1920 / 1280 and 1080 / 720 both give 1.5, so the design fills this window exactly.
        Assert.Equal(1.5f, root.GetComponent<Canvas>()!.PixelScale, 3);
        var shot = Shot(host, tmp);
        Assert.Equal(1920, shot.Width);
        CheckPixels(shot, root, text, host);
    }

    private static (SceneObject Root, Label Text) Prepare()
    {
        var root = GalleryScene.Build();
        root.FindChild("Page/Controls/Primary")!.GetComponent<Panel>()!.Color = ButtonColor;
        var slider = root.FindChild("Page/Controls/Slider")!.GetComponent<Slider>()!;
        slider.FillColor = FillColor;
        // CheckPixels depends on this value: it samples at 0.3 of the width, inside the fill, and
        // just past 0.6.
        slider.Value = 0.6f;
        var text = root.FindChild("Page/Text/Paragraph")!.GetComponent<Label>()!;
        text.Text = "中文显示测试，汉字清晰";
        text.Color = TextColor;
        text.FontSize = 24;
        return (root, text);
    }

    private static Texture Shot(WindowHost host, TempFolder tmp)
    {
        // A new name for each shot, because one test saves two into the same folder.
        var path = Path.Combine(tmp.Path, Guid.NewGuid().ToString("N") + ".png");
        Assert.True(host.SaveScreenshot(path));
        return ImageCodec.Load(path)!;
    }

    private static void CheckPixels(Texture shot, SceneObject root, Label text, WindowHost host)
    {
        var k = root.GetComponent<Canvas>()!.PixelScale;
        var button = root.FindChild("Page/Controls/Primary")!.LayoutRect;
        WindowHostTests.AssertNear(ButtonColor, Pixel(shot, new Vector2(button.X + 6, button.Center.Y), k));

        var slider = root.FindChild("Page/Controls/Slider")!.LayoutRect;
        WindowHostTests.AssertNear(FillColor, Pixel(shot, new Vector2(slider.X + (slider.Width * 0.3f), slider.Center.Y), k));
        // 30 units past the end of the fill and 12 above the slider, where the card behind it must
        // show.
        WindowHostTests.AssertNear(GalleryScene.Card, Pixel(shot, new Vector2(slider.X + (slider.Width * 0.6f) + 30, slider.Y - 12), k));

        // The Chinese line: plenty of pixels in the text colour, all inside the label's first line.
        var line = text.SceneObject.LayoutRect;
        var lineRect = new Rect(line.X * k, line.Y * k, line.Width * k, text.Layout.LineHeight * k);
        var inLine = CountNear(shot, lineRect, TextColor, 40);
        // Text covers an area, so the limit grows with the square of the scale: 150 pixels at 1,
        // 337.5 at 1.5.
        Assert.True(inLine > 150 * k * k, $"only {inLine} text pixels");
        // Starts one line height under the first line's bottom: with 30-pixel lines, the first
        // covers 0 to 30 and this band 60 to 90.
        var below = new Rect(lineRect.X, lineRect.Bottom + (text.Layout.LineHeight * k), lineRect.Width, lineRect.Height);
        Assert.Equal(0, CountNear(shot, below, TextColor, 40));
        _ = host;
    }

    private static Color Pixel(Texture shot, Vector2 canvasPoint, float k) => shot.GetPixel((int)(canvasPoint.X * k), (int)(canvasPoint.Y * k));

    private static int CountNear(Texture shot, Rect r, Color c, int tolerance)
    {
        var n = 0;
        // The bounds are cut to the picture, so a rectangle wholly outside it counts 0 instead of
        // reading a pixel that does not exist.
        for (var y = Math.Max(0, (int)r.Y); y < Math.Min(shot.Height, (int)r.Bottom); y++)
        {
            for (var x = Math.Max(0, (int)r.X); x < Math.Min(shot.Width, (int)r.Right); x++)
            {
                var p = shot.GetPixel(x, y);
                if (Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance)
                {
                    n++;
                }
            }
        }

        return n;
    }
}
