/*
 * Builds the page for one character, after `GameStart` has tried to load the lesson's pictures and
 * sounds. Building also records progress, so opening a page counts as seeing it. The buttons and
 * cards only call back into `GameStart`, which makes a new page for each step; nothing here is
 * updated in place except the swap of hint and meaning.
 */
using Engine;
using Engine.Text;
using Engine.UI;

namespace Glyphwell;

/// <summary>One character of a lesson: the character with its pinyin and a word, its picture, a tap for its reading and a long press for its meaning.</summary>
public static class LessonScreen
{
    private static readonly Color Dark = new(0x1E, 0x2E, 0x48);

    /// <summary>Builds the screen for a character of a lesson on a page and notes the character as seen.</summary>
    public static void Build(GameStart game, SceneObject page, LessonInfo lesson, int index)
    {
        var n = lesson.Characters.Count;
        // An index outside the lesson falls back to its nearest end: with 5 characters, 7 becomes
        // 4. The lesson must not be empty, as `Math.Clamp` throws when the upper bound is below 0;
        // the catalogue keeps lessons of two characters or more.
        index = Math.Clamp(index, 0, n - 1);
        var c = lesson.Characters[index];
        // Stores a position, not a tally: opening index 2 records 3 seen even if earlier pages
        // were skipped, and going back does not lower it.
        game.Progress.MarkSeen(lesson.Module, index + 1);
        game.Progress.Save();

        Ui.Button(page, "Back", "‹ 课程", 64, 28, 128, 48, Dark, Palette.OnPrimary, game.ShowList, 22);
        Ui.Text(page, "Title", lesson.Title, 32, Palette.OnPrimary, 216, 30, 600, 48);
        Ui.Text(page, "Position", $"{index + 1} / {n}", 22, Palette.HeaderText, 1016, 38, 200, 32, TextAlignment.TopRight);

        var card = Ui.ShadowCard(page, "Character", 64, 104, 560, 528, Palette.Surface);
        Ui.Text(card, "Hanzi", c.Hanzi, 220, Palette.Body, 0, 24, 560, 270, TextAlignment.Center);
        Ui.Text(card, "Pinyin", c.Pinyin, 56, Palette.Primary, 0, 296, 560, 72, TextAlignment.Center);
        Ui.Text(card, "Word", "组词：" + c.Word, 24, Palette.Muted, 0, 376, 560, 36, TextAlignment.Center);
        var hint = Ui.Text(card, "Hint", "点汉字听读音，长按看看它的意思", 18, Palette.Muted, 0, 452, 560, 30, TextAlignment.Center);
        // Overlaps the hint's place on the card, so it starts hidden and the long press swaps the
        // two.
        var meaning = Ui.Card(card, "Meaning", 110, 436, 340, 56, Palette.Accent);
        Ui.Text(meaning, "Text", c.Meaning, 24, Palette.Body, 0, 0, 340, 56, TextAlignment.Center);
        meaning.SetActive(false);
        card.AddComponent<UIPointerClick>().onClick.AddListener(_ => game.Speak(c));
        var longPress = card.AddComponent<UIPointerLongPress>();
        longPress.durationThreshold = 0.5f;
        longPress.onLongPress.AddListener(() =>
        {
            hint.SceneObject.SetActive(false);
            meaning.SetActive(true);
            GameLog.Info($"meaning of {c.Hanzi} shown");
        });

        var pictureCard = Ui.ShadowCard(page, "PictureCard", 656, 104, 560, 528, Palette.Surface);
        var view = Ui.Box(pictureCard, "Picture", 80, 40, 400, 400).AddComponent<TextureView>();
        // Null when the picture could not be loaded; the page is still built.
        view.Texture = game.Picture(c.Picture);
        view.HitTarget = false;
        // Uses the same test as the click below, so the caption matches where the tap leads.
        Ui.Text(pictureCard, "Caption", index + 1 < n ? "点图片看下一个字" : "点图片开始测验", 20, Palette.Muted, 0, 464, 560, 36, TextAlignment.Center);
        pictureCard.AddComponent<UIPointerClick>().onClick.AddListener(_ =>
        {
            if (index + 1 < n)
            {
                game.ShowLesson(lesson, index + 1);
            }
            else
            {
                game.ShowQuiz(lesson);
            }
        });

        if (index > 0)
        {
            Ui.Button(page, "Previous", "‹ 上一个", 64, 652, 180, 52, Dark, Palette.OnPrimary, () => game.ShowLesson(lesson, index - 1), 22);
        }

        if (index + 1 < n)
        {
            Ui.Button(page, "Next", "下一个 ›", 264, 652, 180, 52, Palette.Primary, Palette.OnPrimary, () => game.ShowLesson(lesson, index + 1), 22);
        }

        Ui.Button(page, "StartQuiz", "开始测验 ›", 1016, 652, 200, 52, Palette.Accent, Palette.Body, () => game.ShowQuiz(lesson), 22);
    }
}
