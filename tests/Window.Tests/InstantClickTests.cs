using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Window.Tests;

/// <summary>Clicks sent by a tool (xdotool) to the real window: a press and a release with no time between them.</summary>
public class InstantClickTests
{
    [WindowFact]
    public void Instant_clicks_from_a_tool_press_the_button_and_quick_repeats_all_count()
    {
        using var tmp = new TempFolder();
        var title = "instant-click-" + Guid.NewGuid().ToString("N")[..8];
        using var host = new WindowHost(new HostOptions { WritableDataPath = tmp.Sub("w"), PackagedDataPath = tmp.Sub("p"), LogToConsole = false }, new WindowOptions { Title = title });
        var canvas = new SceneObject("UI");
        canvas.AddComponent<Canvas>();
        var box = new SceneObject("Button", canvas);
        box.Rect.AnchorMin = box.Rect.AnchorMax = box.Rect.Pivot = Vector2.Zero;
        box.Rect.AnchoredPosition = new Vector2(200, 200);
        box.Rect.Size = new Vector2(240, 120);
        box.AddComponent<Panel>();
        var clicks = 0;
        box.AddComponent<Button>().AddClickListener(() => clicks++);
        host.RunFrames(10);
        Assert.True(host.SeesEveryButtonChange);

        var window = Tool(host, "search", "--sync", "--name", "^" + title + "$").Trim().Split('\n')[0];
        var at = host.ScreenPointOf(box);
        var x = ((int)at.X).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var y = ((int)at.Y).ToString(System.Globalization.CultureInfo.InvariantCulture);

        // One instant click: press and release reach the window in the same frame.
        Tool(host, "mousemove", "--window", window, x, y, "click", "1");
        host.RunFrames(5);
        Assert.Equal(1, clicks);

        // Three instant clicks, a few milliseconds apart (within one or two frames): each counts.
        Tool(host, "click", "--repeat", "3", "--delay", "5", "1");
        host.RunFrames(5);
        Assert.Equal(4, clicks);

        // An instant key tap is pressed in the frame that sees it.
        var taps = new SceneObject("Keys").AddComponent<KeyWatch>();
        host.RunFrames(2);
        Tool(host, "key", "F5");
        host.RunFrames(5);
        Assert.Equal(1, taps.Presses);
        Assert.False(host.Input.IsKeyHeld("F5"));
    }

    private sealed class KeyWatch : Component
    {
        public int Presses;

        protected override void OnFrame()
        {
            if (Input.WasKeyPressed("F5"))
            {
                Presses++;
            }
        }
    }

    // Runs xdotool while the window keeps running frames, so the window answers the tool's requests.
    internal static string Tool(WindowHost host, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var tool = Process.Start(start)!;
        var output = tool.StandardOutput.ReadToEndAsync();
        var frames = 0;
        while (!tool.HasExited && frames++ < 600)
        {
            host.Step();
        }

        if (!tool.HasExited)
        {
            tool.Kill();
            Assert.Fail("xdotool did not finish");
        }

        Assert.Equal(0, tool.ExitCode);
        return output.Result;
    }
}
