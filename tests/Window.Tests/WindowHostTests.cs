/*
 * Checks the window host by pixels: a drawn scene and its end-of-frame read-back, a window opened
 * before its host, and a render texture read back. BlockDrawer supplies the scene for the first
 * two, drawing fixed blocks and counting its frames, and each test compares chosen points of the
 * result through AssertNear. Each host is disposed within its test, because only one window can be
 * open ahead and later hosts open their own.
 */
using Engine;
using Engine.Imaging;
using Engine.Raylib;

namespace Window.Tests;

public class WindowHostTests
{
    /// <summary>
    /// Draws blocks at fixed places that the tests sample by coordinate, so moving one means moving
    /// its sample points too.
    /// </summary>
    private sealed class BlockDrawer : Component, IDrawPassParticipant
    {
        public int Frames;
        public int EndOfFrameReads;
        public Texture? ReadBack;

        public int DrawOrder => 0;

        public void Draw(IDrawSurface surface)
        {
            surface.FillRect(new Rect(100, 100, 200, 100), new Color(200, 30, 40));
            // With radius 20 the corner's arc is centred on (420, 120). The point (402, 102) is
            // about 25 px away, so it must keep the clear colour.
            surface.FillRect(new Rect(400, 100, 200, 100), new Color(30, 180, 60), 20);
            // Only x 700 to 750 and y 100 to 150 may be painted although the fill is 200x200:
            // (720, 120) turns blue and (780, 120) stays clear. The clip is popped so that the
            // texture below is not cut off.
            surface.PushClip(new Rect(700, 100, 50, 50));
            surface.FillRect(new Rect(700, 100, 200, 200), new Color(40, 60, 220));
            surface.PopClip();
            var tex = new Texture(2, 2);
            // Walks the four pixels row by row: (0,0), (1,0), (0,1), (1,1).
            for (var i = 0; i < 4; i++)
            {
                tex.SetPixel(i % 2, i / 2, new Color(250, 220, 10));
            }

            // Scaled up from 2x2 to 64x64, which covers the sample point (130, 330).
            surface.DrawTexture(tex, new Rect(0, 0, 2, 2), new Rect(100, 300, 64, 64), Color.White);
        }

        protected override void OnFrame()
        {
            Frames++;
            // Equality starts the routine a single time, which is why the test expects exactly one
            // read.
            if (Frames == 30)
            {
                StartRoutine(ReadAtEnd());
            }
        }

        private System.Collections.IEnumerator ReadAtEnd()
        {
            // OnFrame is too early for a read-back; the wait lets this frame's drawing finish
            // first.
            yield return WaitEndOfFrame.Instance;
            ReadBack = ScreenCapture.ReadScreen();
            EndOfFrameReads++;
        }
    }

    [WindowFact]
    public void Window_runs_sixty_frames_and_screenshot_shows_the_scene()
    {
        using var tmp = new TempFolder();
        using var host = new WindowHost(new HostOptions { WritableDataPath = tmp.Sub("w"), PackagedDataPath = tmp.Sub("p"), LogToConsole = false });
        host.ClearColor = new Color(10, 10, 10);
        var drawer = new SceneObject("Drawer").AddComponent<BlockDrawer>();
        host.RunFrames(60);
        Assert.Equal(60, drawer.Frames);
        Assert.Equal(60, Clock.FrameCount);
        Assert.Equal(1280, Platform.ScreenWidth);
        Assert.Equal(720, Platform.ScreenHeight);

        // The shots folder is not created here, so SaveScreenshot has to create it.
        var path = Path.Combine(tmp.Path, "shots", "frame.png");
        Assert.True(host.SaveScreenshot(path));
        var shot = ImageCodec.Load(path);
        Assert.NotNull(shot);
        Assert.Equal(1280, shot!.Width);
        Assert.Equal(720, shot.Height);
        AssertNear(new Color(200, 30, 40), shot.GetPixel(150, 150));
        AssertNear(new Color(30, 180, 60), shot.GetPixel(500, 150));
        AssertNear(new Color(10, 10, 10), shot.GetPixel(402, 102)); // rounded corner left clear
        AssertNear(new Color(40, 60, 220), shot.GetPixel(720, 120));
        AssertNear(new Color(10, 10, 10), shot.GetPixel(780, 120)); // clipped away
        AssertNear(new Color(250, 220, 10), shot.GetPixel(130, 330));
        AssertNear(new Color(10, 10, 10), shot.GetPixel(20, 20));

        // An end-of-frame routine sees the finished picture before it is presented.
        Assert.Equal(1, drawer.EndOfFrameReads);
        Assert.NotNull(drawer.ReadBack);
        AssertNear(new Color(200, 30, 40), drawer.ReadBack!.GetPixel(150, 150));
    }

    [WindowFact]
    public void A_window_opened_ahead_is_the_one_the_host_takes_while_its_first_frame_is_prepared_beside_it()
    {
        using var tmp = new TempFolder();
        // The same options object goes to OpenWindow and to the host that takes the window over.
        var window = new WindowOptions { Title = "opened ahead" };
        WindowHost.OpenWindow(1280, 720, window);
        try
        {
            // Only one window: a second one ahead is refused while the first waits for its host.
            Assert.Throws<InvalidOperationException>(() => WindowHost.OpenWindow(1280, 720, window));
        }
        catch
        {
            // If the refusal check fails, a host takes the waiting window and closes it, so it
            // does not stay open for later tests.
            new WindowHost(new HostOptions { WritableDataPath = tmp.Sub("w0"), PackagedDataPath = tmp.Sub("p"), LogToConsole = false }, window).Dispose();
            throw;
        }

        // The worker's preparation may still run while the host starts and draws.
        var ahead = new Thread(WindowHost.PrepareFirstFrame);
        ahead.Start();
        using (var host = new WindowHost(new HostOptions { WritableDataPath = tmp.Sub("w"), PackagedDataPath = tmp.Sub("p"), LogToConsole = false }, window))
        {
            host.ClearColor = new Color(10, 10, 10);
            new SceneObject("Drawer").AddComponent<BlockDrawer>();
            host.Step();
            // Joined while the host is still alive, so the worker cannot outlast the window it
            // prepares for.
            Assert.True(ahead.Join(TimeSpan.FromSeconds(30)), "the preparation did not end");
            Assert.True(host.FirstPresentedAt != 0, "the first frame was not presented");
            Assert.True(host.SeesEveryButtonChange);
            var path = tmp.PathOf("first.png");
            Assert.True(host.SaveScreenshot(path));
            var shot = ImageCodec.Load(path)!;
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            AssertNear(new Color(200, 30, 40), shot.GetPixel(150, 150));
            AssertNear(new Color(10, 10, 10), shot.GetPixel(20, 20));
        }

        // With the host gone the window is closed, and the next host opens its own.
        using var next = new WindowHost(new HostOptions { WritableDataPath = tmp.Sub("w2"), PackagedDataPath = tmp.Sub("p"), LogToConsole = false });
        // One step must present one frame, counted from zero for this new host.
        next.Step();
        Assert.Equal(1, next.PresentedFrames);
    }

    [WindowFact]
    public void Render_texture_is_drawn_off_screen_and_read_back()
    {
        using var tmp = new TempFolder();
        using var host = new WindowHost(new HostOptions { WritableDataPath = tmp.Sub("w"), PackagedDataPath = tmp.Sub("p"), LogToConsole = false });
        var rt = new RenderTexture(64, 32) { Name = "rt", ClearColor = new Color(0, 0, 255) };
        host.RunFrames(1);
        // Fills only the top-left quarter of the 64x32 target; the rest keeps the blue clear
        // colour. A picture read back upside down would take (4, 4) from row 27, below the fill,
        // and show blue.
        Assert.True(rt.Render(s => s.FillRect(new Rect(0, 0, 32, 16), new Color(255, 0, 0))));
        var tex = ScreenCapture.ReadRenderTexture(rt);
        Assert.NotNull(tex);
        Assert.Equal(64, tex!.Width);
        AssertNear(new Color(255, 0, 0), tex.GetPixel(4, 4)); // top-left stays top-left
        AssertNear(new Color(0, 0, 255), tex.GetPixel(60, 28));
        ((IRenderTargetSurface)host.Surface).Release(rt);
    }

    /// <summary>
    /// Compares each channel separately. The default of 12 suits drawn colours; the video panel
    /// test passes 24.
    /// </summary>
    internal static void AssertNear(Color expected, Color actual, int tolerance = 12)
    {
        var ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"expected about {expected.ToHex()}, got {actual.ToHex()}");
    }
}
