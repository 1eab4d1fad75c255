using Engine.UI;

namespace Engine.Tests;

/// <summary>Input held back from a panel until it has been seen, and the keyboard on panels: Enter, Esc, Tab.</summary>
public class PanelKeysTests
{
    // Seconds the panel has been shown when the click comes, and whether the click counts.
    [Theory]
    [InlineData(0.0, false)]
    [InlineData(0.16, false)]
    [InlineData(0.45, false)]
    [InlineData(0.55, true)]
    [InlineData(2.0, true)]
    public void A_panel_takes_a_click_only_once_it_has_been_shown_half_a_second(double shownFor, bool counts)
    {
        using var s = new UITestScene();
        var belowClicks = 0;
        Clickable(s, "Below", null, () => belowClicks++);
        var panel = s.Box("Panel", 0, 0, 600, 400);
        panel.SetActive(false);
        panel.AddComponent<InputPause>();
        var clicks = 0;
        var button = Clickable(s, "Accept", panel, () => clicks++);
        s.Host.Step();
        panel.SetActive(true);
        s.Host.RunFrames((int)Math.Round(shownFor * 60));
        s.Host.Click(s.Host.ScreenPointOf(button.SceneObject));
        Assert.Equal(counts ? 1 : 0, clicks);
        Assert.Equal(0, belowClicks); // a held click is swallowed, not passed to what lies below
    }

    [Fact]
    public void A_restart_holds_input_again_and_a_held_press_released_later_is_no_click()
    {
        using var s = new UITestScene();
        var panel = s.Box("Dialog", 0, 0, 600, 400);
        var pause = panel.AddComponent<InputPause>();
        var clicks = 0;
        var button = Clickable(s, "Ok", panel, () => clicks++);
        var keys = panel.AddComponent<KeyNavigation>();
        keys.Confirm = button;
        s.Host.RunFrames(40);
        s.Host.PressKey("Enter");
        Assert.Equal(1, clicks);

        // New content in the same dialog: the wait starts again, for keys and for the pointer.
        pause.Restart();
        s.Host.PressKey("Enter");
        var at = s.Host.ScreenPointOf(button.SceneObject);
        s.Host.PointerDown(at);
        s.Host.Step();
        s.Host.RunFrames(40);
        s.Host.PointerUp(at);
        s.Host.Step();
        Assert.Equal(1, clicks);
        s.Host.Click(at);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Enter_Esc_and_Tab_go_to_the_panel_shown_last_and_back_when_it_hides()
    {
        using var s = new UITestScene();
        var log = new List<string>();
        var page = s.Box("Page", 0, 0, 1280, 720);
        var back = Clickable(s, "Back", page, () => log.Add("page back"), 10);
        var next = Clickable(s, "Next", page, () => log.Add("page next"), 200);
        var pageKeys = page.AddComponent<KeyNavigation>();
        (pageKeys.Confirm, pageKeys.Cancel) = (next, back);
        s.Host.Step();
        s.Host.PressKey("Enter");
        s.Host.PressKey("Escape");
        Assert.Equal(["page next", "page back"], log);

        var dialog = s.Box("Dialog", 300, 200, 600, 300);
        var no = Clickable(s, "No", dialog, () => log.Add("dialog no"), 10);
        var later = Clickable(s, "Later", dialog, () => log.Add("dialog later"), 200);
        var yes = Clickable(s, "Yes", dialog, () => log.Add("dialog yes"), 400);
        var keys = dialog.AddComponent<KeyNavigation>();
        (keys.Confirm, keys.Cancel) = (yes, no);
        s.Host.Step();
        log.Clear();

        // Tab walks the dialog's buttons in order and wraps; Shift+Tab walks back; the ring follows.
        s.Host.PressKey("Tab");
        Assert.Same(no, keys.Focused);
        s.Host.PressKey("Tab");
        s.Host.PressKey("Tab");
        s.Host.PressKey("Tab");
        Assert.Same(no, keys.Focused);
        s.Host.Input.SetKey("LeftShift", true);
        s.Host.PressKey("Tab");
        s.Host.Input.SetKey("LeftShift", false);
        Assert.Same(yes, keys.Focused);
        s.Host.PressKey("Tab");
        s.Host.PressKey("Tab");
        Assert.Same(later, keys.Focused);
        var ring = later.SceneObject.FindChild(KeyNavigation.RingName)!;
        Assert.True(ring.ActiveInHierarchy);
        Assert.Null(no.SceneObject.FindChild(KeyNavigation.RingName));
        Assert.Null(pageKeys.Focused);

        // Enter presses the focused button, Space too; Esc the dialog's way back; the page hears none of it.
        s.Host.PressKey("Enter");
        s.Host.PressKey("Space");
        s.Host.PressKey("Escape");
        Assert.Equal(["dialog later", "dialog later", "dialog no"], log);

        // Once the dialog hides, the keys are the page's again and the ring has gone with the dialog.
        dialog.SetActive(false);
        s.Host.Step();
        s.Host.PressKey("Enter");
        Assert.Equal("page next", log[^1]);
        Assert.Null(keys.Focused);
    }

    private static Button Clickable(UITestScene s, string name, SceneObject? parent, Action onClick, float x = 100)
    {
        var o = s.Box(name, x, 100, 160, 60, parent);
        o.AddComponent<Panel>();
        var b = o.AddComponent<Button>();
        b.AddClickListener(onClick);
        return b;
    }
}
