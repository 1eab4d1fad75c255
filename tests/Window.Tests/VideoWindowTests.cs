/*
 * Plays a generated red and blue video in a window host and checks by screenshot that its frames
 * reach the screen multiplied by the view's tint. The video is opened once; after three shown
 * frames the same view is captured with a black, a white and a grey tint.
 */
using Engine;
using Engine.Imaging;
using Engine.Raylib;
using Engine.UI;
using Engine.Video;

namespace Window.Tests;

public class VideoWindowTests
{
    [WindowFact]
    public void A_shown_video_frame_reaches_the_screen_through_the_view_and_its_tint()
    {
        using var tmp = new TempFolder();
        // Left half red, right half blue, for two seconds.
        var file = TestVideos.Make(tmp.Path, "halves.mp4", "color=c=red:s=32x36:r=30:d=2[a];color=c=blue:s=32x36:r=30:d=2[b];[a][b]hstack", sound: false, wholeGraph: true);
        using var host = new WindowHost(new HostOptions { WritableDataPath = tmp.Sub("w"), PackagedDataPath = tmp.Sub("p"), LogToConsole = false });
        host.ClearColor = new Color(10, 10, 10);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var player = canvas.AddComponent<VideoPlayback>();
        var viewObject = new SceneObject("Video", canvas);
        // Anchors at opposite corners with no extra size stretch the view over the canvas. The
        // 64x36 video has the shape of the 1280x720 screen, so x=320 and x=960 are the middles of
        // its halves.
        viewObject.Rect.AnchorMin = new(0, 0);
        viewObject.Rect.AnchorMax = new(1, 1);
        viewObject.Rect.Size = new(0, 0);
        var view = viewObject.AddComponent<VideoView>();
        view.Tint = Color.Black;
        player.Open(file);

        Assert.True(host.RunUntil(() => player.ShownFrames >= 3, 60), $"only {player.ShownFrames} frames shown: {player.LastErrorMessage}");
        var path = Path.Combine(tmp.Path, "dark.png");
        Assert.True(host.SaveScreenshot(path));
        AssertNear(Color.Black, ImageCodec.Load(path)!.GetPixel(320, 360));

        // The test runs no frames between the change and the capture, so SaveScreenshot has to
        // show the new tint itself.
        view.Tint = Color.White;
        Assert.True(host.SaveScreenshot(path));
        var shot = ImageCodec.Load(path)!;
        AssertNear(new Color(255, 0, 0), shot.GetPixel(320, 360));
        AssertNear(new Color(0, 0, 255), shot.GetPixel(960, 360));

        view.Tint = new Color(128, 128, 128);
        Assert.True(host.SaveScreenshot(path));
        // Red 255 times 128/255 gives 128.
        AssertNear(new Color(128, 0, 0), ImageCodec.Load(path)!.GetPixel(320, 360));
    }

    /// <summary>
    /// The wide default tolerance leaves room for the colour shifts of video encoding.
    /// </summary>
    private static void AssertNear(Color expected, Color actual, int tolerance = 24)
    {
        Assert.True(
            Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"expected about {expected}, got {actual}");
    }
}
