/*
 * Starts the opening video panel from its real prefab in a window host, with a generated plain
 * green video and saved data that marks the video as already watched. Both files must be in place
 * before the panel is initialised. After five shown frames a screenshot is checked for green
 * across the screen and for the dark pill with its white text.
 */
using System.Collections;
using Engine;
using Engine.Imaging;
using Engine.Raylib;
using Engine.UI;
using LuaFramework;

namespace Window.Tests;

public class VideoPanelWindowTests
{
    [WindowFact]
    public void The_video_panel_shows_the_picture_full_screen_and_the_skip_pill_at_the_top_right_on_a_second_start()
    {
        using var tmp = new TempFolder();
        using var host = new WindowHost(new HostOptions { WritableDataPath = tmp.Sub("w"), PackagedDataPath = tmp.Sub("p"), LogToConsole = false });
        var video = Path.Combine(host.Platform.PackagedDataPath, "aot_zhujiemian");
        Directory.CreateDirectory(video);
        // The clip is made under another name and moved to the one used for the opening video.
        // 0x1EC850 is (30, 200, 80), the green looked for below.
        File.Move(TestVideos.Make(video, "green.mp4", "color=c=0x1EC850", seconds: 3, sound: false), Path.Combine(video, "openVedio.mp4"));
        Directory.CreateDirectory(AppConst.DataPath + "Data");
        File.WriteAllText(AppConst.DataPath + "Data/SavedData.txt", "{\"IsWatchOpenVedio\":true}");

        var template = TemplateReader.Parse(File.ReadAllText(TemplatePath), "OpenVedioPanel")!;
        var canvas = new SceneObject("MainCanvas");
        canvas.AddComponent<Canvas>();
        var panel = template.Instantiate(new SceneObject("bg", canvas));
        var player = panel.AddComponent<OpenVedioPlayer>();
        player.Init();
        host.StartRoutine(Wait(player));
        Assert.True(host.RunUntil(() => player._vedioPlayer!.ShownFrames >= 5, 60), player._vedioPlayer!.LastErrorMessage);
        var path = Path.Combine(tmp.Path, "panel.png");
        Assert.True(host.SaveScreenshot(path));
        var shot = ImageCodec.Load(path)!;
        WindowHostTests.AssertNear(new Color(30, 200, 80), shot.GetPixel(640, 360), 24);
        WindowHostTests.AssertNear(new Color(30, 200, 80), shot.GetPixel(20, 700), 24);

        // The pill: 112x44 at 32 px from the right and 28 px from the top, dark over the picture, with white text.
        var pill = new Rect(1280 - 32 - 112, 28, 112, 44);
        var edge = shot.GetPixel((int)pill.X + 20, (int)pill.Y + 6);
        Assert.True(edge.G < 100 && edge.B > edge.R, $"the pill's surface should be the dark navy over the picture, got {edge.ToHex()}");
        // Counts near-white pixels instead of comparing glyphs, so the check does not depend on
        // the exact letter shapes.
        var white = 0;
        for (var y = (int)pill.Y; y < pill.Bottom; y++)
        {
            for (var x = (int)pill.X; x < pill.Right; x++)
            {
                var c = shot.GetPixel(x, y);
                white += c.R > 200 && c.G > 200 && c.B > 200 ? 1 : 0;
            }
        }

        Assert.True(white > 60, $"only {white} white text pixels in the pill");
        // Ten pixels left of the pill the video must show again, so the dark surface has not
        // spread.
        WindowHostTests.AssertNear(new Color(30, 200, 80), shot.GetPixel((int)pill.X - 10, (int)pill.Y + 20), 24);
        EngineObject.DestroyImmediate(panel);
    }

    /// <summary>
    /// Wraps the player's own wait in an enumerator that StartRoutine can run.
    /// </summary>
    private static IEnumerator Wait(OpenVedioPlayer player)
    {
        yield return player.ReadyToPlayOpenVedio();
    }

    private static string TemplatePath => Path.Combine(RepoPaths.Content, "AOT_ZhujieMian/Builds/Prefabs/OpenVedioPanel/OpenVedioPanel.prefab");
}
