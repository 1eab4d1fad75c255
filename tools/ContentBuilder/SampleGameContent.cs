/*
 * Builds the sample lesson content in memory as path-to-bytes entries and touches no disk. Write
 * walks the Lessons table, and for each character it paints a fresh Canvas through the row's
 * drawing delegate, encodes it as PNG and records the matching paths in the catalogue. Each lesson
 * also gets a speech recipe, which SpokenClips later turns into the WAV files that the catalogue
 * already names. Drawing methods paint back to front, since every Canvas shape blends over the
 * pixels below it. All shapes end up in Canvas.Paint, which does the clipping, anti-aliasing and
 * blending.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using StbImageWriteSharp;

namespace ContentBuilder;

/// <summary>
/// The sample game's data: a lesson catalogue with characters, pinyin and meanings, one drawn
/// picture per character in its lesson's texture folder and a recipe for its spoken reading. A lesson carries the content
/// version it first ships in, so a newer release visibly adds a lesson.
/// </summary>
public static class SampleGameContent
{
    /// <summary>Asset path of the lesson catalogue.</summary>
    public const string CataloguePath = "Common/Config/Lessons.json";

    /// <summary>
    /// Side of the square picture in pixels. The drawing methods use fixed coordinates for a
    /// 256-pixel square with its centre at 128, so another value would crop or misplace the
    /// pictures rather than scale them.
    /// </summary>
    private const int Size = 256;

    // Lesson module, title, first content version, then (character, pinyin, meaning, word, picture).
    private static readonly (string Module, string Title, string Since, (string Hanzi, string Pinyin, string Meaning, string Word, Action<Canvas> Draw)[] Chars)[] Lessons =
    [
        ("Lesson01", "日月山水", "1.0.0",
        [
            ("日", "rì", "太阳 · sun", "日出", Sun),
            ("月", "yuè", "月亮 · moon", "月光", Moon),
            ("山", "shān", "大山 · mountain", "高山", Mountain),
            ("水", "shuǐ", "流水 · water", "喝水", Water),
        ]),
        ("Lesson02", "火木土石", "1.0.0",
        [
            ("火", "huǒ", "火焰 · fire", "火车", Fire),
            ("木", "mù", "树木 · tree", "木头", Tree),
            ("土", "tǔ", "泥土 · earth", "土地", Earth),
            ("石", "shí", "石头 · stone", "石头", Stone),
        ]),
        ("Lesson03", "人口目手", "1.0.0",
        [
            ("人", "rén", "人 · person", "大人", Person),
            ("口", "kǒu", "嘴巴 · mouth", "门口", Mouth),
            ("目", "mù", "眼睛 · eye", "目光", Eye),
            ("手", "shǒu", "小手 · hand", "手指", Hand),
        ]),
        ("Lesson04", "大小上下", "1.0.1",
        [
            ("大", "dà", "大 · big", "大小", Big),
            ("小", "xiǎo", "小 · small", "小鸟", Small),
            ("上", "shàng", "上面 · up", "上学", Up),
            ("下", "xià", "下面 · down", "下雨", Down),
        ]),
        ("Lesson05", "一二三十", "1.0.0",
        [
            ("一", "yī", "一个 · one", "一天", c => Dots(c, 1)),
            ("二", "èr", "两个 · two", "二月", c => Dots(c, 2)),
            ("三", "sān", "三个 · three", "三角", c => Dots(c, 3)),
            ("十", "shí", "十个 · ten", "十分", c => Dots(c, 10)),
        ]),
        ("Lesson06", "天云雨风", "1.0.0",
        [
            ("天", "tiān", "天空 · sky", "天气", Sky),
            ("云", "yún", "白云 · cloud", "云朵", Cloud),
            ("雨", "yǔ", "下雨 · rain", "雨伞", Rain),
            ("风", "fēng", "刮风 · wind", "大风", Wind),
        ]),
    ];

    /// <summary>
    /// Static fields initialise in textual order, so these colours are set after Lessons. That
    /// works because Lessons only stores delegates, and the colours are read when Write calls them.
    /// </summary>
    private static readonly Rgba Primary = new(0x2F, 0x80, 0xED);
    private static readonly Rgba Accent = new(0xF2, 0xC9, 0x4C);
    private static readonly Rgba Sheet = new(0xEE, 0xF4, 0xFC);

    /// <summary>Adds the catalogue and the pictures to a set of content files.</summary>
    public static void Write(SortedDictionary<string, byte[]> files)
    {
        var lessons = new JsonArray();
        foreach (var (module, title, since, chars) in Lessons)
        {
            // Both nodes are created anew for each lesson, because a JsonNode can have only one
            // parent and adding it to a second one throws.
            var list = new JsonArray();
            var clips = new JsonObject();
            for (var i = 0; i < chars.Length; i++)
            {
                var (hanzi, pinyin, meaning, word, draw) = chars[i];
                // The number starts at 1 and must agree in the picture name, the sound name and
                // the clip key. For i = 0 in Lesson01 the clip key is Hanzi1, and SpokenClips
                // names its output after that key, giving the Hanzi1.wav beside the recipe that
                // the sound path expects.
                var picture = $"{module}/Textures/Hanzi{i + 1}.png";
                var sound = $"{module}/Sounds/Hanzi{i + 1}.wav";
                clips[$"Hanzi{i + 1}"] = hanzi;
                list.Add(new JsonObject { ["hanzi"] = hanzi, ["pinyin"] = pinyin, ["meaning"] = meaning, ["word"] = word, ["picture"] = picture, ["sound"] = sound });
                var canvas = new Canvas(Size);
                // The opaque background has to come first. A new canvas is transparent black and
                // Paint mixes colours without looking at the old alpha, so soft edges on an
                // unfilled canvas would darken towards black.
                canvas.Fill(Sheet);
                draw(canvas);
                files[picture] = canvas.Encode();
            }

            // Each character's reading, spoken by the content build (SpokenClips).
            var recipe = new JsonObject { ["voice"] = "cmn", ["clips"] = clips }.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            // The name must end in SpokenClips.RecipeSuffix, or the recipe is not picked up and
            // the sounds named in the catalogue are not made.
            files[$"{module}/Sounds/Readings.speech.json"] = Encoding.UTF8.GetBytes(recipe + "\n");
            lessons.Add(new JsonObject { ["module"] = module, ["title"] = title, ["since"] = since, ["characters"] = list });
        }

        var text = new JsonObject { ["lessons"] = lessons }.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        files[CataloguePath] = Encoding.UTF8.GetBytes(text + "\n");
    }

    private static void Sun(Canvas c)
    {
        for (var i = 0; i < 12; i++)
        {
            // Twelve rays stand 30 degrees apart, running from radius 70 to 108 so that a gap
            // stays around the disc of radius 56. As y grows downwards, i = 3 gives the ray from
            // (128, 198) to (128, 236), below the disc.
            var a = i * Math.PI / 6;
            c.Line(128 + (Math.Cos(a) * 70), 128 + (Math.Sin(a) * 70), 128 + (Math.Cos(a) * 108), 128 + (Math.Sin(a) * 108), 9, new Rgba(0xF2, 0xA9, 0x3C));
        }

        c.Circle(128, 128, 56, Accent);
        c.Circle(112, 112, 16, new Rgba(0xFA, 0xE3, 0x8E));
    }

    private static void Moon(Canvas c)
    {
        c.Fill(new Rgba(0x1B, 0x2B, 0x4A));
        c.Circle(60, 60, 3, Rgba.White);
        c.Circle(200, 48, 2, Rgba.White);
        c.Circle(210, 190, 3, Rgba.White);
        c.Circle(128, 128, 72, Accent);
        // The crescent is what remains after a second disc in the night colour covers part of the
        // yellow one, so this colour must equal the fill above and this call must come last.
        c.Circle(160, 106, 64, new Rgba(0x1B, 0x2B, 0x4A));
    }

    private static void Mountain(Canvas c)
    {
        c.Triangle(10, 220, 90, 90, 170, 220, new Rgba(0x6F, 0x9A, 0x6A));
        c.Triangle(70, 220, 160, 50, 250, 220, new Rgba(0x4C, 0x7D, 0x5A));
        // The snow cap's lower corners lie on the slopes of the larger mountain: at y = 93 its
        // edges are 90 * 43 / 170, about 23 pixels, either side of x = 160.
        c.Triangle(137, 93, 160, 50, 183, 93, Rgba.White);
        c.Rect(0, 214, 256, 42, new Rgba(0x8C, 0xC0, 0x7A));
    }

    private static void Water(Canvas c)
    {
        for (var row = 0; row < 4; row++)
        {
            c.Wave(70 + (row * 40), 12, 0.016 + (row * 0.002), 9, row % 2 == 0 ? Primary : new Rgba(0x6F, 0xA8, 0xF5));
        }
    }

    private static void Fire(Canvas c)
    {
        c.Rect(70, 206, 116, 16, new Rgba(0x8B, 0x5E, 0x3C));
        c.Circle(128, 160, 50, new Rgba(0xE8, 0x5D, 0x3A));
        c.Triangle(80, 160, 128, 30, 176, 160, new Rgba(0xE8, 0x5D, 0x3A));
        c.Circle(128, 172, 30, Accent);
        c.Triangle(100, 172, 128, 90, 156, 172, Accent);
    }

    private static void Tree(Canvas c)
    {
        c.Rect(114, 140, 28, 90, new Rgba(0x8B, 0x5E, 0x3C));
        c.Circle(128, 100, 60, new Rgba(0x4C, 0x9F, 0x5A));
        c.Circle(88, 124, 40, new Rgba(0x5C, 0xB0, 0x68));
        c.Circle(168, 124, 40, new Rgba(0x5C, 0xB0, 0x68));
    }

    private static void Earth(Canvas c)
    {
        c.Rect(0, 160, 256, 96, new Rgba(0xA0, 0x72, 0x4A));
        c.Rect(0, 160, 256, 12, new Rgba(0x7C, 0x55, 0x36));
        c.Line(128, 160, 128, 100, 8, new Rgba(0x4C, 0x9F, 0x5A));
        c.Ellipse(104, 100, 26, 12, new Rgba(0x5C, 0xB0, 0x68));
        c.Ellipse(152, 88, 26, 12, new Rgba(0x5C, 0xB0, 0x68));
    }

    private static void Stone(Canvas c)
    {
        c.Ellipse(110, 170, 80, 50, new Rgba(0x8A, 0x93, 0x9E));
        c.Ellipse(170, 190, 56, 34, new Rgba(0xA7, 0xAF, 0xB8));
        c.Ellipse(95, 155, 24, 10, new Rgba(0xB9, 0xC0, 0xC8));
    }

    private static void Person(Canvas c)
    {
        var body = new Rgba(0x1F, 0x29, 0x37);
        c.Circle(128, 62, 28, new Rgba(0xF5, 0xC3, 0x9C));
        c.Line(128, 96, 128, 160, 14, Primary);
        c.Line(128, 110, 84, 140, 10, Primary);
        c.Line(128, 110, 172, 140, 10, Primary);
        c.Line(128, 160, 92, 222, 12, body);
        c.Line(128, 160, 164, 222, 12, body);
    }

    private static void Mouth(Canvas c)
    {
        c.Circle(128, 128, 96, new Rgba(0xF5, 0xC3, 0x9C));
        c.Ellipse(128, 150, 50, 26, new Rgba(0xC0, 0x39, 0x3F));
        c.Ellipse(128, 158, 30, 12, new Rgba(0xE8, 0x7A, 0x7E));
        c.Circle(92, 96, 10, new Rgba(0x1F, 0x29, 0x37));
        c.Circle(164, 96, 10, new Rgba(0x1F, 0x29, 0x37));
    }

    private static void Eye(Canvas c)
    {
        c.Ellipse(128, 128, 104, 60, new Rgba(0x1F, 0x29, 0x37));
        c.Ellipse(128, 128, 96, 52, Rgba.White);
        c.Circle(128, 128, 36, Primary);
        c.Circle(128, 128, 16, new Rgba(0x1F, 0x29, 0x37));
        c.Circle(118, 116, 7, Rgba.White);
    }

    private static void Hand(Canvas c)
    {
        var skin = new Rgba(0xF5, 0xC3, 0x9C);
        c.Circle(128, 160, 54, skin);
        c.Line(84, 150, 52, 104, 22, skin);
        // Each finger starts at y = 140, inside the palm circle, so the joint is hidden, and ends
        // at its own height.
        foreach (var (x, top) in new[] { (98.0, 60.0), (122.0, 44.0), (146.0, 48.0), (168.0, 66.0) })
        {
            c.Line(x, 140, x, top, 20, skin);
        }
    }

    private static void Big(Canvas c)
    {
        c.Circle(116, 136, 84, Primary);
        c.Circle(214, 206, 14, Accent);
    }

    private static void Small(Canvas c)
    {
        c.Circle(60, 70, 40, new Rgba(0xC9, 0xD6, 0xE8));
        c.Circle(160, 170, 18, Accent);
    }

    private static void Up(Canvas c)
    {
        c.Triangle(128, 30, 50, 120, 206, 120, Primary);
        c.Rect(100, 118, 56, 100, Primary);
    }

    /// <summary>
    /// Up turned over: each y here is 256 minus its counterpart there, and the shaft again overlaps
    /// the head by two pixels.
    /// </summary>
    private static void Down(Canvas c)
    {
        c.Triangle(128, 226, 50, 136, 206, 136, new Rgba(0xE8, 0x5D, 0x3A));
        c.Rect(100, 38, 56, 100, new Rgba(0xE8, 0x5D, 0x3A));
    }

    private static void Dots(Canvas c, int n)
    {
        // Up to three dots share one row of large dots, while larger counts use rows of five
        // smaller ones. n must be at least 1, because zero would make perRow zero and the next
        // division throw.
        var perRow = n <= 3 ? n : 5;
        // Integer division rounded up: n = 10 with five per row gives 14 / 5 = 2 rows.
        var rows = (n + perRow - 1) / perRow;
        for (var i = 0; i < n; i++)
        {
            var col = i % perRow;
            var row = i / perRow;
            // Subtracting half of the last column index centres the row on 128. Three dots land at
            // x = 58, 128 and 198; ten dots span x = 40 to 216, in rows at y = 98 and 158.
            var x = 128 + ((col - ((perRow - 1) / 2.0)) * (n <= 3 ? 70 : 44));
            var y = 128 + ((row - ((rows - 1) / 2.0)) * 60);
            // The colour follows the running index, not the column, so with five per row the
            // second row starts with the other colour and the dots form a checkerboard.
            c.Circle(x, y, n <= 3 ? 28 : 18, i % 2 == 0 ? Accent : Primary);
        }
    }

    private static void Sky(Canvas c)
    {
        c.Gradient(new Rgba(0x7F, 0xB6, 0xF5), new Rgba(0xD8, 0xEA, 0xFD));
        c.Circle(190, 70, 30, Accent);
        CloudShape(c, 90, 150, 1.0);
    }

    private static void Cloud(Canvas c)
    {
        c.Fill(new Rgba(0xBF, 0xDB, 0xFB));
        CloudShape(c, 128, 128, 1.6);
    }

    private static void Rain(Canvas c)
    {
        c.Fill(new Rgba(0xD5, 0xDE, 0xEA));
        CloudShape(c, 128, 90, 1.4, new Rgba(0x9A, 0xA8, 0xBA));
        for (var i = 0; i < 7; i++)
        {
            var x = 56 + (i * 24);
            // Odd drops start 24 pixels lower, which staggers the rain. Even the upper ones, at y
            // = 150, begin below the cloud's base at about 138.
            var y = 150 + (i % 2 * 24);
            c.Line(x, y, x - 8, y + 30, 6, Primary);
        }
    }

    private static void Wind(Canvas c)
    {
        var grey = new Rgba(0x6B, 0x72, 0x80);
        c.Wave(90, 14, 0.012, 7, grey, 30, 220);
        c.Wave(130, 14, 0.014, 7, Primary, 10, 200);
        c.Wave(170, 14, 0.012, 7, grey, 50, 240);
        c.Ellipse(206, 60, 20, 10, new Rgba(0x5C, 0xB0, 0x68));
    }

    /// <summary>
    /// Draws a cloud around (x, y), with all offsets and radii multiplied by s; a null colour means
    /// white. The rectangle fills the space between the side puffs and ends at y + 34 * s, level
    /// with their lowest points, which gives the flat base.
    /// </summary>
    private static void CloudShape(Canvas c, double x, double y, double s, Rgba? colour = null)
    {
        var w = colour ?? Rgba.White;
        c.Circle(x - (34 * s), y + (8 * s), 26 * s, w);
        c.Circle(x, y - (8 * s), 36 * s, w);
        c.Circle(x + (36 * s), y + (8 * s), 26 * s, w);
        c.Rect(x - (34 * s), y + (8 * s), 70 * s, 26 * s, w);
    }

    /// <summary>
    /// Alpha defaults to 255, so colours given as three bytes are opaque.
    /// </summary>
    private readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
    {
        public static readonly Rgba White = new(255, 255, 255);
    }

    // A tiny anti-aliased painter: each pixel takes 4x4 samples of a shape's inside test.
    private sealed class Canvas(int size)
    {
        /// <summary>
        /// Rows run from the top down with four bytes per pixel in R, G, B, A order, the layout
        /// that Encode hands to the PNG writer.
        /// </summary>
        private readonly byte[] _px = new byte[size * size * 4];

        public void Fill(Rgba c) => Paint(0, 0, size, size, (_, _) => true, c);

        public void Gradient(Rgba top, Rgba bottom)
        {
            for (var y = 0; y < size; y++)
            {
                // Dividing by size - 1 makes the first row exactly the top colour and the last row
                // exactly the bottom one. The alpha of both is ignored, so the rows are opaque.
                var t = y / (double)(size - 1);
                var c = new Rgba(Mix(top.R, bottom.R, t), Mix(top.G, bottom.G, t), Mix(top.B, bottom.B, t));
                Paint(0, y, size, y + 1, (_, _) => true, c);
            }
        }

        public void Circle(double cx, double cy, double r, Rgba c) => Ellipse(cx, cy, r, r, c);

        public void Ellipse(double cx, double cy, double rx, double ry, Rgba c) =>
            Paint(cx - rx, cy - ry, cx + rx, cy + ry, (x, y) => Sq((x - cx) / rx) + Sq((y - cy) / ry) <= 1, c);

        /// <summary>
        /// The inside test accepts every sample, so Paint's rounding of the box decides the edges:
        /// a fractional edge grows outwards to the whole pixel, for example a top of 101.2 starts
        /// at row 101.
        /// </summary>
        public void Rect(double x, double y, double w, double h, Rgba c) => Paint(x, y, x + w, y + h, (_, _) => true, c);

        public void Triangle(double x1, double y1, double x2, double y2, double x3, double y3, Rgba c)
        {
            Paint(Math.Min(x1, Math.Min(x2, x3)), Math.Min(y1, Math.Min(y2, y3)), Math.Max(x1, Math.Max(x2, x3)), Math.Max(y1, Math.Max(y2, y3)), (x, y) =>
            {
                var d1 = Cross(x, y, x1, y1, x2, y2);
                var d2 = Cross(x, y, x2, y2, x3, y3);
                var d3 = Cross(x, y, x3, y3, x1, y1);
                // A point is inside when the three cross products don't have mixed signs. Corners
                // may therefore be given in either winding order, and a point on an edge, where a
                // product is zero, counts as inside.
                return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
            }, c);
        }

        public void Line(double x1, double y1, double x2, double y2, double width, Rgba c)
        {
            var r = width / 2;
            Paint(Math.Min(x1, x2) - r, Math.Min(y1, y2) - r, Math.Max(x1, x2) + r, Math.Max(y1, y2) + r, (x, y) =>
            {
                var (dx, dy) = (x2 - x1, y2 - y1);
                var len = (dx * dx) + (dy * dy);
                // Projects the sample onto the segment and clamps to its ends, so the nearest
                // point is measured and the line gets round caps; this is why the box above grows
                // by r. len is the squared length, and zero draws a dot instead of dividing by
                // zero.
                var t = len == 0 ? 0 : Math.Clamp((((x - x1) * dx) + ((y - y1) * dy)) / len, 0, 1);
                return Sq(x - (x1 + (t * dx))) + Sq(y - (y1 + (t * dy))) <= r * r;
            }, c);
        }

        public void Wave(double y0, double amp, double freq, double width, Rgba c, double from = 24, double to = 232)
        {
            // Approximates the sine with straight pieces 6 pixels wide, whose round caps close the
            // joints. One period is 2 / freq pixels, so 0.016 gives 125. The last piece may pass
            // the end: the default range of 24 to 232 stops at 234.
            for (var x = from; x < to; x += 6)
            {
                Line(x, y0 + (Math.Sin(x * freq * Math.PI) * amp), x + 6, y0 + (Math.Sin((x + 6) * freq * Math.PI) * amp), width, c);
            }
        }

        public byte[] Encode()
        {
            using var ms = new MemoryStream();
            new ImageWriter().WritePng(_px, size, size, ColorComponents.RedGreenBlueAlpha, ms);
            return ms.ToArray();
        }

        private void Paint(double x0, double y0, double x1, double y1, Func<double, double, bool> inside, Rgba c)
        {
            // Rounding outwards includes partly covered border pixels, and clamping to the canvas
            // keeps the buffer index valid. Shapes may thus run over the edge, and one wholly
            // outside paints nothing.
            var xa = Math.Max(0, (int)Math.Floor(x0));
            var ya = Math.Max(0, (int)Math.Floor(y0));
            var xb = Math.Min(size, (int)Math.Ceiling(x1));
            var yb = Math.Min(size, (int)Math.Ceiling(y1));
            for (var y = ya; y < yb; y++)
            {
                for (var x = xa; x < xb; x++)
                {
                    var hits = 0;
                    for (var sy = 0; sy < 4; sy++)
                    {
                        for (var sx = 0; sx < 4; sx++)
                        {
                            // Samples sit at the centres of a 4x4 grid, at offsets 0.125, 0.375,
                            // 0.625 and 0.875 within the pixel.
                            if (inside(x + ((sx + 0.5) / 4), y + ((sy + 0.5) / 4)))
                            {
                                hits++;
                            }
                        }
                    }

                    if (hits == 0)
                    {
                        continue;
                    }

                    // Coverage times the colour's own alpha: 8 of 16 hits with an opaque colour
                    // give 0.5, an even blend of old and new.
                    var a = hits / 16.0 * (c.A / 255.0);
                    var i = ((y * size) + x) * 4;
                    _px[i] = Mix(_px[i], c.R, a);
                    _px[i + 1] = Mix(_px[i + 1], c.G, a);
                    _px[i + 2] = Mix(_px[i + 2], c.B, a);
                    // Keeps the larger alpha, so a soft edge painted over an opaque background
                    // leaves the pixel opaque.
                    _px[i + 3] = (byte)Math.Max(_px[i + 3], (int)Math.Round(255 * a));
                }
            }
        }

        private static double Sq(double v) => v * v;

        /// <summary>
        /// The sign tells on which side of the line through a and b the point p lies; zero means on
        /// it.
        /// </summary>
        private static double Cross(double px, double py, double ax, double ay, double bx, double by) => ((px - bx) * (ay - by)) - ((ax - bx) * (py - by));

        /// <summary>
        /// The subtraction is done in int, so b may be smaller than a. t must stay within 0 to 1
        /// for the result to fit a byte.
        /// </summary>
        private static byte Mix(byte a, byte b, double t) => (byte)Math.Round(a + ((b - a) * t));
    }
}
