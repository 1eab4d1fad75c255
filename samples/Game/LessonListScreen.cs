using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

namespace Glyphwell;

/// <summary>The lesson list: a card per lesson with its characters, what was learned and the best quiz.</summary>
public static class LessonListScreen
{
    /// <summary>Builds the list on a page.</summary>
    public static void Build(GameStart game, SceneObject page)
    {
        Header(page, "汉字乐园", "认一认 · 读一读 · 考一考");
        var pill = Ui.Card(page, "Score", 1016, 32, 200, 48, Palette.Accent);
        Ui.Text(pill, "Text", "★ 总分 " + game.Progress.Score, 22, Palette.Body, 0, 0, 200, 48, TextAlignment.Center);
        Ui.Text(page, "Version", "内容版本 " + game.ContentVersion, 16, Palette.HeaderText, 1016, 88, 200, 24, TextAlignment.TopRight);

        for (var i = 0; i < game.Lessons.Count && i < 6; i++)
        {
            var lesson = game.Lessons[i];
            var x = 64 + (i % 3 * 392);
            var y = 140 + (i / 3 * 272);
            LessonCard(game, page, lesson, i, x, y);
        }

        Ui.Text(page, "Hint", LaunchOptions.DebugTools ? "点击课程开始学习 · F1 调试台" : "点击课程开始学习", 16, Palette.HeaderText, 64, 680, 600, 24);
    }

    /// <summary>The title and subtitle at the top of a screen.</summary>
    public static void Header(SceneObject page, string title, string subtitle)
    {
        Ui.Text(page, "Title", title, 40, Palette.OnPrimary, 64, 24, 700, 56);
        Ui.Text(page, "Subtitle", subtitle, 18, Palette.HeaderText, 66, 82, 700, 28);
    }

    private static void LessonCard(GameStart game, SceneObject page, LessonInfo lesson, int index, float x, float y)
    {
        var n = lesson.Characters.Count;
        var card = Ui.ShadowCard(page, "Lesson" + (index + 1), x, y, 352, 236, lesson.Installed ? Palette.Surface : new Color(0xC9, 0xD1, 0xDC));
        var tile = Ui.Card(card, "Tile", 24, 24, 104, 104, new Color(0xEA, 0xF2, 0xFD));
        tile.GetComponent<Panel>()!.HitTarget = false;
        Ui.Text(tile, "Hanzi", lesson.Characters[0].Hanzi, 72, Palette.Primary, 0, 0, 104, 104, TextAlignment.Center);
        Ui.Text(card, "Number", $"第{index + 1}课", 18, Palette.Muted, 148, 28, 180, 26);
        Ui.Text(card, "Name", lesson.Title, 32, Palette.Body, 148, 54, 190, 44);
        Ui.Text(card, "Chars", string.Join(" · ", lesson.Characters.Select(c => c.Hanzi)), 18, Palette.Muted, 148, 102, 190, 26);
        if (!lesson.Installed)
        {
            // On the server but not on the device: the launcher fetches it when the player asks.
            DownloadCard.Build(game, card, lesson);
            return;
        }

        var seen = Math.Min(game.Progress.Seen(lesson.Module), n);
        var best = Math.Min(game.Progress.Best(lesson.Module), n);
        Ui.Text(card, "State", $"已学 {seen}/{n}", 17, Palette.Muted, 24, 150, 150, 24);
        Ui.Text(card, "Stars", new string('★', best) + new string('☆', n - best), 22, Palette.Accent, 176, 146, 152, 28, TextAlignment.TopRight);
        Ui.Bar(card, "Bar", 24, 192, 304, n == 0 ? 0 : seen / (float)n, Palette.Primary);
        // The badge stays until the lesson has been opened once (the progress file keeps that).
        if (lesson.IsNew && game.Progress.Seen(lesson.Module) == 0)
        {
            var badge = Ui.Card(card, "New", 264, -12, 76, 32, Palette.Accent);
            Ui.Text(badge, "Text", "新课", 18, Palette.Body, 0, 0, 76, 32, TextAlignment.Center);
        }

        // Gesture components of the launcher: a press dips the card about its centre, a click opens the lesson.
        card.Rect.Pivot = new Vector2(0.5f, 0.5f);
        card.Rect.AnchoredPosition = new Vector2(x + 176, y + 118);
        var press = card.AddComponent<UIPointerDownUp>();
        press.onPressDown.AddListener(_ => card.Rect.Scale = new Vector2(0.98f, 0.98f));
        press.onPressUp.AddListener(_ => card.Rect.Scale = Vector2.One);
        card.AddComponent<UIPointerClick>().onClick.AddListener(_ => game.ShowLesson(lesson));
    }
}
