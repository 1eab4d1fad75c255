/*
 * Asks GameUtility what lies under the pointer in a scene with one panel on a canvas. Input goes
 * to the host, Step runs a frame to process it, and only then are both query methods compared with
 * the expected name.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Launcher.Tests;

public class GameUtilityPointerTests
{
    [Theory]
    [InlineData(PlatformKind.Desktop, false, 150f, 150f, "Button")]
    [InlineData(PlatformKind.Desktop, false, 600f, 600f, null)]
    [InlineData(PlatformKind.Android, true, 150f, 150f, "Button")]
    [InlineData(PlatformKind.Android, false, 150f, 150f, null)] // no finger down: nothing is under it
    public void Pointer_over_an_interface_element_is_found_through_the_event_system(PlatformKind kind, bool held, float x, float y, string? expected)
    {
        using var t = new TestHost(kind);
        Assert.False(GameUtility.IsPointerOverGameObject()); // no event system yet

        var canvas = new SceneObject("UI");
        canvas.AddComponent<Canvas>();
        var button = new SceneObject("Button", canvas);
        // Zero anchors and pivot make the position a corner, so the button covers x 100 to 300 and
        // y 100 to 200: 150,150 is inside, 600,600 outside.
        button.Rect.AnchorMin = Vector2.Zero;
        button.Rect.AnchorMax = Vector2.Zero;
        button.Rect.Pivot = Vector2.Zero;
        button.Rect.AnchoredPosition = new Vector2(100, 100);
        button.Rect.Size = new Vector2(200, 100);
        button.AddComponent<Panel>();
        // Has to come before the query, which answers false without an event system, as checked
        // above.
        PointerDispatcher.ForCurrentHost();

        t.Host.PointerMove(new Vector2(x, y));
        if (held)
        {
            t.Host.PointerDown(new Vector2(x, y));
        }

        t.Host.Step();
        var over = GameUtility.GetPointerOverGameObject(out var pressed);
        Assert.Equal(expected != null, over);
        Assert.Equal(expected != null, GameUtility.IsPointerOverGameObject());
        Assert.Equal(expected, pressed?.Name);
    }
}
