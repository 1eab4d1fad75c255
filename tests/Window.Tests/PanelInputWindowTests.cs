/*
 * Drives the launch panels with real mouse and key input from xdotool and checks the answers they
 * record. Show opens a preview of one panel state in a window with a unique title, and Window
 * finds that window's id by the title. Input is sent only after UntilTakesInput sees the panel
 * active and no longer held by InputPause. Results are then polled with Until, which steps the
 * host so that the window can react.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Launcher.Desktop;

namespace Window.Tests;

/// <summary>
/// The launch panels under real input from a tool (xdotool) on the real window: a double click
/// on the first accept button, Tab, Enter and Esc on the dialogs.
/// </summary>
[Collection(BuiltContentCollection.Name)]
public sealed class PanelInputWindowTests
{
    /// <summary>
    /// The colour expected of the focus ring, which is searched for in the screenshot.
    /// </summary>
    private static readonly Color Ring = new(0xF2, 0xC9, 0x4C);
    private readonly BuiltContent _content;

    public PanelInputWindowTests(BuiltContent content) => _content = content;

    [WindowFact]
    public void A_double_click_on_the_first_accept_accepts_only_the_user_agreement_and_the_keyboard_answers_the_second()
    {
        using var run = Show("consent", out var title);
        var consent = SceneObject.FindFirst<ProtocolAgreenMent>()!;
        Assert.Equal("1/2", StepText(consent.xieyi_yonghu!));
        Assert.Equal("2/2", StepText(consent.xieyi_yinsi!));
        // The first click has to count, so it waits until the panel's input pause is over.
        UntilTakesInput(run.Host, consent.xieyi_yonghu!);

        // Two clicks 80 ms apart on "同意并继续": the second lands where the privacy policy's accept button appears.
        var at = run.Host.ScreenPointOf(consent.buttonAgree1!.SceneObject);
        Tool(run.Host, "mousemove", "--window", Window(run.Host, title), Num(at.X), Num(at.Y), "click", "--repeat", "2", "--delay", "80", "1");
        // Either outcome ends the wait. If the second click did accept the privacy policy, the
        // test goes on to the assertion below that names this, instead of running into a timeout.
        Until(run.Host, () => consent.xieyi_yinsi!.ActiveInHierarchy || DataManager.Instance.GetProjectData().Agreement_Protocol_yinsi, "neither agreement panel followed the clicks");
        run.Host.RunFrames(5);
        var saved = DataManager.Instance.GetProjectData();
        Assert.True(saved.Agreement_Protocol_yonghu);
        Assert.False(saved.Agreement_Protocol_yinsi, "the second click accepted the privacy policy before it could be read");
        Assert.True(consent.xieyi_yinsi!.ActiveInHierarchy);

        // Tab draws the ring around the first button, again around the second; Enter presses it.
        UntilTakesInput(run.Host, consent.xieyi_yinsi);
        var keys = consent.xieyi_yinsi.GetComponent<KeyNavigation>()!;
        Tool(run.Host, "key", "Tab");
        Until(run.Host, () => keys.Focused != null, "Tab gave no button the focus");
        // The focus order is part of the check: first the other button, then accept, so a single
        // Tab and Enter would not accept.
        Assert.Same(consent.buttonCance2, keys.Focused);
        Tool(run.Host, "key", "Tab");
        Until(run.Host, () => keys.Focused == consent.buttonAgree2, "a second Tab did not move the focus to the accept button");
        var shot = run.Shot();
        var agree = consent.buttonAgree2!.SceneObject.LayoutRect;
        var k = run.K;
        // A strip from 6 to 1 units left of the button, 20 units high around its middle. It lies
        // outside the button, so the button's own fill cannot be counted; at scale 1 it holds 100
        // pixels, of which more than 10 must match.
        var ringPixels = PanelWindowTests.CountNear(shot, new Rect((agree.X - 6) * k, (agree.Center.Y - 10) * k, 5 * k, 20 * k), Ring, 40);
        Assert.True(ringPixels > 10, $"no focus ring drawn left of the focused button ({ringPixels} pixels)");
        Tool(run.Host, "key", "Return");
        Until(run.Host, () => DataManager.Instance.GetProjectData().Agreement_Protocol_yinsi, "Enter did not accept the focused privacy policy");
    }

    // State, key, the button index the dialog answers with.
    [WindowTheory]
    [InlineData("notice1", "Return", 0)]
    [InlineData("notice2", "Return", 1)]
    [InlineData("notice2", "Escape", 0)]
    [InlineData("updatenotes", "Return", 1)]
    [InlineData("updatenotes", "Escape", 0)]
    public void Enter_presses_the_dialogs_main_button_and_Esc_its_way_back(string state, string key, int index)
    {
        using var run = Show(state, out var title);
        var dialog = state == "updatenotes" ? UpdateUINoticeTip.Instance.go! : UINoticeTip.Instance.go!;
        // Functions rather than values, because the index is read again on each poll. -1 means not
        // answered yet, and the check below makes sure no earlier answer is left over.
        Func<int> answer = state == "updatenotes" ? () => UpdateUINoticeTip.LastClickIndex : () => UINoticeTip.LastClickIndex;
        Assert.Equal(-1, answer());

        // Centred only across; it is 40 pixels below the top edge. The pointer is moved there
        // without a click, so the answer has to come from the key.
        var centre = new System.Numerics.Vector2(Platform.ScreenWidth / 2f, 40);
        Tool(run.Host, "mousemove", "--window", Window(run.Host, title), Num(centre.X), Num(centre.Y));
        UntilTakesInput(run.Host, dialog);
        Tool(run.Host, "key", key);
        Until(run.Host, () => answer() != -1, $"{key} did not answer the {state} dialog");
        Assert.Equal(index, answer());
        // Answering must also close the dialog, not just record the index.
        Assert.False(dialog.ActiveSelf);
    }

    [WindowFact]
    public void The_window_takes_the_product_name_the_package_gives()
    {
        using var run = Show("loading", out var title);
        LaunchOptions.Reset();
        var name = LaunchOptions.ProductName;
        Assert.Equal("乐学岛", name);
        // The window's id is taken under the old title, before SetTitle. Finding the same id by
        // the new name shows that this very window was renamed.
        var window = Window(run.Host, title);
        run.Host.SetTitle(name!);
        Assert.Equal(window, Tool(run.Host, "search", "--sync", "--name", "^" + name + "$").Trim().Split('\n')[0]);
    }

    private PanelWindowTests.ShowRun Show(string state, out string title)
    {
        // A unique title keeps the search from finding a window of another test.
        title = "panel-input-" + Guid.NewGuid().ToString("N")[..8];
        return new PanelWindowTests.ShowRun(new PanelPreview(state, _content.Root), 1280, 720, title);
    }

    private static string StepText(SceneObject panel) => panel.FindChild("Card/Step/Text")!.GetComponent<Label>()!.Text;

    /// <summary>
    /// The search prints one id per line; the first is used. The anchors make the whole title
    /// match, not a part of it.
    /// </summary>
    private static string Window(WindowHost host, string title) => Tool(host, "search", "--sync", "--name", "^" + title + "$").Trim().Split('\n')[0];

    private static string Tool(WindowHost host, params string[] args) => InstantClickTests.Tool(host, args);

    private static string Num(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    private static void UntilTakesInput(WindowHost host, SceneObject panel) => Until(host, () => panel.ActiveInHierarchy && !InputPause.IsHeld(panel), panel.Name + " never took input");

    private static void Until(WindowHost host, Func<bool> condition, string what)
    {
        // The condition is tested before the clock, so one that already holds passes without
        // running a frame. One that stays false fails after 20 seconds with the given text.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 20, what);
            host.Step();
        }
    }
}
