/*
 * Builds the sample content in memory as a map from relative path to bytes, and puts it on disk
 * only at the end. Write fills the map through Launcher, Common, one Lesson call per name and
 * SampleGameContent. The modules refer to each other's files by path, so a renamed file must also
 * be renamed in each template that uses it. Node, Comp, Box, Full, Label and Asset assemble the
 * template JSON, while Png and Sheet compute pixels from a size and a seed, with no random source.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using StbImageWriteSharp;

namespace ContentBuilder;

/// <summary>
/// Writes the sample module set: the launcher's own module, a shared module and six lesson
/// modules, with templates, generated pictures, a sprite sheet, texts, a font and a script
/// bundle. The output is the same on every run.
/// </summary>
public static class SampleContent
{
    private const string Project = "AOT_ZhujieMian";
    /// <summary>
    /// The position in this array is the index given to Lesson, which sets the module's flags,
    /// picture seeds and quiz words; reordering the names changes their content.
    /// </summary>
    private static readonly string[] Lessons = ["Lesson01", "Lesson02", "Lesson03", "Lesson04", "Lesson05", "Lesson06"];
    /// <summary>
    /// Order and count matter. Common draws these into a sheet of 4 by 4 cells, which 16 names fill
    /// exactly, and Lesson picks quiz words by position. Templates refer to "star", "heart", "gem"
    /// and "next" by name.
    /// </summary>
    private static readonly string[] IconNames =
        ["star", "heart", "coin", "gem", "key", "lock", "home", "back", "next", "play", "pause", "sound", "mute", "gear", "info", "close"];

    /// <summary>Writes the sample content below a folder; returns the number of files written.</summary>
    public static int Write(string root)
    {
        // Ordinal sorting gives the same writing order under every culture. A path that is set
        // twice keeps the later bytes and counts once in the result.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        Json(files, "content.json", new JsonObject
        {
            ["project"] = Project,
            ["modules"] = Arr([Project, "Common", .. Lessons]),
        });
        Launcher(files);
        Common(files);
        for (var i = 0; i < Lessons.Length; i++)
        {
            Lesson(files, Lessons[i], i);
        }

        // Has to come before the loop below, which is what writes the map to disk.
        SampleGameContent.Write(files);

        foreach (var (rel, bytes) in files)
        {
            var path = Path.Combine(root, rel);
            // WriteAllBytes does not create folders, so the parent is made first. Existing files
            // are overwritten, and others below the root are left alone.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        return files.Count;
    }

    private static void Launcher(SortedDictionary<string, byte[]> f)
    {
        const string m = Project;
        const string p = m + "/Builds/Prefabs/";
        // The versionAsset path is relative to the module folder and names the ContentVersion.txt
        // written further down, so the two must be changed together. Bundle folders are relative
        // to the module as well.
        Json(f, m + "/module.json", new JsonObject
        {
            ["packaged"] = true,
            ["checked"] = true,
            ["versionAsset"] = "Builds/Config/ContentVersion.txt",
            ["titleVideo"] = SampleVideoPanel.Recipe(),
            ["bundles"] = Bundles(
                ("Builds/Prefabs/ScenePrefabs", "prefabs_scene"),
                ("Builds/Prefabs/BgPanel", "prefabs_bgpanel"),
                ("Builds/Prefabs/LoadingPanel", "prefabs_loadingpanel"),
                ("Builds/Prefabs/NoticeTipPanel", "prefabs_noticetippanel"),
                ("Builds/Prefabs/NoticeUpdateTipPanel", "prefabs_noticeupdatetippanel"),
                ("Builds/Prefabs/OpenVedioPanel", "prefabs_openvediopanel"),
                ("Builds/Prefabs/YonghuixieyiPanel", "prefabs_yonghuixieyipanel"),
                ("Builds/Prefabs/LogicStartPrefab", "prefabs_logicstart"),
                ("Builds/Textures/Bg", "textures_bg"),
                ("Builds/Textures/UI", "textures_launcherui"),
                ("Builds/Fonts", "fonts_launcher"),
                ("Builds/Config", "config_launcher")),
        });

        const string ui = m + "/Builds/Textures/UI/LauncherUI.png";
        const string font = m + "/Builds/Fonts/Main.ttf";
        string[] uiSprites = ["panel", "button", "bar_bg", "bar_fill", "check_off", "check_on", "dialog", "shade"];
        // Eight cells of 64 pixels fill 256 by 128 exactly: "bar_fill" at index 3 starts at (192,
        // 0) and "check_off" at index 4 at (0, 64). A ninth name would run past the pixel buffer,
        // so the sheet must grow with the list.
        Sheet(f, ui, 256, 128, uiSprites, 64, 64, 7);
        Png(f, m + "/Builds/Textures/Bg/Background.png", 480, 270, 11);
        Png(f, m + "/Builds/Textures/Bg/Logo.png", 128, 64, 12);
        // These bytes depend on the machine. Without the font file a short ASCII text takes its
        // place, so the path that the labels refer to exists either way.
        var fontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf";
        f[font] = File.Exists(fontFile) ? File.ReadAllBytes(fontFile) : Encoding.ASCII.GetBytes("no font on the machine that wrote the sample");
        Text(f, m + "/Builds/Config/ContentVersion.txt", "0.0.0");
        Text(f, m + "/Builds/Config/LauncherTexts.txt", "正在解压资源...\n正在准备资源...\n检测更新失败，请确认网络已经连接！\n");

        Template(f, p + "ScenePrefabs/AllCamera.prefab", Node("AllCamera", null, [],
            Node("GuiCamera", null, [Comp("Camera", ("Depth", 1), ("ClearFlags", "Depth"))]),
            Node("MainCamera", null, [Comp("Camera", ("Depth", 0))])));
        Template(f, p + "ScenePrefabs/MainCanvas.prefab", Node("MainCanvas", Full(), [Comp("Canvas", ("RenderMode", "ScreenSpaceCamera")), Comp("CanvasScaler", ("ReferenceResolution", Arr([1280, 720])))],
            Node("bg", Full(), []),
            Node("Load", Full(), [])));
        Template(f, p + "ScenePrefabs/EventSystem.prefab", Node("EventSystem", null, [Comp("EventSystem"), Comp("PointerInputModule")]));
        Template(f, p + "BgPanel/BgPanel.prefab", Node("BgPanel", Full(), [Comp("RawImage", ("Texture", Asset(m + "/Builds/Textures/Bg/Background.png")))],
            Node("Logo", Box(0.5f, 0.2f, 256, 128), [Comp("RawImage", ("Texture", Asset(m + "/Builds/Textures/Bg/Logo.png")))])));
        Template(f, p + "LoadingPanel/LoadingPanel.prefab", Node("LoadingPanel", Full(), [],
            Node("Status", Box(0.5f, 0.85f, 800, 40), [Label(font, "")]),
            Node("Progress", Box(0.5f, 0.92f, 800, 24), [Comp("Slider", ("Value", 0), ("Background", Asset(ui + "#bar_bg")), ("Fill", Asset(ui + "#bar_fill")))])));
        Template(f, p + "NoticeTipPanel/NoticeTipPanel.prefab", Dialog("NoticeTipPanel", ui, font, 3));
        Template(f, p + "NoticeUpdateTipPanel/NoticeUpdateTipPanel.prefab", Dialog("NoticeUpdateTipPanel", ui, font, 2));
        // This template comes from SampleVideoPanel and goes into the map directly, so the closing
        // newline that Json would append is added here.
        f[p + "OpenVedioPanel/OpenVedioPanel.prefab"] = Encoding.UTF8.GetBytes(SampleVideoPanel.Template + "\n");
        Template(f, p + "YonghuixieyiPanel/YonghuixieyiPanel.prefab", Node("YonghuixieyiPanel", Full(), [Comp("Image", ("Sprite", Asset(ui + "#shade")))],
            Node("Window", Box(0.5f, 0.5f, 900, 560), [Comp("Image", ("Sprite", Asset(ui + "#dialog")))],
                Node("Title", Box(0.5f, 0.08f, 800, 48), [Label(font, "用户协议和隐私政策")]),
                Node("Scroll", Box(0.5f, 0.5f, 820, 360), [Comp("ScrollView")], Node("Content", Full(), [Label(font, "")])),
                Node("Agree", Box(0.7f, 0.9f, 200, 56), [Comp("Button"), Comp("Image", ("Sprite", Asset(ui + "#button")))], Node("Text", Full(), [Label(font, "同意")])),
                Node("Refuse", Box(0.3f, 0.9f, 200, 56), [Comp("Button"), Comp("Image", ("Sprite", Asset(ui + "#button")))], Node("Text", Full(), [Label(font, "不同意")])),
                Node("Check", Box(0.1f, 0.8f, 40, 40), [Comp("Toggle"), Comp("Image", ("Sprite", Asset(ui + "#check_off")))]))));
        // The game's start component, bound from the hot-loaded game assembly when the copy is made.
        Template(f, p + "LogicStartPrefab/LogicStart.prefab", Node("LogicStart", null, [Comp("Glyphwell.GameStart")]));
    }

    /// <summary>
    /// Lesson's templates refer to this module's icon sheet, IconButton and Card by path, so those
    /// names cannot change here alone.
    /// </summary>
    private static void Common(SortedDictionary<string, byte[]> f)
    {
        const string m = "Common";
        Json(f, m + "/module.json", new JsonObject
        {
            ["packaged"] = true,
            ["checked"] = true,
            ["bundles"] = Bundles(
                ("Textures/Icons", "common_icons"),
                ("Textures/Backgrounds", "common_backgrounds"),
                ("Prefabs/Widgets", "common_widgets"),
                ("Prefabs/Effects", "common_effects"),
                ("Config", "common_config"),
                ("Lua", "lua_common")),
        });
        Sheet(f, m + "/Textures/Icons/Icons.png", 128, 128, IconNames, 32, 32, 21);
        // Names count from 1 and seeds from 30, so Paper1 has seed 30 and Paper3 has 32. Card
        // needs Paper1 and Toast needs Paper2.
        for (var i = 0; i < 3; i++)
        {
            Png(f, $"{m}/Textures/Backgrounds/Paper{i + 1}.png", 256, 144, 30 + i);
        }

        const string icons = m + "/Textures/Icons/Icons.png";
        Template(f, m + "/Prefabs/Widgets/IconButton.prefab", Node("IconButton", Box(0.5f, 0.5f, 64, 64), [Comp("Button"), Comp("Image", ("Sprite", Asset(icons + "#star")))]));
        Template(f, m + "/Prefabs/Widgets/Card.prefab", Node("Card", Box(0.5f, 0.5f, 240, 320), [Comp("RawImage", ("Texture", Asset(m + "/Textures/Backgrounds/Paper1.png")))],
            Node("Icon", Box(0.5f, 0.3f, 64, 64), [Comp("Image", ("Sprite", Asset(icons + "#gem")))])));
        Template(f, m + "/Prefabs/Widgets/Toast.prefab", Node("Toast", Box(0.5f, 0.9f, 400, 60), [Comp("RawImage", ("Texture", Asset(m + "/Textures/Backgrounds/Paper2.png")))]));
        Template(f, m + "/Prefabs/Effects/Sparkle.prefab", Node("Sparkle", Box(0.5f, 0.5f, 32, 32), [Comp("Image", ("Sprite", Asset(icons + "#star"))), Comp("Pulse", ("Speed", 2.5))]));
        Template(f, m + "/Prefabs/Effects/Confetti.prefab", Node("Confetti", Full(), [Comp("Image", ("Sprite", Asset(icons + "#heart")))]));
        Text(f, m + "/Config/Settings.bytes", "{\"volume\":0.8,\"language\":\"zh\"}");
        Text(f, m + "/Config/Words.txt", string.Join('\n', IconNames) + "\n");
        Text(f, m + "/Lua/main.lua.bytes", "-- game entry\nprint('common main')\n");
        Text(f, m + "/Lua/util.lua.bytes", "local M = {}\nfunction M.clamp(x, a, b) return math.max(a, math.min(b, x)) end\nreturn M\n");
    }

    private static void Lesson(SortedDictionary<string, byte[]> f, string m, int index)
    {
        // Prefixing the module name keeps bundle names distinct between lessons, as in
        // "lesson01_scene" and "lesson02_scene".
        var l = m.ToLowerInvariant();
        // The index gives three kinds of module: Lesson01 and Lesson02 are packaged and checked,
        // Lesson03 to Lesson05 are only checked, and Lesson06 is neither.
        Json(f, m + "/module.json", new JsonObject
        {
            ["packaged"] = index < 2,
            ["checked"] = index < 5,
            ["bundles"] = Bundles(
                ("Scenes/Main", l + "_scene"),
                ("Scenes/Quiz", l + "_quiz"),
                ("Shared", l + "_shared"),
                ("Textures", l + "_textures"),
                ("Texts", l + "_texts"),
                ("Sounds", l + "_sounds")),
        });
        for (var i = 0; i < 3; i++)
        {
            // Each lesson has ten seeds to itself: Lesson01 uses 100 to 102, Lesson02 110 to 112.
            // With more than ten pictures a lesson would reuse the next one's seeds, and the same
            // seed and size give the same picture.
            Png(f, $"{m}/Textures/Picture{i + 1}.png", 160, 120, 100 + (index * 10) + i);
        }

        const string icons = "Common/Textures/Icons/Icons.png";
        // Frame nests IconButton from Common and is itself nested by Main and Quiz below, so the
        // references run two levels deep and across modules.
        Template(f, $"{m}/Shared/Frame.prefab", Node("Frame", Full(), [Comp("RawImage", ("Texture", Asset($"{m}/Textures/Picture1.png")))],
            Node("Home", Box(0.05f, 0.05f, 64, 64), [Comp("Template", ("Source", Asset("Common/Prefabs/Widgets/IconButton.prefab")))])));
        Template(f, $"{m}/Scenes/Main/Main.prefab", Node("Main", Full(), [Comp("Template", ("Source", Asset($"{m}/Shared/Frame.prefab")))],
            Node("Picture", Box(0.5f, 0.45f, 640, 480), [Comp("RawImage", ("Texture", Asset($"{m}/Textures/Picture2.png")))]),
            Node("Next", Box(0.9f, 0.9f, 64, 64), [Comp("Image", ("Sprite", Asset(icons + "#next")))])));
        Template(f, $"{m}/Scenes/Quiz/Quiz.prefab", Node("Quiz", Full(), [Comp("Template", ("Source", Asset($"{m}/Shared/Frame.prefab")))],
            Node("Card", Box(0.5f, 0.5f, 240, 320), [Comp("Template", ("Source", Asset("Common/Prefabs/Widgets/Card.prefab")))]),
            Node("Picture", Box(0.2f, 0.5f, 160, 120), [Comp("RawImage", ("Texture", Asset($"{m}/Textures/Picture3.png")))])));
        // The word after '|' is the icon name at (q + index) % 16. Question 1 of Lesson01 gives 1,
        // "heart"; question 12 of Lesson06 gives 17 % 16 = 1, "heart" again.
        Text(f, $"{m}/Texts/Questions.txt", string.Concat(Enumerable.Range(1, 12).Select(q => $"{m} question {q}|{IconNames[(q + index) % IconNames.Length]}\n")));
        Text(f, $"{m}/Texts/Story.bytes", string.Concat(Enumerable.Range(1, 40).Select(q => $"第{q}段：{m} 的故事继续。Line {q} of the story.\n")));
    }

    /// <summary>
    /// Builds the shaded panel and window shared by both notice dialogs, which differ only in name
    /// and button count. The labels start empty, and the buttons are named from Button0.
    /// </summary>
    private static JsonObject Dialog(string name, string ui, string font, int buttons)
    {
        var children = new List<JsonObject>
        {
            Node("Title", Box(0.5f, 0.12f, 600, 48), [Label(font, "")]),
            Node("Message", Box(0.5f, 0.45f, 600, 200), [Label(font, "")]),
        };
        for (var i = 0; i < buttons; i++)
        {
            // Dividing by buttons + 1 spaces the anchors evenly and leaves the same distance at
            // both ends: two buttons stand at 1/3 and 2/3, three at 0.25, 0.5 and 0.75.
            children.Add(Node($"Button{i}", Box((i + 1f) / (buttons + 1f), 0.85f, 180, 56), [Comp("Button"), Comp("Image", ("Sprite", Asset(ui + "#button")))],
                Node("Text", Full(), [Label(font, "")])));
        }

        return Node(name, Full(), [Comp("Image", ("Sprite", Asset(ui + "#shade")))],
            Node("Window", Box(0.5f, 0.5f, 720, 420), [Comp("Image", ("Sprite", Asset(ui + "#dialog")))], [.. children]));
    }

    private static JsonArray Bundles(params (string Folder, string Name)[] list) =>
        new([.. list.Select(b => (JsonNode)new JsonObject { ["folder"] = b.Folder, ["name"] = b.Name })]);

    private static JsonArray Arr(IEnumerable<object> items) => new([.. items.Select(Value)]);

    /// <summary>
    /// A JsonNode passes through as the same object, and a node can have only one parent. Asset,
    /// Box and Full therefore have to return a new object on each call; a shared one would throw
    /// when added a second time. Floats keep their own case, so 0.2f is written as 0.2 and not with
    /// the extra digits of its double value. A field of another type, such as long, throws until it
    /// gets a case here.
    /// </summary>
    private static JsonNode? Value(object? v) => v switch
    {
        null => null,
        JsonNode n => n,
        string s => JsonValue.Create(s),
        int i => JsonValue.Create(i),
        float x => JsonValue.Create(x),
        double d => JsonValue.Create(d),
        bool b => JsonValue.Create(b),
        _ => throw new ArgumentException($"no JSON form for {v.GetType()}"),
    };

    /// <summary>
    /// The wrapper tells a reference from plain text: a bare string stays a string, while this
    /// gives {"asset": path}. Paths start at the module's name, and "#name" after a sheet names one
    /// of its sprites.
    /// </summary>
    private static JsonObject Asset(string path) => new() { ["asset"] = path };

    private static JsonObject Label(string font, string text) => Comp("Label", ("Text", text), ("Font", Asset(font)), ("FontSize", 28), ("Color", "#FFFFFFFF"));

    /// <summary>
    /// Without fields the "fields" key is left out, so Comp("Button") gives just {"type":
    /// "Button"}. A field name given twice keeps its last value.
    /// </summary>
    private static JsonObject Comp(string type, params (string Name, object Value)[] fields)
    {
        var c = new JsonObject { ["type"] = type };
        if (fields.Length > 0)
        {
            var o = new JsonObject();
            foreach (var (n, v) in fields)
            {
                o[n] = Value(v);
            }

            c["fields"] = o;
        }

        return c;
    }

    private static JsonObject Full() => new() { ["anchorMin"] = Arr([0, 0]), ["anchorMax"] = Arr([1, 1]), ["size"] = Arr([0, 0]) };

    /// <summary>
    /// Both anchors are the same point, so the extent comes from w and h alone, unlike Full, which
    /// has a zero size and anchors in opposite corners.
    /// </summary>
    private static JsonObject Box(float ax, float ay, int w, int h) => new()
    {
        ["anchorMin"] = Arr([ax, ay]),
        ["anchorMax"] = Arr([ax, ay]),
        ["pivot"] = Arr([0.5f, 0.5f]),
        ["size"] = Arr([w, h]),
    };

    /// <summary>
    /// A null rect, no components or no children leave their key out instead of writing null or an
    /// empty array. The objects passed in become part of this node and cannot be used in another.
    /// </summary>
    private static JsonObject Node(string name, JsonObject? rect, JsonObject[] components, params JsonObject[] children)
    {
        var n = new JsonObject { ["name"] = name };
        if (rect != null)
        {
            n["rect"] = rect;
        }

        if (components.Length > 0)
        {
            n["components"] = new JsonArray([.. components]);
        }

        if (children.Length > 0)
        {
            n["children"] = new JsonArray([.. children]);
        }

        return n;
    }

    private static void Template(SortedDictionary<string, byte[]> f, string path, JsonObject node) => Json(f, path, node);

    private static void Json(SortedDictionary<string, byte[]> f, string path, JsonNode node) =>
        f[path] = Encoding.UTF8.GetBytes(node.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");

    /// <summary>
    /// GetBytes adds no byte order mark, so the file starts with the text itself.
    /// </summary>
    private static void Text(SortedDictionary<string, byte[]> f, string path, string text) => f[path] = Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Draws a colour gradient under a checkerboard. The picture depends only on the size and the
    /// seed, and seeds that are 256 apart give the same colours.
    /// </summary>
    private static void Png(SortedDictionary<string, byte[]> f, string path, int w, int h, int seed)
    {
        var px = new byte[w * h * 4];
        // Different factors spread neighbouring seeds over distant base colours: seed 11 gives
        // 583, 1067 and 1661, which modulo 256 are (71, 43, 125).
        var (r0, g0, b0) = (seed * 53 % 256, seed * 97 % 256, seed * 151 % 256);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = ((y * w) + x) * 4;
                // Integer division makes squares of 16 pixels. Where column plus row is even, red
                // and blue rise by 24: (0, 0) is raised, (16, 0) is not, (16, 16) is again.
                var stripe = ((x / 16) + (y / 16)) % 2 == 0 ? 24 : 0;
                // Red grows from left to right and wraps at 256. In the 480-pixel background with
                // base 71, x = 470 and y = 0 give 71 + 249 + 0 = 320, stored as 64.
                px[i] = (byte)((r0 + (x * 255 / w) + stripe) % 256);
                px[i + 1] = (byte)((g0 + (y * 255 / h)) % 256);
                px[i + 2] = (byte)((b0 + stripe) % 256);
                px[i + 3] = 255;
            }
        }

        f[path] = Encode(px, w, h);
    }

    /// <summary>
    /// Draws one disc per name on a grid and adds two entries to the map: the PNG and the list of
    /// named frames. The caller must choose a size with enough cells, because a row too many would
    /// index past the buffer.
    /// </summary>
    private static void Sheet(SortedDictionary<string, byte[]> f, string path, int w, int h, string[] names, int cw, int ch, int seed)
    {
        var px = new byte[w * h * 4];
        var cols = w / cw;
        var frames = new JsonArray();
        for (var n = 0; n < names.Length; n++)
        {
            // The operators run from left to right, so this is (n % cols) * cw and (n / cols) *
            // ch. With four columns of 32 pixels, n = 6 starts at (64, 32).
            var (cx, cy) = (n % cols * cw, n / cols * ch);
            frames.Add(new JsonObject { ["name"] = names[n], ["x"] = cx, ["y"] = cy, ["w"] = cw, ["h"] = ch });
            var (r, g, b) = ((seed + (n * 40)) % 256, (seed * 3 + (n * 70)) % 256, (seed * 7 + (n * 110)) % 256);
            // The two outer pixels on each side of a cell stay zero, hence transparent, which
            // keeps neighbouring sprites apart.
            for (var y = 2; y < ch - 2; y++)
            {
                for (var x = 2; x < cw - 2; x++)
                {
                    var i = (((cy + y) * w) + cx + x) * 4;
                    var dx = x - (cw / 2);
                    var dy = y - (ch / 2);
                    // Compares squared distances, so no root is needed. A 32-pixel cell has radius
                    // 14: offset (-14, 0) is inside with 196 <= 196, and (10, 10) is outside with
                    // 200. The radius follows the width only, so a cell lower than it is wide
                    // would cut the disc.
                    var inside = (dx * dx) + (dy * dy) <= (cw / 2 - 2) * (cw / 2 - 2);
                    // The colour is also written outside the disc, where alpha is 0, so filtering
                    // at the rim mixes in the sprite's own colour and not black.
                    px[i] = (byte)r;
                    px[i + 1] = (byte)g;
                    px[i + 2] = (byte)b;
                    px[i + 3] = (byte)(inside ? 255 : 0);
                }
            }
        }

        f[path] = Encode(px, w, h);
        // A null extension strips ".png", so Icons.png gets Icons.sprites.json beside it. The
        // names in the list are the ones templates put after '#'.
        Json(f, Path.ChangeExtension(path, null) + ".sprites.json", new JsonObject { ["sprites"] = frames });
    }

    /// <summary>
    /// Expects w * h * 4 bytes in red, green, blue, alpha order, row by row from the top without
    /// padding, as Png and Sheet fill them.
    /// </summary>
    private static byte[] Encode(byte[] px, int w, int h)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(px, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
