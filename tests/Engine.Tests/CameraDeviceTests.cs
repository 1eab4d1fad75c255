/*
 * Checks camera feeds, the listing of camera devices and the permission dialog. A feed takes its
 * pictures from an external program and shows them in a texture as the host runs frames, so tests
 * step the host until frames arrive or the feed fails. CameraDevices.Setup selects test sources,
 * the class folder or the program, and is set before a feed plays or devices are listed.
 * Permission requests are answered by clicking or destroying a dialog in the scene, and the answer
 * is kept in a settings file.
 */
using Engine.Devices;

namespace Engine.Tests;

public class CameraDeviceTests
{
    /// <summary>
    /// The native size of 160 by 120 differs from the sizes the tests request, so a test can tell
    /// which of the two the feed took.
    /// </summary>
    private static CameraDevice Pattern(bool front = false) =>
        new("Pattern", front, CameraDeviceKind.TestPattern, "testsrc2") { NativeWidth = 160, NativeHeight = 120, NativeRate = 30 };

    [Fact]
    public void Test_pattern_frames_arrive_in_the_texture_and_stop_ends_the_program()
    {
        using var t = new TestHost();
        CameraDevices.Setup = new CameraSetup { UseTestSources = true };
        var feed = new CameraFeed(Pattern(), 1280, 720, 60);
        // Until the first picture arrives, the feed has a 16 by 16 texture, whatever size was
        // requested.
        Assert.Equal((16, 16), (feed.Width, feed.Height));
        Assert.True(feed.Play());
        Assert.True(t.Host.RunUntil(() => feed.FramesShown >= 3, 20), string.Join("\n", t.Errors));
        Assert.Equal((160, 120), (feed.Width, feed.Height)); // the device's own size, not the requested one
        Assert.True(feed.IsPlaying);
        Assert.Contains(feed.Texture.Pixels, b => b != 0);
        var pid = feed.ProcessId!.Value;
        // The /proc entry shows that the program really runs, independently of the feed's own
        // flags. It ties this test to Linux.
        Assert.True(File.Exists($"/proc/{pid}/cmdline"));

        feed.Stop();
        Assert.False(feed.IsPlaying);
        // IsPlaying turns false at once, but the program needs time to exit, so its end is awaited
        // before the /proc entry is checked.
        Assert.True(t.Host.RunUntil(() => feed.ProcessEnded, 10));
        Assert.False(File.Exists($"/proc/{pid}/cmdline"));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Closing_the_host_ends_a_playing_feed()
    {
        // Not a using declaration, because disposing the host is the step under test and must
        // happen before the final checks. The finally block still disposes it when an assertion
        // fails.
        var t = new TestHost();
        CameraFeed feed;
        try
        {
            CameraDevices.Setup = new CameraSetup { UseTestSources = true };
            feed = new CameraFeed(Pattern(), 64, 64, 30);
            Assert.True(feed.Play());
            Assert.True(t.Host.RunUntil(() => feed.FramesShown > 0, 20));
        }
        finally
        {
            t.Dispose();
        }

        // The host's last frame has gone; the program's end is seen on the feed's own thread.
        var until = Environment.TickCount64 + 10_000;
        // No host is left to run frames, so the test polls by the clock, for at most 10,000 ms.
        while (!feed.ProcessEnded && Environment.TickCount64 < until)
        {
            Thread.Sleep(10);
        }

        Assert.True(feed.ProcessEnded);
    }

    [Theory]
    [InlineData("node")]
    [InlineData("program")]
    public void A_missing_device_or_program_shows_nothing_and_says_why(string missing)
    {
        using var t = new TestHost();
        var setup = new CameraSetup();
        if (missing == "program")
        {
            setup.FfmpegProgram = Path.Combine(t.Folder, "no-such-ffmpeg");
        }

        CameraDevices.Setup = setup;
        var feed = new CameraFeed(new CameraDevice("Gone", false, CameraDeviceKind.VideoNode, "/dev/video-does-not-exist"), 640, 480, 30);
        var started = feed.Play();
        // With a missing node the program itself does start, so Play returns true and the failure
        // comes later. With a missing program nothing can start, and Play returns false straight
        // away.
        Assert.Equal(missing == "node", started);
        Assert.True(t.Host.RunUntil(() => !feed.IsPlaying, 20));
        t.Host.RunFrames(2);
        Assert.Equal(0, feed.FramesShown);
        Assert.Equal((16, 16), (feed.Width, feed.Height));
        Assert.NotNull(feed.Failure);
        Assert.Contains(t.Errors, e => e.Contains("Gone"));
    }

    [Fact]
    public void Video_nodes_are_listed_from_the_class_folder_with_their_facing()
    {
        using var t = new TestHost();
        var root = Path.Combine(t.Folder, "v4l");
        // Lays out one device as a folder holding "name" and "index" files, each ending in a
        // newline. The expected names have none, so the listing must trim it.
        void Node(string n, string name, string index)
        {
            Directory.CreateDirectory(Path.Combine(root, n));
            File.WriteAllText(Path.Combine(root, n, "name"), name + "\n");
            File.WriteAllText(Path.Combine(root, n, "index"), index + "\n");
        }

        // video10 is created before video0 but is expected after it, so the list must not simply
        // follow creation order.
        Node("video10", "HD Webcam", "0");
        Node("video0", "Front Camera", "0");
        Node("video1", "Front Camera", "1"); // the metadata node of the same device
        CameraDevices.Setup = new CameraSetup { VideoClassFolder = root };
        var list = CameraDevices.List();
        // video1 has index 1 and is left out. "Front Camera" counts as front facing and "HD
        // Webcam" does not, and the source is /dev/ plus the folder's name even though the class
        // folder is a temporary one.
        Assert.Equal(new[] { ("Front Camera", true, "/dev/video0"), ("HD Webcam", false, "/dev/video10") }, list.Select(d => (d.Name, d.IsFrontFacing, d.Source)));

        CameraDevices.Setup = new CameraSetup { VideoClassFolder = Path.Combine(t.Folder, "none") };
        Assert.Empty(CameraDevices.List());
        CameraDevices.Setup = new CameraSetup { UseTestSources = true };
        Assert.Equal(new[] { false, true }, CameraDevices.List().Select(d => d.IsFrontFacing));
    }

    [Theory]
    [InlineData("Allow", true)]
    [InlineData("Deny", false)]
    public void Permission_is_asked_once_by_a_dialog_and_remembered(string button, bool granted)
    {
        using var t = new TestHost();
        Assert.Null(CameraPermission.Remembered);
        var first = CameraPermission.Request();
        var second = CameraPermission.Request(); // made while the dialog shows: answered with it
        t.Host.Step();
        Assert.False(first.IsDone);
        Assert.NotNull(SceneObject.Find(CameraPermission.DialogName));
        // The button objects are named after their answers, so the theory's "Allow" or "Deny"
        // completes the path to click.
        Assert.True(t.Host.ClickObject($"{CameraPermission.DialogName}/Shade/Card/{button}"));
        t.Host.RunFrames(2);
        Assert.True(first.IsDone);
        Assert.Equal(granted, first.Granted);
        Assert.True(second.IsDone);
        Assert.Equal(granted, second.Granted);
        Assert.Null(SceneObject.Find(CameraPermission.DialogName));
        Assert.Equal(granted, CameraPermission.Remembered);

        // Asked again: answered at once from the setting, no dialog.
        var third = CameraPermission.Request();
        Assert.True(third.IsDone);
        Assert.Equal(granted, third.Granted);
        t.Host.Step();
        Assert.Null(SceneObject.Find(CameraPermission.DialogName));
    }

    [Fact]
    public void A_dialog_closed_without_an_answer_refuses_and_asks_again_next_time()
    {
        using var t = new TestHost();
        var request = CameraPermission.Request();
        t.Host.Step();
        // Destroying the dialog stands for closing it without a choice. The next Step completes
        // the removal, and the waiting request must then end as refused.
        EngineObject.Destroy(SceneObject.Find(CameraPermission.DialogName));
        t.Host.Step();
        Assert.True(request.IsDone);
        Assert.False(request.Granted);
        // Nothing is stored, unlike after a click on "Deny", so the next request is left pending
        // and opens the dialog again.
        Assert.Null(CameraPermission.Remembered);
        Assert.False(CameraPermission.Request().IsDone);
        Assert.NotNull(SceneObject.Find(CameraPermission.DialogName));
    }

    [Theory]
    [InlineData("maybe")]
    [InlineData("")]
    public void An_unreadable_setting_asks_again(string text)
    {
        using var t = new TestHost();
        // The file is written before anything reads the setting. Text that is not a known answer,
        // or no text, counts as not asked yet and not as a refusal.
        File.WriteAllText(Path.Combine(Platform.WritableDataPath, CameraPermission.FileName), text);
        Assert.Null(CameraPermission.Remembered);
        Assert.False(CameraPermission.Request().IsDone);
    }
}
