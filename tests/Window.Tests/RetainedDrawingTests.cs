/*
 * Checks that partial redrawing gives the same picture as drawing everything. A test builds a
 * scene in a WindowHost, steps until a frame is skipped, makes a change, and waits for the picture
 * to come to rest again. It then saves one screenshot with retained drawing on, switches
 * RetainsDrawing off, saves a second and compares the two. The theory does this for one named
 * change at a time through the nested Scene, and also limits how much of the screen may be
 * redrawn; the gallery test does it after real pointer events.
 */
using System.Numerics;
using Engine;
using Engine.Imaging;
using Engine.Raylib;
using Engine.Text;
using Engine.UI;

namespace Window.Tests;

/// <summary>
/// The window draws again only what changed: after one change the picture it shows is the one a
/// full redraw gives, pixel for pixel, and a frame with no change draws and presents nothing.
/// </summary>
public class RetainedDrawingTests
{
    // What changes, and whether the redraw must stay a part of the screen (not all of it).
    [WindowTheory]
    [InlineData("text", true)]
    [InlineData("colour", true)]
    [InlineData("picture", true)]
    [InlineData("hover", true)]
    [InlineData("press", true)]
    [InlineData("move", true)]
    [InlineData("rotate", true)]
    [InlineData("hide", true)]
    [InlineData("add", true)]
    [InlineData("slider", true)]
    [InlineData("two corners", true)]
    [InlineData("resize", false)]
    [InlineData("everything, then text", false)]
    public void After_one_change_the_window_shows_what_a_full_redraw_shows(string change, bool partial)
    {
        using var tmp = new TempFolder();
        using var host = new WindowHost(new HostOptions { WritableDataPath = tmp.Sub("w"), PackagedDataPath = tmp.Sub("p"), LogToConsole = false }, new WindowOptions { Title = "retained-" + change });
        var scene = new Scene();
        // The frame counters are read after this point, so the scene must be at rest first. A late
        // first draw would otherwise raise PresentedFrames during the ten idle frames and look
        // like needless drawing.
        Assert.True(host.RunUntil(() => Settled(host)), "the first picture never settled");
        var presented = host.PresentedFrames;
        var skipped = host.SkippedFrames;
        host.RunFrames(10);
        Assert.Equal(presented, host.PresentedFrames); // nothing changed: nothing was drawn or shown
        Assert.Equal(skipped + 10, host.SkippedFrames);

        scene.Apply(change, host);
        Assert.True(host.RunUntil(() => host.Retained.Damage.Count > 0), "the change was never drawn");
        // Adds up the damaged areas as a share of the screen; overlapping rectangles count twice.
        // At 1280x720 the 520x300 card is 156,000 of 921,600 pixels, about 17%, and passes the 30%
        // limit. For "two corners" one rectangle around both title and badge would be 1056x340,
        // about 39%, so that case needs separate damage areas.
        var drawnAgain = host.Retained.Damage.Sum(d => d.Width * d.Height) / (Platform.ScreenWidth * (float)Platform.ScreenHeight);
        Assert.True(drawnAgain > 0, "the change drew nothing");
        if (partial)
        {
            Assert.False(host.Retained.WholeScreen, "a change of one control drew the whole screen again");
            Assert.True(drawnAgain < 0.3f, $"{drawnAgain:P0} of the screen was drawn again");
        }

        Assert.True(host.RunUntil(() => Settled(host)), "the picture never settled after the change");
        if (change == "everything, then text")
        {
            // The whole-screen change went straight to the screen; the next small one must still be right.
            scene.Apply("text", host);
            Assert.True(host.RunUntil(() => Settled(host)), "the picture never settled after the second change");
        }

        // The retained picture has to be saved before RetainsDrawing is switched off, since both
        // screenshots come from the same window. The two file names differ, so the second does not
        // overwrite the first.
        var kept = Shot(host, tmp, "kept.png");
        host.RetainsDrawing = false;
        var full = Shot(host, tmp, "full.png");
        Assert.Equal(full.Width, kept.Width);
        Assert.Equal(full.Height, kept.Height);
        var differ = 0;
        var first = (X: -1, Y: -1);
        for (var i = 0; i < full.Pixels.Length; i += 4)
        {
            // Pixels take four bytes; red, green and blue are compared and alpha is left out.
            if (full.Pixels[i] != kept.Pixels[i] || full.Pixels[i + 1] != kept.Pixels[i + 1] || full.Pixels[i + 2] != kept.Pixels[i + 2])
            {
                if (differ++ == 0)
                {
                    // Turns the byte index back into a position for the failure message. With a
                    // width of 1280, i = 5128 is pixel 1282, which is (2, 1).
                    first = (i / 4 % full.Width, i / 4 / full.Width);
                }
            }
        }

        Assert.True(differ == 0, $"{differ} pixels differ from a full redraw, the first at {first}");
    }

    [WindowFact]
    public void The_gallery_after_hovers_and_a_scroll_shows_what_a_full_redraw_shows()
    {
        using var tmp = new TempFolder();
        using var host = new WindowHost(new HostOptions { WritableDataPath = tmp.Sub("w"), PackagedDataPath = tmp.Sub("p"), LogToConsole = false }, new WindowOptions { Title = "retained-gallery" });
        var gallery = Launcher.Desktop.GalleryScene.Build();
        // An animation that keeps running would present frame after frame, and Settled would not
        // come true. Inactive objects are included so that a sweep on a hidden page is stopped
        // too.
        foreach (var sweep in gallery.GetComponentsInChildren<Launcher.Desktop.GalleryProgress>(includeInactive: true))
        {
            sweep.Enabled = false; // the one thing that moves on its own
        }

        Assert.True(host.RunUntil(() => Settled(host)), "the gallery never settled");
        var buttons = gallery.GetComponentsInChildren<Button>();
        Assert.True(buttons.Count >= 2);
        // The second move also takes the pointer off the first button, so the final comparison
        // covers a highlight that was removed as well as one that was drawn. The picture comes to
        // rest in between, which keeps the passes apart.
        foreach (var b in buttons.Take(2))
        {
            host.Input.Enqueue(new PointerEvent(PointerEventKind.Move, host.ScreenPointOf(b.SceneObject)));
            Assert.True(host.RunUntil(() => host.Retained.Damage.Count > 0), "the hover was never drawn");
            Assert.False(host.Retained.WholeScreen, "a hover drew the whole screen again");
            Assert.True(host.RunUntil(() => Settled(host)));
        }

        var list = gallery.GetComponentsInChildren<ScrollView>()[0];
        // The pointer is moved onto the list before the wheel turns, so the scroll arrives with
        // the list already under the pointer.
        host.Input.Enqueue(new PointerEvent(PointerEventKind.Move, host.ScreenPointOf(list.SceneObject)));
        host.Input.Enqueue(new PointerEvent(PointerEventKind.Wheel, host.ScreenPointOf(list.SceneObject), 0, -3));
        Assert.True(host.RunUntil(() => Settled(host)), "the list never came to rest");
        var kept = Shot(host, tmp, "kept.png");
        host.RetainsDrawing = false;
        var full = Shot(host, tmp, "full.png");
        // Unlike the theory, this compares whole pixel arrays, alpha included.
        Assert.Equal(full.Pixels, kept.Pixels);
    }

    // A frame that presented nothing: everything that moves has come to rest.
    private static bool Settled(WindowHost host)
    {
        // Calling this advances the window by one frame; it is not a passive query. The answer
        // comes from the skip counter rising during that step.
        var before = host.SkippedFrames;
        host.Step();
        return host.SkippedFrames > before;
    }

    private static Texture Shot(WindowHost host, TempFolder tmp, string name)
    {
        var path = Path.Combine(tmp.Path, name);
        Assert.True(host.SaveScreenshot(path));
        return ImageCodec.Load(path)!;
    }

    /// <summary>
    /// A fixed picture with overlapping, half transparent and rounded parts, where a faulty partial
    /// redraw would show. Parts that Apply changes are kept in fields. It is built after the
    /// WindowHost, and changes made by Apply reach the screen in later frames.
    /// </summary>
    private sealed class Scene
    {
        private readonly SceneObject _root;
        private readonly Label _label;
        private readonly Panel _card;
        private readonly Texture _texture;
        private readonly Button _button;
        private readonly Slider _slider;
        private readonly SceneObject _badge;
        private readonly Panel _back;

        public Scene()
        {
            _root = new SceneObject("UI");
            _root.AddComponent<Canvas>();
            var back = Box(_root, "Back", 0, 0, 0, 0);
            // Box pins anchors and pivot to zero, so Stretch has to come after it to replace that
            // placement.
            back.Rect.Stretch();
            back.AddComponent<WindowFill>();
            _back = back.AddComponent<Panel>();
            _back.Color = new Color(15, 27, 45);

            _card = Box(_root, "Card", 80, 60, 520, 300).AddComponent<Panel>();
            _card.Color = new Color(250, 250, 252);
            _card.CornerRadius = 18;
            var shade = Box(_card.SceneObject, "Shade", 20, 20, 200, 120).AddComponent<Panel>();
            shade.Color = new Color(47, 128, 237, 140); // half transparent over the card
            shade.CornerRadius = 10;
            _label = Box(_card.SceneObject, "Title", 24, 160, 460, 60).AddComponent<Label>();
            _label.Text = "汉字乐园 Characters";
            _label.FontSize = 34;
            _label.Color = new Color(31, 41, 55);

            _texture = new Texture(32, 32) { Name = "Checks" };
            for (var y = 0; y < 32; y++)
            {
                for (var x = 0; x < 32; x++)
                {
                    // Makes squares of 8 pixels: (0, 0) and (8, 8) give even sums and are solid,
                    // while (8, 0) gives 1 and is see-through, so the backdrop shows in the
                    // picture as well.
                    _texture.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? new Color(240, 90, 40) : new Color(255, 220, 120, 160));
                }
            }

            Box(_root, "Picture", 700, 60, 256, 256).AddComponent<TextureView>().Texture = _texture;

            var b = Box(_root, "Button", 80, 420, 240, 80);
            var face = b.AddComponent<Panel>();
            face.Color = new Color(47, 128, 237);
            face.CornerRadius = 12;
            _button = b.AddComponent<Button>();
            var caption = Box(b, "Caption", 0, 0, 240, 80).AddComponent<Label>();
            caption.Text = "开始 Start";
            caption.FontSize = 28;
            caption.Color = Color.White;
            caption.Alignment = TextAlignment.Center;

            _slider = Box(_root, "Slider", 400, 440, 400, 30).AddComponent<Slider>();
            _slider.Value = 0.3f;

            _badge = Box(_root, "Badge", 1000, 400, 160, 160);
            var badge = _badge.AddComponent<Panel>();
            badge.Color = new Color(120, 200, 90, 200);
            badge.CornerRadius = 30;
            // The pivot goes to the middle so that "rotate" turns the badge in place. The position
            // then has to name the centre: 1000 + 80 and 400 + 80 give (1080, 480), which leaves
            // the square where Box put it.
            _badge.Rect.Pivot = new Vector2(0.5f, 0.5f);
            _badge.Rect.AnchoredPosition = new Vector2(1080, 480);
        }

        public void Apply(string change, WindowHost host)
        {
            switch (change)
            {
                case "text":
                    _label.Text = "新课 New lesson";
                    break;
                case "colour":
                    _card.Color = new Color(255, 244, 214);
                    break;
                case "picture":
                    for (var x = 0; x < 32; x++)
                    {
                        // Changes one of 32 texture rows, which is a band 8 units high in the
                        // 256-unit picture. MarkChanged follows once, after the whole row is
                        // written.
                        _texture.SetPixel(x, 16, new Color(20, 160, 90));
                    }

                    _texture.MarkChanged();
                    break;
                case "hover":
                    host.Input.Enqueue(new PointerEvent(PointerEventKind.Move, host.ScreenPointOf(_button.SceneObject)));
                    break;
                case "press":
                    host.Input.Enqueue(new PointerEvent(PointerEventKind.Move, host.ScreenPointOf(_button.SceneObject)));
                    host.Input.Enqueue(new PointerEvent(PointerEventKind.Down, host.ScreenPointOf(_button.SceneObject)));
                    break;
                case "move":
                    // The badge's left edge goes from 1000 to 970 and its top from 400 to 420. The
                    // redraw must cover both the new place and the strips of backdrop uncovered at
                    // the old one.
                    _badge.Rect.AnchoredPosition += new Vector2(-30, 20);
                    break;
                case "rotate":
                    // Turned by 30 degrees, the 160-unit square has bounds of about 219 units
                    // before its corners are rounded, so damage taken from the unrotated rectangle
                    // would be too small.
                    _badge.Rect.Rotation = 30;
                    break;
                case "hide":
                    _slider.SceneObject.SetActive(false);
                    break;
                case "add":
                    // The dot is see-through, so painting it twice over the same pixels would
                    // darken the blend and differ from a full redraw.
                    Box(_card.SceneObject, "Dot", 400, 30, 60, 60).AddComponent<Panel>().Color = new Color(200, 40, 60, 180);
                    break;
                case "slider":
                    _slider.Value = 0.8f;
                    break;
                case "two corners":
                    _label.Color = new Color(200, 40, 60);
                    _badge.GetComponent<Panel>()!.Color = new Color(90, 90, 200);
                    break;
                case "everything, then text":
                    _back.Color = new Color(60, 20, 40);
                    break;
                case "resize":
                    host.Resize(1000, 700);
                    break;
                default:
                    throw new ArgumentException(change);
            }
        }

        private static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
        {
            // With anchors and pivot at zero, x and y are offsets from the parent's own corner.
            // The title at (24, 160) inside the card at (80, 60) therefore lands at (104, 220).
            var o = new SceneObject(name, parent);
            o.Rect.AnchorMin = o.Rect.AnchorMax = o.Rect.Pivot = Vector2.Zero;
            o.Rect.AnchoredPosition = new Vector2(x, y);
            o.Rect.Size = new Vector2(w, h);
            return o;
        }
    }
}
