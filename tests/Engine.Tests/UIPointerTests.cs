/*
 * Drives the host with simulated pointer input and checks which control receives which events, and
 * in what order. Input is queued by calls such as PointerMove and PointerDown and handled in the
 * next Step, so the tests step before reading state. A Recorder beside a Panel notes the events
 * that reach it; buttons, sliders and a scroll view are checked through their own state and
 * listeners. Several tests cover rules that span frames, such as a click needing press and release
 * on one control.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

public class UIPointerTests
{
    /// <summary>
    /// Implements the five receiver interfaces itself, so its object counts as a receiver, and
    /// keeps events in arrival order so that tests can compare whole sequences.
    /// </summary>
    private sealed class Recorder : Component, IPressReceiver, IReleaseReceiver, IClickReceiver, IEnterReceiver, IExitReceiver
    {
        public List<string> Events { get; } = new();

        public void OnPress(PointerInfo pointer) => Events.Add("press");

        public void OnRelease(PointerInfo pointer) => Events.Add("release");

        public void OnClick(PointerInfo pointer) => Events.Add("click");

        public void OnEnter(PointerInfo pointer) => Events.Add("enter");

        public void OnExit(PointerInfo pointer) => Events.Add("exit");
    }

    /// <summary>
    /// The Panel gives the pointer something to hit and the Recorder receives the events; with
    /// either one missing the object would record nothing. Without a parent the box goes on the
    /// scene's own canvas.
    /// </summary>
    private static (SceneObject Obj, Recorder Rec) Control(UITestScene s, string name, float x, float y, float w = 100, float h = 50, SceneObject? parent = null)
    {
        var o = s.Box(name, x, y, w, h, parent);
        o.AddComponent<Panel>();
        return (o, o.AddComponent<Recorder>());
    }

    /// <summary>
    /// The boxes overlap from (120, 110) to (200, 150), so (150, 130) lies in both and (105, 105)
    /// only in the lower one. The second click proves that the lower control was reachable all
    /// along.
    /// </summary>
    [Fact]
    public void Topmost_control_gets_the_press_release_and_click()
    {
        using var s = new UITestScene();
        var (_, below) = Control(s, "Below", 100, 100);
        var (_, above) = Control(s, "Above", 120, 110); // later sibling: drawn on top
        s.Host.Click(new Vector2(150, 130));
        Assert.Equal(new[] { "enter", "press", "release", "click" }, above.Events);
        Assert.Empty(below.Events);

        s.Host.Click(new Vector2(105, 105)); // only the lower one is there
        Assert.Contains("click", below.Events);
    }

    /// <summary>
    /// Both boxes cover (50, 50) but sit on different canvases, so sibling order cannot decide
    /// between them and the sort order has to.
    /// </summary>
    [Fact]
    public void Higher_sort_order_canvas_is_on_top()
    {
        using var s = new UITestScene();
        var (_, back) = Control(s, "Back", 0, 0, 300, 300);
        var front = new SceneObject("Front");
        front.AddComponent<Canvas>().SortOrder = 10;
        var o = s.Box("Dialog", 0, 0, 300, 300, front);
        o.AddComponent<Panel>();
        var rec = o.AddComponent<Recorder>();
        s.Host.Click(new Vector2(50, 50));
        Assert.Contains("click", rec.Events);
        Assert.Empty(back.Events);
    }

    /// <summary>
    /// Stacks three controls on the same spot above Below, ruled out in different ways: inactive
    /// object, button that is not interactable, and panel that is no hit target. The click must
    /// fall through all three.
    /// </summary>
    [Fact]
    public void Inactive_and_non_interactable_controls_are_passed_over()
    {
        using var s = new UITestScene();
        var (_, below) = Control(s, "Below", 100, 100);
        var (hidden, hiddenRec) = Control(s, "Hidden", 100, 100);
        hidden.SetActive(false);
        var (off, offRec) = Control(s, "Off", 100, 100);
        // The recorder on this object stays enabled, so its empty list shows that a
        // non-interactable button takes the whole object out of pointer routing.
        off.AddComponent<Button>().Interactable = false;
        var (_, disabledRec) = Control(s, "DisabledRecorder", 100, 100);
        disabledRec.Enabled = false;
        disabledRec.SceneObject.GetComponent<Panel>()!.HitTarget = false;

        s.Host.Click(new Vector2(120, 120));
        Assert.Contains("click", below.Events);
        Assert.Empty(hiddenRec.Events);
        Assert.Empty(offRec.Events);
        Assert.Empty(disabledRec.Events);
    }

    /// <summary>
    /// The icon has a Panel but no receiver, so it is what the pointer hits while the event climbs
    /// to its parent.
    /// </summary>
    [Fact]
    public void Events_go_to_the_nearest_ancestor_with_a_receiver()
    {
        using var s = new UITestScene();
        var (button, rec) = Control(s, "Button", 100, 100, 200, 60);
        var icon = s.Box("Icon", 10, 10, 20, 20, button);
        icon.AddComponent<Panel>();
        s.Host.Click(s.Host.ScreenPointOf(icon));
        Assert.Contains("click", rec.Events);
    }

    [Fact]
    public void Click_needs_press_and_release_on_the_same_control()
    {
        using var s = new UITestScene();
        var (_, a) = Control(s, "A", 0, 0);
        var (_, b) = Control(s, "B", 300, 0);
        s.Host.PointerMove(new Vector2(10, 10));
        s.Host.PointerDown(new Vector2(10, 10));
        s.Host.Step();
        // Move and release are handled in the same frame. The move counts first, which is why A
        // sees its exit before its release and B is entered but never pressed.
        s.Host.PointerMove(new Vector2(310, 10));
        s.Host.PointerUp(new Vector2(310, 10));
        s.Host.Step();
        Assert.Equal(new[] { "enter", "press", "exit", "release" }, a.Events); // the release goes to the pressed control
        Assert.DoesNotContain("click", a.Events);
        Assert.Equal(new[] { "enter" }, b.Events);
    }

    /// <summary>
    /// Same rule as above, but released over empty space and seen through a Button as well, whose
    /// listener count must agree with the Recorder.
    /// </summary>
    [Fact]
    public void Leaving_cancels_the_click_and_release_outside_does_not_click()
    {
        using var s = new UITestScene();
        var (o, rec) = Control(s, "A", 100, 100);
        var button = o.AddComponent<Button>();
        var clicks = 0;
        button.AddClickListener(() => clicks++);
        s.Host.PointerMove(new Vector2(120, 120));
        s.Host.PointerDown(new Vector2(120, 120));
        s.Host.Step();
        Assert.True(button.IsPressed);
        s.Host.PointerMove(new Vector2(600, 600));
        s.Host.Step();
        Assert.False(button.IsHovered);
        s.Host.PointerUp(new Vector2(600, 600));
        s.Host.Step();
        Assert.Equal(0, clicks);
        Assert.Contains("exit", rec.Events);
        Assert.DoesNotContain("click", rec.Events);
    }

    /// <summary>
    /// The failing listener sits between two good ones, so the list "a", "b" proves both that the
    /// loop goes on and that the order of adding is kept.
    /// </summary>
    [Fact]
    public void Button_listeners_are_added_and_all_removed_at_once_and_tints_follow_the_pointer()
    {
        using var s = new UITestScene();
        var o = s.Box("Ok", 100, 100, 200, 60);
        var panel = o.AddComponent<Panel>();
        var button = o.AddComponent<Button>();
        var calls = new List<string>();
        button.AddClickListener(() => calls.Add("a"));
        button.AddClickListener(() => throw new InvalidOperationException("listener broke"));
        button.AddClickListener(() => calls.Add("b"));
        Assert.True(s.Host.ClickObject("UI/Ok"));
        Assert.Equal(new[] { "a", "b" }, calls); // a failing listener does not stop the others
        Assert.True(s.Logged(LogKind.Error, "listener"));
        // The pointer is still over the button after the click, so the panel shows the hover tint,
        // not the normal one.
        Assert.Equal(button.HoverTint, panel.Tint);

        button.RemoveAllClickListeners();
        s.Host.ClickObject("UI/Ok");
        Assert.Equal(2, calls.Count);

        button.Interactable = false;
        // Checked without a step in between: the tint has to change as soon as Interactable is
        // set.
        Assert.Equal(button.DisabledTint, panel.Tint);
    }

    [Fact]
    public void Button_calls_a_method_wired_by_a_template_reference()
    {
        using var s = new UITestScene();
        // The empty "ref" names the template's root, not the node holding the button, so it finds
        // the Counter on Dialog. Type and method names are plain strings here; renaming Counter or
        // Bump breaks them without a compile error.
        var json = """
        {
          "name": "Dialog",
          "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "size": [400, 300] },
          "components": [ { "type": "Engine.Tests.UIPointerTests+Counter" } ],
          "children": [
            { "name": "Ok",
              "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "position": [20, 20], "size": [120, 40] },
              "components": [
                { "type": "Engine.UI.Panel", "fields": { "Color": "#3070F0", "CornerRadius": 8 } },
                { "type": "Engine.UI.Button", "fields": { "ClickTarget": { "ref": "", "component": "Engine.Tests.UIPointerTests+Counter" }, "ClickMethod": "Bump" } }
              ],
              "children": [
                { "name": "Text", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
                  "components": [ { "type": "Engine.UI.Label", "fields": { "Text": "确定 OK", "FontSize": 20, "Alignment": "Center", "Color": "#FFFFFF" } } ] }
              ] }
          ]
        }
        """;
        var template = TemplateReader.Parse(json, "Dialog");
        Assert.NotNull(template);
        var copy = template!.Instantiate(s.CanvasObject);
        s.Host.Step();
        Assert.True(s.Host.ClickObject("UI/Dialog/Ok"));
        Assert.Equal(1, copy.GetComponent<Counter>()!.Count);
        Assert.Equal("确定 OK", copy.FindChild("Ok/Text")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// The ways in which a click can lead back to the same button: through its template method,
    /// through a listener, or by raising the signal directly.
    /// </summary>
    public enum SelfWiring
    {
        TemplateMethodIsOwnClick,
        ListenerClicksSameButton,
        ListenerRaisesOwnSignal,
    }

    [Theory]
    [InlineData(SelfWiring.TemplateMethodIsOwnClick)]
    [InlineData(SelfWiring.ListenerClicksSameButton)]
    [InlineData(SelfWiring.ListenerRaisesOwnSignal)]
    public void A_click_wired_back_to_itself_runs_once_and_is_logged(SelfWiring wiring)
    {
        using var s = new UITestScene();
        var o = s.Box("Loop", 0, 0, 100, 50);
        o.AddComponent<Panel>();
        var button = o.AddComponent<Button>();
        var calls = 0;
        // Added before the looping listener, so a second pass through the list would raise the
        // count above 1.
        button.AddClickListener(() => calls++);
        switch (wiring)
        {
            case SelfWiring.TemplateMethodIsOwnClick:
                button.ClickTarget = button;
                button.ClickMethod = nameof(Button.Click);
                break;
            case SelfWiring.ListenerClicksSameButton:
                button.AddClickListener(button.Click);
                break;
            case SelfWiring.ListenerRaisesOwnSignal:
                // Raises the signal without going through Click, so a guard in Click alone would
                // not stop this case.
                button.AddClickListener(button.Clicked.Invoke);
                break;
        }

        s.Host.Step();
        Assert.True(s.Host.ClickObject("UI/Loop"));
        Assert.Equal(1, calls);
        Assert.True(s.Logged(LogKind.Error, "ignored"));

        Assert.True(s.Host.ClickObject("UI/Loop")); // the guard is released after each click
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// Setting 0.5 calls the listener, which sets 1 - 0.25 = 0.75. The inner value is kept, but its
    /// change raises no second call.
    /// </summary>
    [Fact]
    public void A_slider_listener_that_moves_the_slider_again_does_not_recurse()
    {
        using var s = new UITestScene();
        var slider = s.Box("Slider", 0, 0, 200, 20).AddComponent<Slider>();
        var calls = 0;
        slider.ValueChanged.AddListener(v =>
        {
            calls++;
            slider.Value = 1 - (v / 2); // a new value each time: unguarded, this never ends
        });
        slider.Value = 0.5f;
        Assert.Equal(1, calls);
        Assert.Equal(0.75f, slider.Value);
    }

    /// <summary>
    /// Target for the button wired by name in the template test; Bump takes no arguments and
    /// changes nothing but the count.
    /// </summary>
    public sealed class Counter : Component
    {
        public int Count { get; private set; }

        public void Bump() => Count++;
    }

    [Fact]
    public void Dragging_a_list_scrolls_it_and_the_row_under_the_press_is_not_clicked()
    {
        using var s = new UITestScene();
        var view = s.Box("List", 100, 100, 300, 200);
        var scroll = view.AddComponent<ScrollView>();
        var content = new SceneObject("Content", view);
        content.Rect.AnchorMin = Vector2.Zero;
        content.Rect.AnchorMax = new Vector2(1, 0);
        content.Rect.Pivot = Vector2.Zero;
        // Zero width on stretched anchors means as wide as the view. Twenty rows of 40 make 800,
        // and the 200 high view leaves a scroll range of 600.
        content.Rect.Size = new Vector2(0, 20 * 40);
        scroll.Content = content;
        var rows = new List<Recorder>();
        for (var i = 0; i < 20; i++)
        {
            rows.Add(Control(s, "Row" + i, 0, i * 40, 300, 40, content).Rec);
        }

        // Without this the content could glide on after the release, and the exact offsets below
        // would not hold.
        scroll.Inertia = false;
        s.Host.Step();
        Assert.Equal(600, scroll.Range.Y);
        s.Host.PointerMove(new Vector2(200, 250));
        s.Host.PointerDown(new Vector2(200, 250));
        s.Host.Step();
        // Moves up in ten steps of 10, with a frame for each, so the list sees a drag from 250 to
        // 150 and scrolls by 100. The press began on row 3, which must not get a click.
        for (var y = 240; y >= 150; y -= 10)
        {
            s.Host.PointerMove(new Vector2(200, y));
            s.Host.Step();
        }

        s.Host.PointerUp(new Vector2(200, 150));
        s.Host.Step();
        Assert.Equal(100, scroll.Offset.Y, 1);
        Assert.All(rows, r => Assert.DoesNotContain("click", r.Events));

        s.Host.Wheel(new Vector2(200, 200), -2); // two notches towards the user scroll further down
        s.Host.Step();
        // Two notches add 120 to the earlier 100, so one notch is 60. A hundred notches would go
        // far past the end, and the offset stops at 600, where VerticalPosition is 1.
        Assert.Equal(220, scroll.Offset.Y, 1);
        s.Host.Wheel(new Vector2(200, 200), -100);
        s.Host.Step();
        Assert.Equal(1, scroll.VerticalPosition, 3);

        // Rows scrolled out of the viewport are clipped for the pointer too.
        s.Host.Click(new Vector2(200, 90));
        // At offset 600, row 14 would lie from y = 60 to 100, under the click at 90 but above the
        // view's top edge at 100.
        Assert.All(rows, r => Assert.DoesNotContain("click", r.Events));
        s.Host.Click(new Vector2(200, 110));
        Assert.Contains("click", rows[15].Events); // offset 600: row 15 starts at the top
    }

    /// <summary>
    /// The track runs from x = 100 to 300, so a press at 150 gives 50 / 200 = 0.25. The drag ends
    /// at 400, past the track; the slider still follows it and stops at 1.
    /// </summary>
    [Fact]
    public void Slider_follows_press_and_drag()
    {
        using var s = new UITestScene();
        var slider = s.Box("S", 100, 100, 200, 20).AddComponent<Slider>();
        var seen = new List<float>();
        slider.ValueChanged.AddListener(seen.Add);
        s.Host.Click(new Vector2(150, 110));
        Assert.Equal(0.25f, slider.Value, 3);
        s.Host.PointerDown(new Vector2(150, 110));
        s.Host.Step();
        s.Host.PointerMove(new Vector2(400, 110));
        s.Host.Step();
        s.Host.PointerUp(new Vector2(400, 110));
        s.Host.Step();
        Assert.Equal(1f, slider.Value);
        Assert.Equal(1f, seen[^1]);
        slider.Interactable = false;
        s.Host.Click(new Vector2(110, 110));
        // A click at 110 would mean 0.05, so the unchanged 1 shows that the disabled slider
        // ignored it.
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void Nan_pointer_positions_do_not_break_routing()
    {
        using var s = new UITestScene();
        // Placed at the origin so that a pointer at (0, 0) hits it, which also needs the top-left
        // edge to count as inside.
        var (_, rec) = Control(s, "A", 0, 0);
        s.Host.Click(new Vector2(float.NaN, float.NaN)); // clamped to 0,0 by the host input
        Assert.Contains("click", rec.Events);
    }
}
