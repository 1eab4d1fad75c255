/*
 * Runs a quiz as a component on its own page. `Build` shuffles the questions, lays out the
 * controls once and shows the first question; `ShowQuestion` then refills the same controls each
 * time. A tap goes to `Answer`, and a right one starts `Advance`, which after a pause shows the
 * next question or stores the result and covers the page with the result card. `_answered` and
 * `_tried` hold the state of the current question and are reset with it.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

namespace Glyphwell;

/// <summary>
/// A lesson's quiz: each question shows a picture and four characters; a tap answers. A wrong
/// answer is marked and another try is allowed; the right one on the first try scores ten
/// points. At the end a result card shows the stars and saves the progress.
/// </summary>
public sealed class QuizScreen : Component
{
    /// <summary>Points for a right answer.</summary>
    public const int PointsPerAnswer = 10;

    private static readonly Color Dark = new(0x1E, 0x2E, 0x48);
    /// <summary>
    /// Shuffled indexes into the lesson's characters; `Question` is a position in this list, not a
    /// character index.
    /// </summary>
    private readonly List<int> _order = new();
    private readonly List<Button> _options = new();
    private GameStart _game = null!;
    private LessonInfo _lesson = null!;
    private Random _random = null!;
    private Label? _status;
    private Label? _feedback;
    private TextureView? _picture;
    /// <summary>
    /// Wrong options already tapped for this question; empty means the next answer is a first try.
    /// </summary>
    private readonly HashSet<int> _tried = new();
    private bool _answered;

    /// <summary>The question shown, from 0.</summary>
    public int Question { get; private set; }

    /// <summary>Right answers so far.</summary>
    public int Right { get; private set; }

    /// <summary>Option index of the right answer of the shown question.</summary>
    public int RightOption { get; private set; }

    /// <summary>The characters on the options, in option order.</summary>
    public List<string> OptionTexts { get; } = new();

    /// <summary>Builds the quiz on a page.</summary>
    public static QuizScreen Build(GameStart game, SceneObject page, LessonInfo lesson)
    {
        var quiz = page.AddComponent<QuizScreen>();
        quiz._game = game;
        quiz._lesson = lesson;
        // The seed depends on module and total score, so within one run of the program a repeat
        // with an unchanged score brings the same questions and options.
        quiz._random = new Random(HashCode.Combine(lesson.Module, game.Progress.Score));
        // Each character is asked once. An order of 2, 0, 3, 1 makes the third character the first
        // question.
        quiz._order.AddRange(Enumerable.Range(0, lesson.Characters.Count).OrderBy(_ => quiz._random.Next()));
        // Must come before `ShowQuestion`, which needs the option buttons and labels created here.
        quiz.Layout(page);
        quiz.ShowQuestion();
        return quiz;
    }

    /// <summary>Answers the shown question with an option: a wrong one is marked and another try is allowed; the right one scores when it was the first try.</summary>
    public void Answer(int option)
    {
        // Ignores taps during the pause after a right answer, which would otherwise start a second
        // `Advance` and skip a question, and repeat taps on an option already marked wrong.
        if (_answered || option < 0 || option >= _options.Count || _tried.Contains(option))
        {
            return;
        }

        var answer = _lesson.Characters[_order[Question]];
        if (option != RightOption)
        {
            _tried.Add(option);
            Paint(_options[option], Palette.Wrong, Palette.OnPrimary);
            _feedback!.Text = "再想想，再试一次";
            _feedback.Color = Palette.Accent;
            GameLog.Info($"question {Question + 1} answered wrong");
            return;
        }

        _answered = true;
        var firstTry = _tried.Count == 0;
        if (firstTry)
        {
            // Only first tries count, so four questions with one needing a second tap give 3 right
            // and 30 points.
            Right++;
        }

        Paint(_options[RightOption], Palette.Right, Palette.OnPrimary);
        _feedback!.Text = firstTry ? $"答对了！+{PointsPerAnswer}" : $"找到了！是「{answer.Hanzi}」 {answer.Pinyin}";
        _feedback.Color = Palette.Right;
        ShowStatus();
        // The result is ignored: the quiz goes on even when the reading cannot be played.
        _game.Speak(answer);
        GameLog.Info($"question {Question + 1} answered right{(firstTry ? string.Empty : " on another try")}");
        StartRoutine(Advance());
    }

    private void Layout(SceneObject page)
    {
        Ui.Button(page, "Back", "‹ 课程", 64, 28, 128, 48, Dark, Palette.OnPrimary, _game.ShowList, 22);
        Ui.Text(page, "Title", "小测验 · " + _lesson.Title, 32, Palette.OnPrimary, 216, 30, 600, 48);
        _status = Ui.Text(page, "Status", string.Empty, 22, Palette.HeaderText, 816, 38, 400, 32, TextAlignment.TopRight);
        Ui.Text(page, "Prompt", "看图，选出对的字", 24, Palette.HeaderText, 64, 108, 480, 36);
        var card = Ui.ShadowCard(page, "PictureCard", 64, 152, 480, 480, Palette.Surface);
        _picture = Ui.Box(card, "Picture", 40, 40, 400, 400).AddComponent<TextureView>();
        _picture.HitTarget = false;
        // A lesson of two or three characters gets that many options. They fill two columns row by
        // row: option 3 lands at x 916, y 396.
        for (var i = 0; i < Math.Min(4, _lesson.Characters.Count); i++)
        {
            // A copy per pass, because the handlers would otherwise share `i` and all see its
            // final value, which `Answer` rejects as out of range.
            var option = i;
            var b = Ui.Button(page, "Option" + i, string.Empty, 600 + (i % 2 * 316), 152 + (i / 2 * 244), 292, 220, Palette.Surface, Palette.Body, () => Answer(option), 120);
            var press = b.SceneObject.AddComponent<UIPointerDownUp>();
            press.onPressDown.AddListener(_ => b.SceneObject.Rect.Scale = new Vector2(0.96f, 0.96f));
            press.onPressUp.AddListener(_ => b.SceneObject.Rect.Scale = Vector2.One);
            _options.Add(b);
        }

        _feedback = Ui.Text(page, "Feedback", string.Empty, 26, Palette.Accent, 600, 652, 616, 40);
    }

    private void ShowQuestion()
    {
        _answered = false;
        _tried.Clear();
        var answer = _lesson.Characters[_order[Question]];
        // Picks random wrong characters from the same lesson, leaving one option for the answer.
        var others = _lesson.Characters.Where(c => c != answer).OrderBy(_ => _random.Next()).Take(_options.Count - 1).ToList();
        // With four options this gives 0 to 3; inserting at 3 appends the answer after the three
        // others.
        RightOption = _random.Next(_options.Count);
        others.Insert(RightOption, answer);
        OptionTexts.Clear();
        for (var i = 0; i < _options.Count; i++)
        {
            OptionTexts.Add(others[i].Hanzi);
            // Clears the right and wrong marks left by the previous question.
            Paint(_options[i], Palette.Surface, Palette.Body);
            _options[i].SceneObject.FindChild("Text")!.GetComponent<Label>()!.Text = others[i].Hanzi;
        }

        _picture!.Texture = _game.Picture(answer.Picture);
        _feedback!.Text = string.Empty;
        ShowStatus();
    }

    // The header's score follows each answer at once, so it never lags behind the result card.
    private void ShowStatus() => _status!.Text = $"第 {Question + 1} / {_order.Count} 题   得分 {Right * PointsPerAnswer}";

    private IEnumerator Advance()
    {
        // Leaves the marked answer and feedback visible for a second before they are replaced.
        yield return new WaitSeconds(1.0);
        Question++;
        if (Question < _order.Count)
        {
            ShowQuestion();
            yield break;
        }

        // Points reach the saved progress only here, after the last question, and before the
        // result card reads the new total.
        _game.Progress.AddQuiz(_lesson.Module, Right, Right * PointsPerAnswer);
        _game.Progress.Save();
        ShowResult();
    }

    private void ShowResult()
    {
        var n = _order.Count;
        var page = SceneObject;
        var shade = Ui.Card(page, "Result", 0, 0, 1280, 720, new Color(0x0F, 0x1B, 0x2D, 220), 0);
        shade.Rect.Stretch();
        var card = Ui.ShadowCard(shade, "Card", 360, 150, 560, 420, Palette.Surface);
        // Doubling avoids integer division: with 5 questions, 3 right passes as half or more (6 >=
        // 5) but 2 does not (4 < 5).
        Ui.Text(card, "Title", Right == n ? "太棒了！" : Right * 2 >= n ? "做得好！" : "继续加油！", 44, Palette.Body, 0, 36, 560, 60, TextAlignment.Center);
        // `Right` grows by at most one per question, so the count of empty stars cannot go
        // negative.
        Ui.Text(card, "Stars", new string('★', Right) + new string('☆', n - Right), 56, Palette.Accent, 0, 110, 560, 72, TextAlignment.Center);
        Ui.Text(card, "Count", $"答对 {Right} / {n} 题", 26, Palette.Muted, 0, 196, 560, 36, TextAlignment.Center);
        Ui.Text(card, "Points", $"本次得分 +{Right * PointsPerAnswer}   总分 {_game.Progress.Score}", 22, Palette.Primary, 0, 240, 560, 32, TextAlignment.Center);
        Ui.Button(card, "Again", "再来一次", 56, 320, 208, 56, Palette.Primary, Palette.OnPrimary, () => _game.ShowQuiz(_lesson), 22);
        Ui.Button(card, "Home", "返回课程", 296, 320, 208, 56, Dark, Palette.OnPrimary, _game.ShowList, 22);
        // Set here because the card is drawn over the quiz page rather than opened through
        // `GameStart`.
        _game.Screen = "result";
        GameLog.Info($"quiz of {_lesson.Module} ended {Right}/{n}");
    }

    private static void Paint(Button b, Color fill, Color text)
    {
        b.SceneObject.GetComponent<Panel>()!.Color = fill;
        b.SceneObject.FindChild("Text")!.GetComponent<Label>()!.Color = text;
    }
}
