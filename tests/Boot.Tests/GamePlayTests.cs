/*
 * Plays the game through a headless host as a child would, by pointer and key, and reads the
 * outcome from label texts, log lines and files. Each test builds its own BootWorld, starts it and
 * runs to the game before touching the scene. Frames pass only when a test steps the host, so a
 * change that takes time is awaited with RunUntil or a set number of frames. Find and Label look
 * objects up by scene path, so the tests depend on the game's object names as well as its Chinese
 * texts.
 */
using Engine;

namespace Boot.Tests;

[Collection(BootCollection.Name)]
public sealed class GamePlayTests
{
    private readonly BootReleases _releases;

    public GamePlayTests(BootReleases releases) => _releases = releases;

    [Fact]
    public async Task A_child_reads_a_lesson_answers_its_quiz_with_the_pointer_and_the_progress_is_kept()
    {
        await using var w = await BootWorld.CreateAsync(_releases, withVideo: false);
        w.Start();
        Assert.True(w.RunToGame());
        var host = w.Host!;

        // Lesson list -> the first lesson, its characters one by one.
        Assert.True(host.ClickObject("GlyphwellGame/Page/Lesson1"));
        Assert.True(host.RunUntil(() => w.GameScreen() == "lesson", 5));
        Assert.Equal("日", Label("GlyphwellGame/Page/Character/Hanzi"));
        Assert.Equal("rì", Label("GlyphwellGame/Page/Character/Pinyin"));
        Assert.NotNull(Find("GlyphwellGame/Page/PictureCard/Picture").GetComponent<Engine.UI.TextureView>()!.Texture);

        // A tap on the character speaks its reading, the clip the content build made for it.
        var sink = new Engine.Video.RecordingAudioSink { HasDevice = true };
        // The recording sink goes in before the click so that it receives the stream the click
        // opens. Assert.Single below then also fails if one tap starts two readings.
        host.AudioSink = sink;
        Assert.True(host.ClickObject("GlyphwellGame/Page/Character"));
        Assert.Contains("Glyphwell: reading of 日 played", w.Lines);
        var reading = Assert.Single(sink.Streams);
        Assert.True(host.RunUntil(() => reading.IsDisposed, 5), "the reading did not end");
        // Length and loudness are read after the stream has ended, so they cover the whole clip.
        // It must last over a fifth of a second, which at a rate of 22050 means more than 4410
        // frames, and the peak rules out silence.
        Assert.True(reading.FramesWritten > reading.SampleRate / 5 && reading.Peak > 3000, $"{reading.FramesWritten} frames peaking at {reading.Peak}: not a spoken reading");

        // A long press on the character card shows its meaning.
        var card = host.ScreenPointOf(Find("GlyphwellGame/Page/Character"));
        host.PointerMove(card);
        host.PointerDown(card);
        // The pointer stays down for these frames, which sets this apart from the tap above that
        // plays the reading.
        host.RunFrames(45);
        host.PointerUp(card);
        host.Step();
        Assert.Equal("太阳 · sun", Label("GlyphwellGame/Page/Character/Meaning/Text"));

        Assert.True(host.ClickObject("GlyphwellGame/Page/Next"));
        Assert.True(host.RunUntil(() => Label("GlyphwellGame/Page/Character/Hanzi") == "月", 5));

        // The quiz: three right answers, and one found on a second try after a wrong one (no points), all by pointer.
        Assert.True(host.ClickObject("GlyphwellGame/Page/StartQuiz"));
        Assert.True(host.RunUntil(() => w.GameScreen() == "quiz", 5));
        for (var q = 0; q < 4; q++)
        {
            // The quiz is reached by reflection, so renaming RightOption or Question in the game
            // still compiles and fails only here. The right option is read again for each question
            // because its place may change.
            var quiz = (Component)w.GameValue("Quiz")!;
            var right = (int)quiz.GetType().GetProperty("RightOption")!.GetValue(quiz)!;
            if (q == 2)
            {
                // The next option, wrapping from 3 to 0, is wrong whichever one is right.
                Assert.True(host.ClickObject("GlyphwellGame/Page/Option" + ((right + 1) % 4)));
                Assert.Contains("再想想", Label("GlyphwellGame/Page/Feedback"));
                host.RunFrames(70);
                // A wrong answer must not move the quiz on: after the same wait that follows a
                // right answer below, the question number is still 2.
                Assert.Equal(q, (int)quiz.GetType().GetProperty("Question")!.GetValue(quiz)!);
            }

            Assert.True(host.ClickObject("GlyphwellGame/Page/Option" + right));
            Assert.Contains(q == 2 ? "找到了" : "答对了", Label("GlyphwellGame/Page/Feedback"));

            // The header's score follows the answer at once.
            Assert.EndsWith("得分 " + new[] { 10, 20, 20, 30 }[q], Label("GlyphwellGame/Page/Status"), StringComparison.Ordinal);
            // Gives the quiz time to show the next question, or the result screen after the
            // fourth.
            host.RunFrames(70);
        }

        Assert.Equal("result", w.GameScreen());
        Assert.Equal("答对 3 / 4 题", Label("GlyphwellGame/Page/Result/Card/Count"));
        var saved = File.ReadAllText(Path.Combine(w.Data, "Data", "GlyphwellProgress.json"));
        // Spaces are stripped so that the check holds with or without a space after the colon in
        // the JSON.
        Assert.Contains("\"score\":30", saved.Replace(" ", string.Empty, StringComparison.Ordinal));

        // The next start shows what was learned and the best quiz.
        w.Start(autoAccept: false);
        Assert.True(w.RunToGame());
        Assert.Equal("★ 总分 30", Label("GlyphwellGame/Page/Score/Text"));
        // Two of four, because the lesson opened on its first character and Next was pressed once
        // before the quiz.
        Assert.Equal("已学 2/4", Label("GlyphwellGame/Page/Lesson1/State"));
        Assert.Equal("★★★☆", Label("GlyphwellGame/Page/Lesson1/Stars"));
    }

    [Fact]
    public async Task The_lesson_left_on_the_server_shows_its_size_downloads_on_a_tap_with_a_progress_ring_and_opens()
    {
        await using var w = await BootWorld.CreateAsync(_releases, withVideo: false);
        w.Start();
        Assert.True(w.RunToGame());
        var host = w.Host!;
        // Reaching the list must not have fetched this lesson, or the download below would prove
        // nothing.
        Assert.Equal(0, w.Served("lesson06/versions.bytes"));

        // The card asks for the size and names it.
        Assert.True(host.RunUntil(() => Label("GlyphwellGame/Page/Lesson6/State").StartsWith("点我下载这一课（", StringComparison.Ordinal), 30), Label("GlyphwellGame/Page/Lesson6/State"));
        // The size is a whole number or has one decimal, followed by K or M: "（12.3K）" matches,
        // while "（512B）" and "（1.25M）" do not.
        Assert.Matches(@"（\d+(\.\d)?[KM]）$", Label("GlyphwellGame/Page/Lesson6/State"));

        // A tap downloads it; the ring shows while it does, and the lesson opens on its own.
        var ringSeen = false;
        Assert.True(host.ClickObject("GlyphwellGame/Page/Lesson6"));
        Assert.True(host.RunUntil(() =>
        {
            // The ring is looked for at each check of the wait, because it may be gone once the
            // lesson is open. One sighting is enough, and a missing ring object counts as not
            // seen.
            ringSeen |= SceneObject.Find("GlyphwellGame/Page/Lesson6/Ring")?.ActiveSelf == true;
            return w.GameScreen() == "lesson";
        }, 60), "the lesson did not open");
        Assert.True(ringSeen, "no progress ring");
        Assert.Equal("天", Label("GlyphwellGame/Page/Character/Hanzi"));
        Assert.NotNull(Find("GlyphwellGame/Page/PictureCard/Picture").GetComponent<Engine.UI.TextureView>()!.Texture);
        Assert.True(File.Exists(Path.Combine(w.Data, "lesson06", "versions.bytes")));
    }

    [Fact]
    public async Task Without_a_network_the_lesson_card_says_so_kindly_and_a_tap_tries_again()
    {
        await using var w = await BootWorld.CreateAsync(_releases, withVideo: false);
        w.Start();
        Assert.True(w.RunToGame());
        var host = w.Host!;
        // The size must have arrived before the network goes, so that the message below comes from
        // the tap and not from the first query.
        Assert.True(host.RunUntil(() => Label("GlyphwellGame/Page/Lesson6/State").StartsWith("点我下载这一课", StringComparison.Ordinal), 30));

        // The platform reports no network and the server is gone as well, so a request made in
        // spite of the report would find nothing to answer it.
        host.Platform.ReachabilityOverride = NetworkReachability.NotReachable;
        await w.ContentServer!.DisposeAsync();
        Assert.True(host.ClickObject("GlyphwellGame/Page/Lesson6"));
        Assert.True(host.RunUntil(() => Label("GlyphwellGame/Page/Lesson6/State") == "没有连上网络，连好网络再点我吧", 30), Label("GlyphwellGame/Page/Lesson6/State"));
        Assert.Equal("list", w.GameScreen());
        // A failed download must leave no version file, the same file whose presence marks the
        // finished download in the test above.
        Assert.False(File.Exists(Path.Combine(w.Data, "lesson06", "versions.bytes")));
    }

    [Fact]
    public async Task The_launcher_stays_until_the_list_is_built_and_without_the_development_switch_F1_opens_nothing()
    {
        await using var w = await BootWorld.CreateAsync(_releases, withVideo: false);
        w.Start();

        // At the hand-over the launcher's loading panel stays until the lesson list is built: no frame shows a bare background.
        Assert.True(w.Host!.RunUntil(() => SceneObject.Find("GlyphwellGame") != null || w.Boot!.Stopped, 60));
        // This loop steps the host by hand, so it needs its own time limit or a list that is never
        // built would hang the test. The panel is checked before each step, which covers each
        // frame up to the list.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (w.GameScreen() != "list")
        {
            Assert.True(UILauncher.Instance.go!.ActiveInHierarchy, "the launcher's panel went before the game's first screen");
            Assert.True(watch.Elapsed.TotalSeconds < 30, "no lesson list");
            w.Host.Step();
        }

        // No frame is stepped between the end of the loop and this check, so the panel must be
        // hidden by the very frame in which the list appears.
        Assert.False(UILauncher.Instance.go!.ActiveInHierarchy);
        Assert.False(LaunchOptions.DebugTools);
        Assert.Equal("点击课程开始学习", Label("GlyphwellGame/Page/Hint"));
        w.Host.PressKey("F1");
        w.Host.Step();
        // The console object itself has to exist, since Find throws otherwise; only its component
        // must be absent.
        Assert.Null(Find("GlyphwellGame/Console").GetComponent<ConsoleToScreen>());
    }

    [Fact]
    public async Task In_a_development_build_the_console_opens_on_its_key_and_shows_the_log()
    {
        await using var w = await BootWorld.CreateAsync(_releases, withVideo: false);
        // Written into the package before Start, so that this boot can read it.
        File.WriteAllText(Path.Combine(w.Package, LaunchOptions.RelativePath), "{\"offlineLearning\": true, \"debugTools\": true}\n");
        w.Start();
        Assert.True(w.RunToGame());
        Assert.Equal("点击课程开始学习 · F1 调试台", Label("GlyphwellGame/Page/Hint"));
        w.Host!.PressKey("F1");
        var console = Find("GlyphwellGame/Console").GetComponent<ConsoleToScreen>();
        Assert.NotNull(console);
        EngineLog.Info("visible in the console");
        Assert.Contains("visible in the console", console!._logStr);
        // The second press switches the component off and does not remove it, so the reference
        // taken above can still be asked.
        w.Host.PressKey("F1");
        Assert.False(console.Enabled);
    }

    /// <summary>
    /// Throws with the path in the message, so a missing object fails the test by name and not with
    /// a null reference.
    /// </summary>
    private static SceneObject Find(string path) => SceneObject.Find(path) ?? throw new Xunit.Sdk.XunitException("no object " + path);

    /// <summary>
    /// An object without a Label gives an empty string, but a missing object throws through Find. A
    /// RunUntil condition built on this therefore needs the object to exist from its first check.
    /// </summary>
    private static string Label(string path) => Find(path).GetComponent<Engine.UI.Label>()?.Text ?? string.Empty;
}
