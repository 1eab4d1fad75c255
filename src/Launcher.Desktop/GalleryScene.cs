/*
 * Builds the whole gallery tree in code, once per call to Build: a root with its own canvas, a
 * backdrop, a page of five cards, the hidden model page and the console. Build calls one private
 * builder per card, and these place their content through Box, Text and MakeButton, which
 * GalleryModelPage also uses along with the colours. Nothing is kept in static state apart from
 * the colours; what the demo remembers, such as the click count, lives in the listeners' captured
 * variables. GalleryHotkey builds the tree on first opening and afterwards only switches the root
 * on and off, so those values survive closing.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

namespace Launcher.Desktop;

/// <summary>
/// A scene that shows every interface control at once: buttons, sliders, mixed Chinese and
/// Latin text, images with 9-slice borders, an aspect-kept box, gesture components, a list of
/// 200 rows and the on-screen console. It is the visual check of the interface layer.
/// </summary>
public static class GalleryScene
{
    /// <summary>Name of the gallery's root object.</summary>
    public const string RootName = "Gallery";

    /// <summary>Page background.</summary>
    public static readonly Color Background = new(18, 21, 28);

    /// <summary>Card background.</summary>
    public static readonly Color Card = new(30, 35, 47);

    /// <summary>Accent colour of primary buttons and fills.</summary>
    public static readonly Color Accent = new(76, 141, 255);

    /// <summary>Main text colour.</summary>
    public static readonly Color TextColor = new(232, 236, 244);

    /// <summary>Secondary text colour.</summary>
    public static readonly Color Muted = new(150, 160, 181);

    /// <summary>Builds the gallery under a new root object with its own canvas and returns the root.</summary>
    public static SceneObject Build(int rows = 200)
    {
        var root = new SceneObject(RootName);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 100;

        // Covers the letterbox bars of a window that is not 16:9.
        var backdrop = Box(root, "Backdrop", 0, 0, 0, 0);
        backdrop.Rect.Stretch();
        backdrop.AddComponent<WindowFill>();
        backdrop.AddComponent<Panel>().Color = Background;
        // A sibling of the backdrop in the same colour, so no seam shows where the page ends and
        // the letterbox bars begin.
        var page = Box(root, "Page", 0, 0, 0, 0);
        page.Rect.Stretch();
        page.AddComponent<Panel>().Color = Background;

        var header = Box(page, "Header", 0, 0, 0, 64);
        // The anchors span the page from left to right, so the width of 0 given to Box means no
        // extra width, while the height stays 64.
        header.Rect.AnchorMax = new Vector2(1, 0);
        header.AddComponent<Panel>().Color = new Color(24, 28, 38);
        Text(header, "Title", "控件展示 · Control Gallery", 28, TextColor, 32, 12, 700, 40);
        var hint = Text(header, "Hint", "F2 关闭 / close", 16, Muted, 0, 22, 200, 24, TextAlignment.TopRight);
        // Pinned to the top right corner, which replaces the position given to Text. The label
        // covers 232 to 32 units from the right edge; the model button further down has to stay
        // clear of that.
        hint.Rect.AnchorMin = hint.Rect.AnchorMax = new Vector2(1, 0);
        hint.Rect.Pivot = new Vector2(1, 0);
        hint.Rect.AnchoredPosition = new Vector2(-32, 22);

        // Cards sit at fixed canvas positions with 20 units between columns: 32 to 412, 432 to 832
        // and 852 to 1248. The left and middle columns hold cards from 84 to 384 and from 400 to
        // 696, and the list spans both, so resizing one card means moving its neighbours.
        BuildControls(CardBox(page, "Controls", 32, 84, 380, 300, "按钮与滑块 Buttons & sliders"));
        BuildText(CardBox(page, "Text", 32, 400, 380, 296, "文字 Text"));
        BuildImages(CardBox(page, "Images", 432, 84, 400, 300, "图像 Images"));
        BuildGestures(CardBox(page, "Gestures", 432, 400, 400, 296, "手势 Gestures"));
        BuildList(CardBox(page, "List", 852, 84, 396, 612, $"列表 List · {rows} rows"), rows);

        // Comes back hidden and is built together with the gallery, so the button only has to
        // switch it on; the page's own Back button switches it off again.
        var modelPage = GalleryModelPage.Build(root);
        var open3D = MakeButton(header, "Open3D", "3D 模型 Model", 0, 12, 150, 40, Accent);
        open3D.SceneObject.Rect.AnchorMin = open3D.SceneObject.Rect.AnchorMax = new Vector2(1, 0);
        open3D.SceneObject.Rect.Pivot = new Vector2(1, 0);
        // The right edge is 250 units from the header's right, 18 clear of the hint, whose left
        // edge is at 232.
        open3D.SceneObject.Rect.AnchoredPosition = new Vector2(-250, 12);
        open3D.AddClickListener(() => modelPage.SetActive(true));

        // Hangs from the root and not from the page, yet still goes away with the gallery when the
        // root is switched off.
        var console = new SceneObject("Console", root);
        console.AddComponent<ConsoleToScreen>();
        return root;
    }

    /// <summary>A child with a rectangle at a top-left position and size in canvas units.</summary>
    public static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent);
        // Coordinates count from the parent's top left corner, with y growing downwards. Callers
        // that need another anchor or a stretched box change Rect afterwards.
        o.Rect.PlaceTopLeft(x, y, w, h);
        return o;
    }

    /// <summary>A label in a box.</summary>
    public static SceneObject Text(SceneObject parent, string name, string text, float size, Color color, float x, float y, float w, float h, TextAlignment align = TextAlignment.TopLeft)
    {
        var o = Box(parent, name, x, y, w, h);
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Alignment = align;
        // Returns the object and not the label, so callers can adjust Rect. Those that need the
        // label fetch it with GetComponent, which finds the one added above.
        return o;
    }

    /// <summary>A rounded button with a centred caption.</summary>
    public static Button MakeButton(SceneObject parent, string name, string caption, float x, float y, float w, float h, Color color)
    {
        var o = Box(parent, name, x, y, w, h);
        var p = o.AddComponent<Panel>();
        p.Color = color;
        p.CornerRadius = 10;
        var b = o.AddComponent<Button>();
        var t = Text(o, "Caption", caption, 18, Color.White, 0, 0, 0, 0, TextAlignment.Center);
        // The caption takes its size from the button, so the zeros passed to Text are not its
        // final size and a resized button keeps its caption centred.
        t.Rect.Stretch();
        return b;
    }

    /// <summary>
    /// Makes the panel and heading shared by all cards. The heading fills y 14 to 42, so card
    /// content starts at 52 or lower, and its width leaves 20 units on each side: 340 in a card of
    /// 380.
    /// </summary>
    private static SceneObject CardBox(SceneObject page, string name, float x, float y, float w, float h, string title)
    {
        var card = Box(page, name, x, y, w, h);
        var p = card.AddComponent<Panel>();
        p.Color = Card;
        p.CornerRadius = 14;
        Text(card, "Heading", title, 20, TextColor, 20, 14, w - 40, 28);
        return card;
    }

    private static void BuildControls(SceneObject card)
    {
        // Captured by the click listener, so it lives as long as the button and starts again at 0
        // only when a new gallery is built.
        var count = 0;
        var status = Text(card, "Status", "点击次数 Clicks: 0", 16, Muted, 20, 110, 340, 24).GetComponent<Label>()!;
        var primary = MakeButton(card, "Primary", "开始游戏 Start", 20, 56, 150, 44, Accent);
        primary.AddClickListener(() =>
        {
            count++;
            status.Text = $"点击次数 Clicks: {count}";
            EngineLog.Info($"Gallery: start pressed ({count})");
        });
        var secondary = MakeButton(card, "Secondary", "设置 Settings", 180, 56, 110, 44, new Color(58, 66, 84));
        secondary.AddClickListener(() => EngineLog.Info("Gallery: settings pressed"));
        var disabled = MakeButton(card, "Disabled", "禁用", 300, 56, 60, 44, new Color(58, 66, 84));
        disabled.Interactable = false;

        Text(card, "SliderLabel", "音量 Volume", 16, TextColor, 20, 150, 200, 24);
        var value = Text(card, "SliderValue", "60%", 16, Muted, 260, 150, 100, 24, TextAlignment.TopRight).GetComponent<Label>()!;
        var slider = Box(card, "Slider", 20, 184, 340, 10).AddComponent<Slider>();
        slider.FillColor = Accent;
        // Set before the listener is attached, so the label's starting text of 60% is written by
        // hand above; change the two together.
        slider.Value = 0.6f;
        slider.ValueChanged.AddListener(v => value.Text = $"{MathF.Round(v * 100)}%");

        Text(card, "ProgressLabel", "下载进度 Download", 16, TextColor, 20, 218, 200, 24);
        var progress = Box(card, "Progress", 20, 252, 340, 14).AddComponent<Slider>();
        // A slider serves as the progress bar: input is off and the handle hidden, and
        // GalleryProgress sets its value each frame.
        progress.Interactable = false;
        progress.ShowHandle = false;
        progress.FillColor = new Color(72, 199, 142);
        card.AddComponent<GalleryProgress>().Target = progress;
    }

    private static void BuildText(SceneObject card)
    {
        var para = Text(card, "Paragraph",
            "中文与 English 混排在同一行，自动换行 word wrap 也能正确处理。Glyphs come from the fallback chain: 汉字、かな、Ünïcödé, 123。",
            17, TextColor, 20, 52, 340, 120).GetComponent<Label>()!;
        para.LineSpacing = 1.15f;
        var aligns = new[] { ("Left", "左对齐 Left", TextAlignment.Left), ("Centre", "居中 Centre", TextAlignment.Center), ("Right", "右对齐 Right", TextAlignment.Right) };
        for (var i = 0; i < aligns.Length; i++)
        {
            var (name, caption, align) = aligns[i];
            // Strips start at 180, 214 and 248, each 28 high with a gap of 6. The last ends at
            // 276, inside the card's height of 296, so a fourth would not fit.
            var strip = Box(card, name, 20, 180 + (i * 34), 340, 28);
            var p = strip.AddComponent<Panel>();
            p.Color = new Color(40, 46, 60);
            p.CornerRadius = 6;
            var t = Text(strip, "Caption", caption, 15, Muted, 0, 0, 0, 0, align);
            t.Rect.Stretch();
            t.Rect.AnchoredPosition = new Vector2(10, 0);
            // On a stretched rectangle the size is relative to the parent: -20 leaves the caption
            // 320 of the strip's 340 units, so left and right aligned text keeps off the rounded
            // ends.
            t.Rect.Size = new Vector2(-20, 0);
        }
    }

    private static void BuildImages(SceneObject card)
    {
        var view = Box(card, "Gradient", 20, 56, 160, 110).AddComponent<TextureView>();
        view.Texture = GradientTexture();
        Text(card, "GradientLabel", "纹理 Texture", 14, Muted, 20, 170, 160, 20);

        var sliced = Box(card, "NineSlice", 200, 56, 180, 110).AddComponent<Panel>();
        sliced.Texture = FrameTexture();
        // Must stay at least as wide as the 6 pixel bands drawn by FrameTexture, or they would
        // stretch with the middle. With 12 per side, the middle 24 of the 48 pixels stretch.
        sliced.Border = new Vector4(12, 12, 12, 12);
        Text(sliced.SceneObject, "Inner", "九宫格 9-slice", 15, TextColor, 0, 0, 180, 110, TextAlignment.Center);
        Text(card, "SliceLabel", "边框不拉伸 Borders kept", 14, Muted, 200, 170, 180, 20);

        var frame = Box(card, "FitFrame", 20, 200, 360, 80);
        var fp = frame.AddComponent<Panel>();
        fp.Color = new Color(40, 46, 60);
        fp.CornerRadius = 8;
        var fit = new SceneObject("Fitted", frame);
        // Position and size are left to the fitter, which is why this object is not made with Box.
        var fitter = fit.AddComponent<AspectFitter>();
        fitter.Ratio = 16f / 9f;
        var fitPanel = fit.AddComponent<Panel>();
        fitPanel.Color = new Color(255, 184, 76);
        fitPanel.CornerRadius = 6;
        var fitText = new SceneObject("Text", fit);
        fitText.Rect.Stretch();
        var fl = fitText.AddComponent<Label>();
        (fl.Text, fl.FontSize, fl.Color, fl.Alignment) = ("16:9", 16, new Color(40, 30, 10), TextAlignment.Center);
    }

    private static void BuildGestures(SceneObject card)
    {
        var status = Text(card, "Status", "试试长按或双击 Try a long press or a double click", 15, Muted, 20, 216, 360, 60).GetComponent<Label>()!;
        var longPress = MakeButton(card, "LongPress", "长按 Hold", 20, 56, 170, 48, new Color(122, 92, 255));
        // The gesture component sits on the button's own object. The messages come from its
        // events, as the button itself gets no click listener here.
        var lp = longPress.SceneObject.AddComponent<UIPointerLongPress>();
        lp.onLongPress.AddListener(() => status.Text = "长按触发 Long press fired");
        lp.onClick.AddListener(() => status.Text = "短按 Short click");
        var dbl = MakeButton(card, "DoubleClick", "双击 Double", 210, 56, 170, 48, new Color(236, 94, 130));
        dbl.SceneObject.AddComponent<UIPointerDoubleClick>().onClick.AddListener(p => status.Text = $"双击 Double click at {p.Position.X:0},{p.Position.Y:0}");
        var downUp = MakeButton(card, "DownUp", "按下/抬起 Down/Up", 20, 124, 360, 48, new Color(58, 66, 84));
        var du = downUp.SceneObject.AddComponent<UIPointerDownUp>();
        du.onPressDown.AddListener(_ => status.Text = "按下 Down");
        du.onPressUp.AddListener(_ => status.Text = "抬起 Up");
        Text(card, "ConsoleHint", "红色文字为屏幕日志 Red lines: on-screen log", 13, Muted, 20, 184, 360, 24);
    }

    private static void BuildList(SceneObject card, int rows)
    {
        // Distance from one row's top to the next. Rows are drawn 4 units shorter, which makes the
        // gap: row index 2 covers 88 to 128.
        const float rowHeight = 44;
        var viewport = Box(card, "Viewport", 12, 52, 372, 548);
        var scroll = viewport.AddComponent<ScrollView>();
        var content = new SceneObject("Content", viewport);
        content.Rect.AnchorMin = Vector2.Zero;
        content.Rect.AnchorMax = new Vector2(1, 0);
        content.Rect.Pivot = Vector2.Zero;
        // Height is set from the row count, 8800 for 200 rows against a viewport of 548. With 0
        // rows the content is empty and the loop adds nothing. Each row is a real set of objects
        // created up front, so build time grows with the count.
        content.Rect.Size = new Vector2(0, rows * rowHeight);
        scroll.Content = content;
        for (var i = 0; i < rows; i++)
        {
            var row = Box(content, "Row" + i, 0, i * rowHeight, 0, rowHeight - 4);
            row.Rect.AnchorMax = new Vector2(1, 0);
            var p = row.AddComponent<Panel>();
            p.Color = i % 2 == 0 ? new Color(38, 44, 58) : new Color(34, 39, 52);
            p.CornerRadius = 8;
            var b = row.AddComponent<Button>();
            // A copy per row for the listener to capture. The loop variable is shared by all
            // passes, so capturing it would make each row log the value left after the loop.
            var n = i + 1;
            b.AddClickListener(() => EngineLog.Info($"Gallery: row {n} clicked"));
            Text(row, "Name", $"第 {n} 行 · Row {n}", 16, TextColor, 14, 9, 220, 24);
            // Sample scores that vary from row to row but stay the same between runs: rows 1, 2
            // and 3 show 37, 74 and 11.
            var v = Text(row, "Value", $"{(n * 37) % 100} 分", 15, Muted, 0, 10, 120, 24, TextAlignment.TopRight);
            v.Rect.AnchorMin = v.Rect.AnchorMax = new Vector2(1, 0);
            v.Rect.Pivot = new Vector2(1, 0);
            v.Rect.AnchoredPosition = new Vector2(-14, 10);
        }
    }

    private static Texture GradientTexture()
    {
        var t = new Texture(128, 96) { Name = "GalleryGradient" };
        for (var y = 0; y < 96; y++)
        {
            for (var x = 0; x < 128; x++)
            {
                // Each channel stays within a byte at this size: red ends at 250, green at 175 and
                // blue at 93. A width above 131 would push red past 255.
                t.SetPixel(x, y, new Color((byte)(60 + (x * 1.5f)), (byte)(80 + y), (byte)(220 - x), 255));
            }
        }

        return t;
    }

    private static Texture FrameTexture()
    {
        var t = new Texture(48, 48) { Name = "GalleryFrame" };
        for (var y = 0; y < 48; y++)
        {
            for (var x = 0; x < 48; x++)
            {
                // Distance in pixels to the nearest side, 0 at the rim and 23 in the middle. Pixel
                // (4, 20) gives 4, so it falls in the second band; 0 to 2 is the accent rim and 6
                // upwards the fill.
                var edge = Math.Min(Math.Min(x, y), Math.Min(47 - x, 47 - y));
                var c = edge < 3 ? Accent : edge < 6 ? new Color(52, 92, 170) : new Color(36, 48, 74);
                t.SetPixel(x, y, c);
            }
        }

        return t;
    }
}
