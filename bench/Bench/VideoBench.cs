/*
 * Generates a test clip with ffmpeg, plays it in two successive windows, one paced at 60 fps and
 * one unthrottled, and turns the frame timings into a report and an exit code. Each measuring pass
 * first times the window with an empty view, then opens the clip and steps the host until playback
 * ends, fails or 60 seconds pass. Only the paced pass decides the verdict; the unthrottled one
 * supplies the cost figures. The clip and both windows' data folders share one temporary folder,
 * removed at the end.
 */
using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Engine.Video;

namespace Bench;

/// <summary>
/// A 1280x720 30 fps video with sound in the window, against the same window without it: at
/// the 60 fps target it must keep full rate with no frame over 33 ms; unthrottled, the extra
/// main-thread time per shown frame is the difference to the empty frame of the same run.
/// </summary>
[Benchmark("video")]
public static class VideoBench
{
    public static int Run(string[] args)
    {
        var seconds = 4.0;
        // Stops one short of the end so that a value always follows the option; a trailing
        // "--seconds" is ignored, and of several the last wins.
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--seconds")
            {
                seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        var tmp = BenchPaths.NewTemp("video");
        try
        {
            var file = MakeVideo(tmp, seconds);
            var paced = Measure(tmp, file, 60);
            var free = Measure(tmp, file, 0);
            Console.WriteLine($"video at 60 fps target: decoded {paced.Decoded}, shown {paced.Shown}, dropped {paced.Dropped} of {paced.Expected} frames; "
                + $"frames {paced.Frames}, longest {paced.LongestMs:0.0} ms, {paced.Over33} over 33 ms; decoder children's peak memory {paced.DecoderPeakKb / 1024.0:0.0} MB; empty window frame {paced.BaselineMs:0.00} ms (longest {paced.BaselineLongestMs:0.0} ms), with video {paced.MeanMs:0.00} ms");
            Console.WriteLine($"video unthrottled: empty frame {free.BaselineMs:0.000} ms, frame with the picture drawn {free.MeanMs:0.000} ms (ratio {free.MeanMs / free.BaselineMs:0.00}, decoders running beside it); "
                + $"main-thread cost per shown frame (copy and upload, frames with a new picture against frames without) {free.NewPictureMs:0.00} ms; "
                + $"{free.Shown} shown, {free.Dropped} dropped, {free.Decoded} decoded; sound: {(paced.Sound ? "device" : "none (silent)")}");
            // All three conditions are needed: playback cut short by the time limit may drop
            // nothing, yet shows fewer frames than expected. The default 4 seconds at 30 fps
            // expects 120.
            var ok = paced.Over33 == 0 && paced.Dropped == 0 && paced.Shown == paced.Expected;
            Console.WriteLine(ok ? "video: full rate, no frame over 33 ms" : "video: BELOW the bar (dropped frames or a frame over 33 ms)");
            return ok ? 0 : 1;
        }
        finally
        {
            // An IOException during clean-up is swallowed so that a leftover folder does not
            // replace the benchmark's result or its real error.
            try
            {
                Directory.Delete(tmp, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Runs one pass in a window of its own, disposed on return, so the second pass starts with a
    /// new host. A targetFps of 0 means unthrottled.
    /// </summary>
    private static Result Measure(string tmp, string file, int targetFps)
    {
        using var host = new WindowHost(
            new HostOptions { WritableDataPath = Path.Combine(tmp, "w"), PackagedDataPath = Path.Combine(tmp, "p"), LogToConsole = false },
            new WindowOptions { Title = "Video benchmark", TargetFrameRate = targetFps });

        // Unthrottled, both sides draw and present every frame, so the difference is the picture's own cost.
        host.RetainsDrawing = targetFps > 0;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var player = canvas.AddComponent<VideoPlayback>();
        var view = new SceneObject("Video", canvas);
        view.Rect.AnchorMin = new(0, 0);
        view.Rect.AnchorMax = new(1, 1);
        view.Rect.Size = new(0, 0);
        view.AddComponent<VideoView>().KeepAspect = true;

        // Baseline: the same window and canvas, the view still empty.
        host.RunFrames(30);
        // Taken after 30 untimed frames, so window start-up does not inflate the baseline, and
        // before Open, so no decoder is running yet.
        var baseline = Time(host, 120);

        player.Open(file);
        var watch = new Stopwatch();
        var times = new List<double>();
        var withNew = new List<double>();
        var without = new List<double>();
        var guard = Stopwatch.StartNew();
        var peaks = new Dictionary<int, long>();
        while (!player.IsFinished && player.LastError == VideoErrorCode.None && guard.Elapsed.TotalSeconds < 60)
        {
            // Sampled before every step because a decoder's record vanishes when it exits; the
            // last peak read for each process id is kept, as a later 0 cannot lower it.
            foreach (var pid in player.DecoderProcessIds)
            {
                peaks[pid] = Math.Max(peaks.GetValueOrDefault(pid), PeakKb(pid));
            }

            var before = player.ShownFrames;
            watch.Restart();
            host.Step();
            var ms = watch.Elapsed.TotalMilliseconds;
            // Steps up to and including the one that shows the first picture are left out, so
            // opening the file and waiting for the decoder do not count as playback.
            if (before > 0)
            {
                times.Add(ms);
                (player.ShownFrames > before ? withNew : without).Add(ms);
            }
        }

        if (player.LastError != VideoErrorCode.None)
        {
            throw new InvalidOperationException("video failed: " + player.LastErrorMessage);
        }

        // The longest frame and the count over 33 ms skip the first timed frame, while the mean
        // includes it. The new-picture cost is a difference of averages: 3 ms with a new picture
        // and 1 ms without gives 2 ms, or 0 if either group is empty. Decoder memory adds up each
        // process's own peak, even if those peaks came at different moments.
        return new Result(
            player.DecodedFrames,
            player.ShownFrames,
            player.DroppedFrames,
            (long)Math.Round(player.Duration * player.FrameRate),
            times.Count,
            times.Count > 1 ? times.Skip(1).Max() : 0,
            times.Skip(1).Count(t => t > 33),
            baseline.Mean,
            baseline.Longest,
            times.Count > 0 ? times.Average() : 0,
            withNew.Count > 0 && without.Count > 0 ? withNew.Average() - without.Average() : 0,
            player.HasSound || host.AudioSink is RaylibAudioSink { DeviceReady: true },
            peaks.Values.Sum());
    }

    // The kernel's record of a process's largest resident set ("VmHWM"), in KiB; 0 once it is gone.
    private static long PeakKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    // Skips the six characters of the label, then takes the number before the
                    // unit: "VmHWM: 20480 kB" gives 20480.
                    return long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
        }

        return 0;
    }

    /// <summary>
    /// The mean divides the whole loop's time by the frame count, while the longest comes from a
    /// second watch restarted for each step. Needs frames above 0.
    /// </summary>
    private static (double Mean, double Longest) Time(WindowHost host, int frames)
    {
        var total = Stopwatch.StartNew();
        var one = new Stopwatch();
        var longest = 0.0;
        for (var i = 0; i < frames; i++)
        {
            one.Restart();
            host.Step();
            longest = Math.Max(longest, one.Elapsed.TotalMilliseconds);
        }

        return (total.Elapsed.TotalMilliseconds / frames, longest);
    }

    private static string MakeVideo(string folder, double seconds)
    {
        var path = Path.Combine(folder, "bench.mp4");
        // The invariant culture keeps a decimal point, as in 2.5; a decimal comma would break the
        // filter arguments below.
        var s = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     "-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc2=s=1280x720:r=30:d={s}", "-f", "lavfi", "-i", $"sine=f=440:d={s}",
                     "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", path,
                 })
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        // Drained before waiting: ffmpeg would block on a full error pipe and never exit if the
        // order were reversed.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg could not make the benchmark video: " + err);
        }

        return path;
    }

    /// <summary>
    /// What one pass hands back to Run: times in milliseconds, memory in KiB, which Run divides by
    /// 1024 for display.
    /// </summary>
    private sealed record Result(long Decoded, long Shown, long Dropped, long Expected, int Frames, double LongestMs, int Over33, double BaselineMs, double BaselineLongestMs, double MeanMs, double NewPictureMs, bool Sound, long DecoderPeakKb);
}
