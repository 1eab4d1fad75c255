using Engine;
using Engine.Imaging;
using Engine.Raylib;

namespace Window.Tests;

/// <summary>A start in the real window, screenshotted at each stage: video, consent, update, the game's list, a lesson and its quiz.</summary>
public sealed class BootWindowTests : IClassFixture<BootReleases>
{
    private static readonly Color Surface = new(0xFF, 0xFF, 0xFF);
    private static readonly Color Accent = new(0xF2, 0xC9, 0x4C);
    private readonly BootReleases _releases;

    public BootWindowTests(BootReleases releases) => _releases = releases;

    [WindowFact]
    public async Task Each_stage_of_a_first_start_reaches_the_screen()
    {
        using var tmp = new TempFolder();
        await using var w = await BootWorld.CreateAsync(_releases);
        var boot = w.Start(autoAccept: false, makeHost: o => new WindowHost(o, new WindowOptions { Title = "boot stages" }));
        var host = (WindowHost)w.AnyHost!;
        var shots = new Dictionary<string, Texture>();

        // The opening video plays first, over the background layer.
        Assert.True(host.RunUntil(() => boot.State == 2 && SceneObject.Find("MainCanvas/bg/OpenVedioPanel") != null, 60), "no video panel");

        // The decoder is a separate program: wait, however loaded the machine, until the video has
        // played past the title's fade-in (0.4 s), not for a count of frames.
        var panel = SceneObject.FindFirst<OpenVedioPlayer>()!;
        Assert.True(host.RunUntil(() => panel._vedioPlayer is { Time: >= 0.8 }, 60), "the video does not play: " + panel._vedioPlayer?.LastErrorMessage);
        var video = shots["video"] = Shot(host, tmp, "video");
        Assert.True(Distinct(video) > 8, "the video panel shows no picture");

        // Consent: the panel asks; the shot is taken before agreeing.
        Assert.True(host.RunUntil(() => SceneObject.FindFirst<ProtocolAgreenMent>()?.buttonAgree1 is { } b && b.SceneObject.ActiveInHierarchy, 60), "no consent panel");
        host.RunFrames(5);
        shots["consent"] = Shot(host, tmp, "consent");
        var consent = SceneObject.FindFirst<ProtocolAgreenMent>()!;
        consent.buttonAgree1!.Click();
        Assert.True(host.RunUntil(() => consent.buttonAgree2 is { } b && b.SceneObject.ActiveInHierarchy, 30));
        consent.buttonAgree2!.Click();

        // The update shows the loading panel; then the game's lesson list.
        Assert.True(host.RunUntil(() => boot.State >= 12, 60));
        host.Step();
        shots["update"] = Shot(host, tmp, "update");
        Assert.True(host.RunUntil(() => w.GameScreen() == "list", 120), "no hand-over");
        host.RunFrames(10);
        var list = shots["list"] = Shot(host, tmp, "list");
        WindowHostTests.AssertNear(Surface, list.GetPixel(64 + 300, 140 + 220));          // first card's body
        WindowHostTests.AssertNear(Accent, list.GetPixel(64 + 264 + 10, 412 - 12 + 16));  // the new lesson's badge
        BatchedDrawingTests.AssertSamePixels(host, tmp.Path);

        // A lesson: its picture is drawn (the sun's yellow middle).
        Click(host, "GlyphwellGame/Page/Lesson1");
        Assert.True(host.RunUntil(() => w.GameScreen() == "lesson", 30));
        host.RunFrames(5);
        var lesson = shots["lesson"] = Shot(host, tmp, "lesson");
        WindowHostTests.AssertNear(Accent, lesson.GetPixel(656 + 80 + 200, 104 + 40 + 200));
        BatchedDrawingTests.AssertSamePixels(host, tmp.Path);

        Click(host, "GlyphwellGame/Page/StartQuiz");
        Assert.True(host.RunUntil(() => w.GameScreen() == "quiz", 30));
        host.RunFrames(5);
        var quiz = shots["quiz"] = Shot(host, tmp, "quiz");
        WindowHostTests.AssertNear(Surface, quiz.GetPixel(600 + 20, 152 + 20));           // an answer card
        BatchedDrawingTests.AssertSamePixels(host, tmp.Path);

        // For the README: BOOT_SHOTS_DIR=DIR saves each stage and the strip (scripts/start-strip.sh).
        var keep = Environment.GetEnvironmentVariable("BOOT_SHOTS_DIR");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            foreach (var (name, shot) in shots)
            {
                PngCodec.Save(shot, Path.Combine(keep, "start-" + name + ".png"));
            }

            // Three across, two down, in the order of a start.
            var order = new[] { "video", "consent", "update", "list", "lesson", "quiz" };
            PngCodec.Save(Strip(order.Select(n => shots[n]).ToArray(), 3, 400, 225), Path.Combine(keep, "start-strip.png"));
        }
    }

    // Tiles of the pictures, each shrunk by averaging the source pixels under it (no sharp nearest-pixel steps).
    private static Texture Strip(Texture[] shots, int across, int tileW, int tileH)
    {
        var down = (shots.Length + across - 1) / across;
        var strip = new Texture(tileW * across, tileH * down);
        for (var i = 0; i < shots.Length; i++)
        {
            var s = shots[i];
            for (var y = 0; y < tileH; y++)
            {
                var y0 = y * s.Height / tileH;
                var y1 = Math.Max(y0 + 1, (y + 1) * s.Height / tileH);
                for (var x = 0; x < tileW; x++)
                {
                    var x0 = x * s.Width / tileW;
                    var x1 = Math.Max(x0 + 1, (x + 1) * s.Width / tileW);
                    int r = 0, g = 0, b = 0, n = 0;
                    for (var sy = y0; sy < y1; sy++)
                    {
                        for (var sx = x0; sx < x1; sx++)
                        {
                            var p = s.GetPixel(sx, sy);
                            r += p.R;
                            g += p.G;
                            b += p.B;
                            n++;
                        }
                    }

                    strip.SetPixel((i % across) * tileW + x, (i / across) * tileH + y, new Color((byte)(r / n), (byte)(g / n), (byte)(b / n)));
                }
            }
        }

        return strip;
    }


    // Colours in a coarse sample of the picture: a flat or black frame has one or two.
    private static int Distinct(Texture shot)
    {
        var seen = new HashSet<(int, int, int)>();
        for (var y = 0; y < shot.Height; y += 24)
        {
            for (var x = 0; x < shot.Width; x += 24)
            {
                var p = shot.GetPixel(x, y);
                seen.Add((p.R / 16, p.G / 16, p.B / 16));
            }
        }

        return seen.Count;
    }

    private static void Click(WindowHost host, string path)
    {
        var at = host.ScreenPointOf(SceneObject.Find(path) ?? throw new Xunit.Sdk.XunitException("no " + path));
        host.Input.Enqueue(new PointerEvent(PointerEventKind.Move, at));
        host.Input.Enqueue(new PointerEvent(PointerEventKind.Down, at));
        host.Input.Enqueue(new PointerEvent(PointerEventKind.Up, at));
        host.RunFrames(2);
    }

    private static Texture Shot(WindowHost host, TempFolder tmp, string name)
    {
        var path = Path.Combine(tmp.Path, name + ".png");
        Assert.True(host.SaveScreenshot(path));
        return ImageCodec.Load(path)!;
    }
}
