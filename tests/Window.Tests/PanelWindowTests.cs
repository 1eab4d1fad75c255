/*
 * Draws launcher panel states in a real window and judges them by pixels read from a saved
 * screenshot. A test calls Show, whose ShowRun clears what an earlier run left, opens a
 * WindowHost, starts the PanelPreview and steps frames until it is ready. The test then finds
 * controls in the live object tree, converts their canvas rectangles to screen pixels, and samples
 * colours with AssertNear or counts text pixels with CountNear. The panel singletons, loaded
 * bundles and download URL are shared by the whole process, so runs must not overlap and a run
 * must be disposed before the next begins.
 */
using System.Diagnostics;
using Engine;
using Engine.Imaging;
using Engine.Raylib;
using Engine.UI;
using Launcher.Desktop;

namespace Window.Tests;

/// <summary>Each launch panel state as the desktop program's --show draws it from built content, checked by its pixels.</summary>
[Collection(BuiltContentCollection.Name)]
public sealed class PanelWindowTests
{
    private static readonly Color Primary = new(0x2F, 0x80, 0xED);
    private static readonly Color Secondary = new(0xEA, 0xF2, 0xFD);
    private static readonly Color Surface = new(255, 255, 255);
    private static readonly Color Body = new(0x1F, 0x29, 0x37);
    private readonly BuiltContent _content;

    public PanelWindowTests(BuiltContent content) => _content = content;

    // State, then the dialog's button groups that must be drawn in their fill colours.
    [WindowTheory]
    [InlineData("notice1", "ButtonTwo")]
    [InlineData("notice2", "ButtonOne,ButtonThree")]
    [InlineData("notice3", "ButtonOne,ButtonTwo,ButtonThree")]
    public void The_general_dialog_draws_its_card_its_shown_buttons_and_a_chinese_title(string state, string shown)
    {
        using var run = Show(state);
        var dialog = run.Preview.Screen!.Notice!;
        var shot = run.Shot();
        var card = dialog.FindChild("BgRoot")!.LayoutRect;
        AssertNear(Surface, run.Pixel(shot, card.X + 20, card.Y + 20));
        foreach (var group in new[] { "ButtonOne", "ButtonTwo", "ButtonThree" })
        {
            var rect = dialog.FindChild("ContentRoot/" + group + "/Button")!.LayoutRect;
            // A group that is not shown leaves the white card visible at its place, so Surface is
            // expected there. For notice2 the three groups give Secondary, Surface and Primary in
            // that order.
            var expected = !shown.Split(',').Contains(group) ? Surface : group == "ButtonOne" ? Secondary : Primary;
            AssertNear(expected, run.Pixel(shot, rect.X + 14, rect.Center.Y));
        }

        var title = dialog.FindChild("BgRoot/BgParent/WinTitle")!.GetComponent<Label>()!;
        Assert.NotEmpty(title.Text);
        // Glyph edges blend with the card, so pixels near the text colour are counted instead of
        // one point being sampled. The minimum is an area in canvas units and grows with the
        // square of the scale: at 1.5 it is 120 * 2.25 = 270 pixels.
        Assert.True(CountNear(shot, run.OnScreen(title.SceneObject.LayoutRect), Body, 40) > 120 * run.K * run.K, "the title's glyphs are not drawn");
    }

    [WindowFact]
    public void The_loading_panel_draws_the_bar_filled_to_its_value_and_the_status_line()
    {
        using var run = Show("loading");
        var shot = run.Shot();
        var bar = UILauncher.Instance.slider!.SceneObject.LayoutRect;
        Assert.Equal(0.62f, UILauncher.Instance.slider.Value, 3);
        // The value is 0.62, so the points at 30% and 60% of the width lie in the fill and the one
        // at 80% lies past its end. The 60% point is close to the end, so a bar drawn clearly too
        // short fails.
        AssertNear(Primary, run.Pixel(shot, bar.X + (bar.Width * 0.3f), bar.Center.Y));
        AssertNear(Primary, run.Pixel(shot, bar.X + (bar.Width * 0.6f), bar.Center.Y));
        var rest = run.Pixel(shot, bar.X + (bar.Width * 0.8f), bar.Center.Y);
        Assert.True(rest.B < 160 && rest.R < 120, $"the unfilled part is drawn as {rest}");
        var status = UILauncher.Instance.statusText!.SceneObject.LayoutRect;
        Assert.True(CountNear(shot, run.OnScreen(status), new Color(255, 255, 255), 70) > 150 * run.K * run.K, "the status line is not drawn");
    }

    [WindowFact]
    public void The_update_notes_dialog_draws_one_row_per_note_and_its_two_buttons()
    {
        using var run = Show("updatenotes");
        var shot = run.Shot();
        var rows = UpdateUINoticeTip.Instance.txtFather!.Children;
        Assert.Equal(6, rows.Count);
        var first = rows[0].GetComponentInChildren<Label>()!.SceneObject.LayoutRect;
        Assert.True(CountNear(shot, run.OnScreen(first), Body, 50) > 150 * run.K * run.K, "the first note is not drawn");
        var one = UpdateUINoticeTip.Instance.buttonOne!.SceneObject.LayoutRect;
        var two = UpdateUINoticeTip.Instance.buttonTwo!.SceneObject.LayoutRect;
        AssertNear(Secondary, run.Pixel(shot, one.X + 14, one.Center.Y));
        AssertNear(Primary, run.Pixel(shot, two.X + 14, two.Center.Y));
    }

    // The reference size, a larger 16:9 window, a 4:3 one and two that cut the old layout (the
    // right third at 800x600, the bottom at 1270x480): the card stays whole and readable.
    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(1270, 480)]
    public void The_consent_panel_draws_the_agreement_text_in_its_card_with_both_buttons(int width, int height)
    {
        using var run = Show("consent", width, height);
        Assert.Equal(width, Platform.ScreenWidth);
        // The layout rectangle is in canvas units and must become window pixels before it is held
        // against the window's edges. The colour checks further down read single points and would
        // not notice a card cut off elsewhere.
        var cardOnScreen = run.OnScreen(SceneObject.FindFirst<ProtocolAgreenMent>()!.xieyi_yonghu!.GetChild(0).LayoutRect);
        Assert.True(cardOnScreen.X >= 0 && cardOnScreen.Y >= 0 && cardOnScreen.Right <= width && cardOnScreen.Bottom <= height, $"the card {cardOnScreen} leaves the {width}x{height} window");
        var shot = run.Shot();
        var consent = SceneObject.FindFirst<ProtocolAgreenMent>()!;
        Assert.True(consent.xieyi_yonghu!.ActiveInHierarchy);
        var viewport = consent.yonghuText!.SceneObject.Parent!.Parent!.LayoutRect;
        Assert.True(CountNear(shot, run.OnScreen(viewport), Body, 50) > 2000 * run.K * run.K, "the agreement text is not drawn");
        var agree = consent.buttonAgree1!.SceneObject.LayoutRect;
        var cancel = consent.buttonCancel!.SceneObject.LayoutRect;
        AssertNear(Primary, run.Pixel(shot, agree.X + 14, agree.Center.Y));
        AssertNear(Secondary, run.Pixel(shot, cancel.X + 14, cancel.Center.Y));
        var card = consent.xieyi_yonghu.GetChild(0).LayoutRect;
        AssertNear(Surface, run.Pixel(shot, card.X + 16, card.Bottom - 16));

        // Text below the viewport is clipped: the strip between the list and the buttons stays white.
        var strip = new Rect(viewport.X, viewport.Bottom + 22, viewport.Width, 12);
        Assert.Equal(0, CountNear(shot, run.OnScreen(strip), Body, 50));
    }

    private ShowRun Show(string state, int width = 1280, int height = 720) => new(new PanelPreview(state, _content.Root), width, height);

    /// <summary>
    /// Compares red, green and blue one by one and ignores alpha. With the default tolerance a
    /// channel expected at 237 passes from 225 to 249.
    /// </summary>
    private static void AssertNear(Color expected, Color actual, int tolerance = 12) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Counts pixels whose red, green and blue all lie within the tolerance. The rectangle is in
    /// screen pixels and is cut down to the texture; its edges are truncated and the right and
    /// bottom ones excluded, so X 10.6 to Right 20.4 reads columns 10 to 19. A rectangle wholly
    /// outside the picture gives 0.
    /// </summary>
    internal static int CountNear(Texture shot, Rect r, Color c, int tolerance)
    {
        var n = 0;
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

    /// <summary>A window showing one preview state until disposed.</summary>
    internal sealed class ShowRun : IDisposable
    {
        public ShowRun(PanelPreview preview, int width, int height, string? title = null)
        {
            Preview = preview;
            var options = preview.Options;
            options.LogToConsole = false;
            // Singletons and bundles of an earlier run are dropped before the new window exists.
            // Otherwise the tests, which read UILauncher.Instance and UpdateUINoticeTip.Instance,
            // could find the previous run's panel.
            UILauncher.Release();
            UINoticeTip.Release();
            UpdateUINoticeTip.Release();
            Bundle.UnloadAll(false);
            Host = new WindowHost(options, new WindowOptions { Title = title ?? "Launcher" });
            if (width != 1280 || height != 720)
            {
                Host.Resize(width, height);
            }

            preview.Start();
            var watch = Stopwatch.StartNew();
            // The preview becomes ready as the window advances, so frames are stepped by hand. The
            // 20 second limit turns a state that never arrives into a failed assertion instead of
            // an endless loop.
            while (!preview.Ready && watch.Elapsed.TotalSeconds < 20)
            {
                Host.Step();
            }

            Assert.True(preview.Ready, "the state did not come on screen");
            Host.RunFrames(3);
        }

        public PanelPreview Preview { get; }

        public WindowHost Host { get; }

        public float K => Canvas.PixelScale;

        public Canvas Canvas => Preview.Screen!.MainCanvas!.GetComponent<Canvas>()!;

        /// <summary>A rectangle in canvas units where the letterboxed design puts it on the screen.</summary>
        public Rect OnScreen(Rect r) => UiTree.Bounds(r, Canvas.ToScreen);

        /// <summary>The shot's pixel under a point in canvas units.</summary>
        public Color Pixel(Texture shot, float x, float y)
        {
            // ToScreen carries both scale and letterbox offset, so callers pass plain layout
            // coordinates. The result is truncated to a whole pixel.
            var p = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(x, y), Canvas.ToScreen);
            return shot.GetPixel((int)p.X, (int)p.Y);
        }

        public Texture Shot()
        {
            var path = Path.Combine(Preview.Writable, "shot.png");
            Assert.True(Host.SaveScreenshot(path));
            return ImageCodec.Load(path)!;
        }

        public void Dispose()
        {
            // The window closes before the bundles are unloaded. The download URL is static, so it
            // is cleared here to keep it from reaching the next run.
            Host.Dispose();
            Bundle.UnloadAll(false);
            URLSetting.RES_DOWNLOAD_URL = null;
            Preview.CleanUp();
        }
    }
}
