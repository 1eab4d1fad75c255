/*
 * Checks the message dialog with one, two or three buttons: which button groups appear, which
 * index a press leaves in LastClickIndex, and when a routine waiting for the answer ends. Most
 * tests open the dialog through Show, press a button by its scene path with PanelScene.Click, and
 * compare the recorded callbacks with the dialog's state. LastClickIndex is static and outlives a
 * released instance, so PanelScene sets it back to 0 for each test; opening the dialog turns it to
 * -1 until a button is pressed.
 */
using Engine;

namespace Launcher.Tests.Panels;

[Collection(BuiltContentCollection.Name)]
public sealed class NoticeTipTests : IDisposable
{
    private const string Root = "MainCanvas/Load/NoticeTipPanel/";
    private readonly PanelScene _s;
    private readonly List<string> _calls = new();
    private readonly List<int> _seenInCallback = new();

    public NoticeTipTests(BuiltContent content) => _s = new PanelScene(content);

    public void Dispose() => _s.Dispose();

    private static UINoticeTip Tip => UINoticeTip.Instance;

    /// <summary>
    /// Records the index as it stands while the callback runs, not afterwards, which lets a test
    /// prove the order of callback and stored answer.
    /// </summary>
    private Action Callback(string name) => () =>
    {
        _calls.Add(name);
        _seenInCallback.Add(UINoticeTip.LastClickIndex);
    };

    /// <summary>
    /// Callback letters follow the answer index, not the button's object name. One button uses
    /// ButtonTwo for "a"; two buttons use ButtonOne for "a" and ButtonThree for "b"; three buttons
    /// use them in order.
    /// </summary>
    private void Show(int buttons)
    {
        switch (buttons)
        {
            case 1:
                Tip.ShowOneButtonTip("网络错误", "检测更新失败，请确认网络已经连接！", "重试", Callback("a"));
                break;
            case 2:
                Tip.ShowTwoButtonTip("提示", "是否继续？", "取消", "继续", Callback("a"), Callback("b"));
                break;
            default:
                Tip.ShowThreeButtonTip("提示", "请选择", "一", "二", "三", Callback("a"), Callback("b"), Callback("c"));
                break;
        }
    }

    [Fact]
    public void A_handed_over_dialog_starts_hidden_with_every_part_found()
    {
        Assert.False(Tip.go!.ActiveSelf);
        Assert.False(Tip.IsShowing);
        Assert.All(new object?[] { Tip.titleText, Tip.noticeText, Tip.buttonOneText, Tip.buttonTwoText, Tip.buttonThreeText, Tip.buttonOne, Tip.buttonTwo, Tip.buttonThree, Tip.buttonOneGo, Tip.buttonTwoGo, Tip.buttonThreeGo }, Assert.NotNull);
        // This 0 is the value PanelScene assigned, not an answer; a press of the first button also
        // gives 0, so only the -1 set by a show marks an open question.
        Assert.Equal(0, UINoticeTip.LastClickIndex);
        Assert.Equal(0, Tip.progress);
    }

    // Buttons shown per variant, then which group's button is pressed and the index it answers.
    [Theory]
    [InlineData(1, "ButtonTwo", "ButtonTwo", 0, "a")]
    [InlineData(2, "ButtonOne,ButtonThree", "ButtonOne", 0, "a")]
    [InlineData(2, "ButtonOne,ButtonThree", "ButtonThree", 1, "b")]
    [InlineData(3, "ButtonOne,ButtonTwo,ButtonThree", "ButtonOne", 0, "a")]
    [InlineData(3, "ButtonOne,ButtonTwo,ButtonThree", "ButtonTwo", 1, "b")]
    [InlineData(3, "ButtonOne,ButtonTwo,ButtonThree", "ButtonThree", 2, "c")]
    public void Each_variant_shows_its_groups_and_a_press_answers_its_index(int buttons, string shown, string press, int index, string callback)
    {
        Show(buttons);
        _s.Host.Step();
        Assert.True(Tip.go!.ActiveInHierarchy);
        Assert.True(Tip.IsShowing);
        Assert.Equal(-1, UINoticeTip.LastClickIndex);
        Assert.False(Tip.isDone);
        // Kept in the same order as the names in the "shown" column, because the comparison is by
        // sequence.
        var groups = new[] { "ButtonOne", "ButtonTwo", "ButtonThree" };
        Assert.Equal(shown.Split(','), groups.Where(g => Tip.go.FindChild("ContentRoot/" + g)!.ActiveSelf));

        // Started before the press, and run for three frames, to show that the wait really holds
        // while there is no answer.
        var wait = _s.Start(Tip.WaitForResponse());
        _s.Host.RunFrames(3);
        Assert.False(wait.IsDone);

        _s.Click(Root + "ContentRoot/" + press + "/Button");
        Assert.Equal(new[] { callback }, _calls);
        // The callback still sees -1 while the index is set once the click returns, so the answer
        // is stored after the callback. Code inside a callback cannot read its own answer from
        // LastClickIndex.
        Assert.Equal(new[] { -1 }, _seenInCallback);
        Assert.Equal(index, UINoticeTip.LastClickIndex);
        Assert.False(Tip.go.ActiveSelf);
        Assert.False(Tip.IsShowing);
        Assert.True(Tip.isDone);
        _s.Until(() => wait.IsDone, "the wait ends once answered");
        // A press clears the listeners of all three buttons, not just the pressed one, so no old
        // callback can fire at a later show.
        Assert.All(new[] { Tip.buttonOne!, Tip.buttonTwo!, Tip.buttonThree! }, b => Assert.Equal(0, b.Clicked.Count));
    }

    [Fact]
    public void Texts_land_on_the_title_message_and_the_buttons_of_the_variant()
    {
        Show(1);
        Assert.Equal("网络错误", Tip.titleText!.Text);
        Assert.Equal("检测更新失败，请确认网络已经连接！", Tip.noticeText!.Text);
        // The only caption goes to the middle button, since that is the one the single-button
        // variant shows.
        Assert.Equal("重试", Tip.buttonTwoText!.Text);
        Show(2);
        Assert.Equal(("取消", "继续"), (Tip.buttonOneText!.Text, Tip.buttonThreeText!.Text));
        Show(3);
        Assert.Equal(("一", "二", "三"), (Tip.buttonOneText.Text, Tip.buttonTwoText.Text, Tip.buttonThreeText!.Text));
    }

    [Fact]
    public void A_second_show_resets_the_answer_and_drops_the_first_callbacks()
    {
        Show(2);
        _s.Click(Root + "ContentRoot/ButtonThree/Button");
        Assert.Equal(1, UINoticeTip.LastClickIndex);

        // Opens twice without a press in between. The second show must replace the first, so the
        // press below adds only "a" to the earlier "b", and the index goes from 1 through -1 to 0.
        Show(2);
        Show(1);
        Assert.Equal(-1, UINoticeTip.LastClickIndex);
        Assert.Equal(1, Tip.buttonTwo!.Clicked.Count);
        _s.Click(Root + "ContentRoot/ButtonTwo/Button");
        Assert.Equal(new[] { "b", "a" }, _calls);
        Assert.Equal(0, UINoticeTip.LastClickIndex);
    }

    [Fact]
    public void Hiding_keeps_the_answer_and_the_shown_state()
    {
        Show(1);
        Tip.HideTip();
        Assert.False(Tip.go!.ActiveSelf);
        // Hiding is not answering: IsShowing stays true although the object is inactive, so it
        // tells whether an answer is pending, not whether the dialog is visible.
        Assert.True(Tip.IsShowing);
        Assert.Equal(-1, UINoticeTip.LastClickIndex);
    }

    [Fact]
    public void Without_a_dialog_object_a_show_does_nothing_and_the_wait_ends_at_once_with_the_old_answer()
    {
        UINoticeTip.Release();
        // Uses 2 because neither a reset (0) nor a show (-1) would produce it, so an unwanted
        // write would be noticed.
        UINoticeTip.LastClickIndex = 2;
        var fresh = UINoticeTip.Instance;
        fresh.ShowOneButtonTip("t", "c", "b", Callback("a"));
        Assert.Equal(2, UINoticeTip.LastClickIndex);
        Assert.False(fresh.isDone);
        // Ends on the first step although isDone is false, since no button exists that could ever
        // end the wait. The caller is then left with the earlier answer, here 2.
        Assert.False(fresh.WaitForResponse().MoveNext());
        fresh.HideTip();
        fresh.Dispose();
    }

    [Fact]
    public void A_dialog_without_its_parts_logs_each_missing_path_and_still_shows_and_hides()
    {
        var bare = new SceneObject("Bare", SceneObject.Find(LaunchScreen.LaunchLayerPath));
        // Only this parent exists, so look-ups fail both at the first part of a path and below an
        // existing one.
        new SceneObject("ContentRoot", bare);
        UINoticeTip.Release();
        var tip = UINoticeTip.Instance;
        tip.UIGameObject = bare;
        Assert.Contains(_s.Lines(LogKind.Error), l => l.Contains("child 'BgRoot/BgParent/WinTitle' is missing", StringComparison.Ordinal));
        Assert.Contains(_s.Lines(LogKind.Error), l => l.Contains("child 'ContentRoot/ButtonTwo/Button' is missing", StringComparison.Ordinal));
        // Passes null callbacks as well, so showing has to tolerate missing buttons and missing
        // actions together.
        tip.ShowThreeButtonTip("t", "c", "1", "2", "3", null, null, null);
        Assert.True(bare.ActiveSelf);
        Assert.Equal(-1, UINoticeTip.LastClickIndex);
        tip.ResetView(false);
        Assert.False(bare.ActiveSelf);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_answer_still_counts()
    {
        // As the index is stored after the callback, an exception that escaped would leave it at
        // -1 and the question unanswered; the 0 below shows it was caught first.
        Tip.ShowOneButtonTip("t", "c", "b", () => throw new InvalidOperationException("boom"));
        _s.Click(Root + "ContentRoot/ButtonTwo/Button");
        Assert.Equal(0, UINoticeTip.LastClickIndex);
        Assert.Contains(_s.Lines(LogKind.Error), l => l.Contains("UINoticeTip: a button callback failed", StringComparison.Ordinal));
    }
}
