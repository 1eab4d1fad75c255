/*
 * Drives the gesture components on the GestureScene element with simulated presses and frames, and
 * checks which events fire and when. Press and Release each run one frame, and the input is
 * handled at the time that frame begins, so a press after RunTo(10.0) counts as 10.0 although the
 * clock then moves on. RunTo returns at once if its time has already passed. Double clicks are
 * measured in real time and long presses in game time, which Clock.TimeScale slows down.
 */
using Engine;
using Engine.UI;

namespace Launcher.Tests;

public class GestureTests
{
    [Theory]
    [InlineData(10.0, 10.4, 1)] // within the interval: fires at the second press
    [InlineData(10.0, 10.6, 0)] // too slow: nothing
    public void Double_click_fires_only_within_the_interval(double first, double second, int expected)
    {
        using var s = new GestureScene();
        var dc = s.Element.AddComponent<UIPointerDoubleClick>();
        var fired = new List<PointerInfo>();
        // Keeps a clone, so the position checked later does not depend on what happens to the
        // PointerInfo after the callback.
        dc.onClick.AddListener(p => fired.Add(p.Clone()));
        s.RunTo(first);
        s.Press(GestureScene.Inside);
        s.Release(GestureScene.Inside);
        Assert.Empty(fired);
        s.RunTo(second);
        s.Press(GestureScene.Inside);
        Assert.Equal(expected, fired.Count);
        Assert.Equal((float)second, dc.secondClicked, 3);
        Assert.Equal((float)(expected == 1 ? first : second), dc.firstClicked, 3); // a slow second press becomes the new first
        if (expected == 1)
        {
            Assert.Equal(GestureScene.Inside, fired[0].Position);
        }
    }

    [Fact]
    public void Third_quick_press_fires_again_and_a_press_right_after_start_fires_alone()
    {
        using var s = new GestureScene();
        var dc = s.Element.AddComponent<UIPointerDoubleClick>();
        var count = 0;
        dc.onClick.AddListener(_ => count++);
        s.RunTo(0.2);
        s.Press(GestureScene.Inside); // within Interval of the start: firstClicked is still 0
        Assert.Equal(1, count);

        // Each Press and Release uses up a frame, so the next presses land at 10.1, 10.3 and 10.5.
        // The first is too far from firstClicked to fire and becomes the new first; the others
        // come 0.2 and 0.4 s after it and both fire, which gives 1 + 2 = 3.
        s.RunTo(10.0);
        s.Release(GestureScene.Inside);
        s.RunTo(10.0);
        s.Press(GestureScene.Inside);
        s.Release(GestureScene.Inside);
        s.RunTo(10.3);
        s.Press(GestureScene.Inside);
        s.Release(GestureScene.Inside);
        s.RunTo(10.4);
        s.Press(GestureScene.Inside);
        Assert.Equal(3, count);
    }

    [Fact]
    public void Double_click_uses_real_time_not_the_scaled_game_time()
    {
        using var s = new GestureScene();
        var dc = s.Element.AddComponent<UIPointerDoubleClick>();
        dc.Interval = 0.25f; // set per instance, as a template may
        var count = 0;
        dc.onClick.AddListener(_ => count++);
        s.RunTo(5);
        Clock.TimeScale = 0.1f;
        s.Press(GestureScene.Inside);
        s.Release(GestureScene.Inside);
        s.RunTo(5.3); // 0.3 s of real time is only 0.03 s of game time
        s.Press(GestureScene.Inside);
        // Measured in game time the presses would be 0.03 s apart, well within 0.25, and would
        // have fired.
        Assert.Equal(0, count);
    }

    [Theory]
    [InlineData(1.2, true)]
    [InlineData(0.8, false)]
    public void Long_press_fires_once_and_then_swallows_the_click(double hold, bool longPress)
    {
        using var s = new GestureScene();
        var lp = s.Element.AddComponent<UIPointerLongPress>();
        int longs = 0, clicks = 0;
        lp.onLongPress.AddListener(() => longs++);
        lp.onClick.AddListener(() => clicks++);
        s.RunTo(3);
        var start = Clock.Time;
        s.Press(GestureScene.Inside);
        // The hold is counted from the frame that handled the press. The small tolerance keeps
        // rounding in the summed 0.1 s steps from adding an extra frame.
        while (Clock.Time - start < hold - 1e-9)
        {
            s.Host.Step();
        }

        s.Release(GestureScene.Inside);
        // Two more seconds pass after the release, enough to expose a second long press or one
        // that fires with the pointer already up.
        s.Host.RunFrames(20);
        Assert.Equal(longPress ? 1 : 0, longs);
        Assert.Equal(longPress ? 0 : 1, clicks);
        Assert.Equal(longPress, lp.longPressTriggered);
        Assert.False(lp.isPointerDown);
    }

    [Fact]
    public void Long_press_needs_strictly_more_than_the_threshold_and_follows_game_time()
    {
        using var s = new GestureScene(step: 0.25);
        var lp = s.Element.AddComponent<UIPointerLongPress>();
        var longs = 0;
        lp.onLongPress.AddListener(() => longs++);
        // Steps of 0.25 s are exact in binary, so the clock can land precisely on the threshold
        // and show that reaching it is not enough.
        s.Host.RunFrames(4);
        s.Press(GestureScene.Inside); // press seen at 1.0 s; the frame then ends at 1.25 s
        s.Host.RunFrames(3);          // 2.0 s: exactly the threshold after the press
        Assert.Equal(2.0, Clock.Time, 6);
        Assert.Equal(0, longs);
        s.Host.Step();
        Assert.Equal(1, longs);

        s.Release(GestureScene.Inside);
        Clock.TimeScale = 0.5f;
        s.Press(GestureScene.Inside);
        s.Host.RunFrames(6); // 1.75 s real, 0.875 s game
        Assert.Equal(1, longs);
        // The eighth frame since the press brings exactly 1.0 s of game time, which does not fire;
        // the ninth brings 1.125 s and does.
        s.Host.RunFrames(2);
        Assert.Equal(2, longs);
    }

    [Fact]
    public void Leaving_the_element_cancels_the_long_press()
    {
        using var s = new GestureScene();
        var lp = s.Element.AddComponent<UIPointerLongPress>();
        var longs = 0;
        lp.onLongPress.AddListener(() => longs++);
        s.Press(GestureScene.Inside);
        s.Host.RunFrames(3);
        s.Host.PointerMove(GestureScene.Outside);
        s.Host.Step();
        Assert.False(lp.isPointerDown);
        // Three seconds outside are far beyond the threshold, so a press that was still being
        // timed would fire here.
        s.Host.RunFrames(30);
        Assert.Equal(0, longs);
    }

    [Fact]
    public void Click_and_down_up_relay_the_pointer_data()
    {
        using var s = new GestureScene();
        var click = s.Element.AddComponent<UIPointerClick>();
        var downUp = s.Element.AddComponent<UIPointerDownUp>();
        var seen = new List<string>();
        click.onClick.AddListener(p => seen.Add("click " + p.Position));
        downUp.onPressDown.AddListener(p => seen.Add("down " + p.Position));
        downUp.onPressUp.AddListener(p => seen.Add("up " + p.Position));
        s.Host.Click(GestureScene.Inside);
        // The order matters to listeners: the click is reported only after the up event.
        Assert.Equal(new[] { "down <50, 50>", "up <50, 50>", "click <50, 50>" }, seen);

        s.Press(GestureScene.Inside);
        s.Release(GestureScene.Outside); // released elsewhere: up, but no click
        // The up event still goes to the element that was pressed, but carries the position of the
        // release.
        Assert.Equal("up <600, 600>", seen[^1]);
        Assert.Equal(1, seen.Count(x => x.StartsWith("click", StringComparison.Ordinal)));
    }

    [Fact]
    public void Page_animation_relays_open_and_close()
    {
        using var s = new GestureScene();
        var anim = s.Element.AddComponent<UIBaseAnimation>();
        var seen = new List<string>();
        anim.onOpen.AddListener(() => seen.Add("open"));
        anim.onClose.AddListener(() => seen.Add("close"));
        // The relay methods are called directly, so no frame has to run before the listeners are
        // notified.
        anim.OnPageOpend();
        anim.OnPageClosed();
        Assert.Equal(new[] { "open", "close" }, seen);
    }

    [Fact]
    public void Gesture_fields_can_be_set_from_a_template()
    {
        using var s = new GestureScene();
        // Components are found by type name and their fields by exact member name. The event is
        // checked as well, because listeners are attached only after the copy has been made.
        var t = TemplateReader.Parse("""
            { "name": "Pressable", "rect": { "size": [100, 100] },
              "components": [
                { "type": "UIPointerDoubleClick", "fields": { "Interval": 0.3 } },
                { "type": "UIPointerLongPress", "fields": { "durationThreshold": 2.5 } } ] }
            """, "Pressable")!;
        var copy = t.Instantiate(s.Element.Parent);
        Assert.Equal(0.3f, copy.GetComponent<UIPointerDoubleClick>()!.Interval);
        Assert.Equal(2.5f, copy.GetComponent<UIPointerLongPress>()!.durationThreshold);
        Assert.NotNull(copy.GetComponent<UIPointerDoubleClick>()!.onClick);
    }
}
