/*
 * Starts ffprobe as a child process, collects its JSON answer in memory and turns it into a
 * VideoInfo, or into null with an error code and message. Run owns the child and blocks until it
 * has ended or been given up on, so VideoSession calls it from its decoder thread. Only output
 * from a probe that exited with code 0 reaches Parse, which picks the stream values, replaces
 * unusable rates and lengths with defaults and passes the size through Fit. No state is kept
 * between calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine.Video;

/// <summary>Asks ffprobe for a file's picture size, frame rate, length and sound, with bounded time and output.</summary>
internal static class VideoProbe
{
    /// <summary>Largest probe answer read.</summary>
    public const int MaxOutputBytes = 256 * 1024;

    /// <summary>The decoder's picture is scaled down to fit inside this size (memory and upload cost stay bounded).</summary>
    public const int MaxWidth = 1920;

    /// <summary>See <see cref="MaxWidth"/>.</summary>
    public const int MaxHeight = 1080;

    /// <summary>Probes a file; on failure info is null and code and message say why.</summary>
    public static VideoInfo? Run(string ffprobe, string path, int timeoutMs, CancellationToken cancel, out VideoErrorCode code, out string message)
    {
        using var child = ChildProcess.Start(
            ffprobe,
            ["-v", "error", "-print_format", "json", "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate:format=duration", "-i", path],
            out var startError);
        if (child == null)
        {
            code = VideoErrorCode.StartFailed;
            message = startError;
            return null;
        }

        // A probe that hangs is ended by the timer; the read below then sees the pipe close.
        var timedOut = false;
        // Fires once. The flag is set before the kill, so that a read woken by the closing pipe
        // leads to the timeout branch and not to an exit code error.
        using var timer = new Timer(_ => { timedOut = true; child.Kill(); }, null, timeoutMs, Timeout.Infinite);
        // Cancelling also unblocks the read by killing the child; if the token is already
        // cancelled, Register kills it at once. Locals declared with using are disposed in reverse
        // order, so this registration and the timer go before the child they refer to.
        using var reg = cancel.Register(child.Kill);
        var output = new MemoryStream();
        var buffer = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = child.Output.Read(buffer, 0, buffer.Length)) > 0)
            {
                output.Write(buffer, 0, n);
                // Checked after each chunk is stored, so memory holds at most 262144 + 16384 bytes
                // of answer.
                if (output.Length > MaxOutputBytes)
                {
                    child.Kill();
                    code = VideoErrorCode.UnreadableFile;
                    message = $"ffprobe's answer about {path} is larger than {MaxOutputBytes} bytes";
                    return null;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // The pipe broke: the exit code below decides.
        }

        // The pipe can close slightly before the process ends, so even a tiny timeout leaves 100
        // ms for the exit code to arrive.
        var exit = child.WaitForExit(Math.Max(100, timeoutMs));
        if (timedOut || exit == null)
        {
            child.Kill();
            code = VideoErrorCode.ProbeTimedOut;
            message = $"ffprobe did not answer about {path} within {timeoutMs / 1000.0:0.#} s";
            return null;
        }

        // Must come before the exit code test: a child killed by cancellation would otherwise be
        // reported as an unreadable file. The code is None here, so callers have to test the
        // result for null, not the code.
        if (cancel.IsCancellationRequested)
        {
            code = VideoErrorCode.None;
            message = "stopped";
            return null;
        }

        if (exit != 0)
        {
            code = VideoErrorCode.UnreadableFile;
            message = $"ffprobe cannot read {path} (exit code {exit}): {Short(child.ErrorTail)}";
            return null;
        }

        return Parse(output.ToArray(), path, out code, out message);
    }

    /// <summary>Reads ffprobe's JSON answer; the first video stream decides size and rate.</summary>
    internal static VideoInfo? Parse(byte[] json, string path, out VideoErrorCode code, out string message)
    {
        // Preset for each failure below; only the success path changes it to None.
        code = VideoErrorCode.UnreadableFile;
        try
        {
            // Empty output or nesting deeper than 16 levels throws JsonException, which becomes
            // the "not readable" message.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            int width = 0, height = 0;
            double rate = 0;
            var audio = false;
            var video = false;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array)
            {
                foreach (var s in streams.EnumerateArray())
                {
                    var type = s.TryGetProperty("codec_type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
                    if (type == "audio")
                    {
                        audio = true;
                    }
                    else if (type == "video" && !video)
                    {
                        video = true;
                        width = Int(s, "width");
                        height = Int(s, "height");
                        rate = Rate(s, "avg_frame_rate");
                        // An average of "0/0" comes back from Rate as 0, and the stream's other
                        // rate is tried.
                        if (rate <= 0)
                        {
                            rate = Rate(s, "r_frame_rate");
                        }
                    }
                }
            }

            if (!video)
            {
                message = $"{path} holds no video stream";
                return null;
            }

            // Int gives 0 for a missing size, so that is refused here too, before Fit divides by
            // it.
            if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            {
                message = $"{path} has an unusable picture size {width}x{height}";
                return null;
            }

            // Unknown or absurd rates fall back to 30 frames a second.
            if (!(rate >= 1 && rate <= 120))
            {
                // The negated range test also catches NaN. A rate of 240 becomes 30, not 120.
                rate = 30;
            }

            // -1 stays when the length is missing, not a number, zero or infinite.
            var duration = -1.0;
            if (root.TryGetProperty("format", out var format) && format.ValueKind == JsonValueKind.Object
                && format.TryGetProperty("duration", out var d) && d.ValueKind == JsonValueKind.String
                && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0 && double.IsFinite(seconds))
            {
                duration = seconds;
            }

            var (w, h) = Fit(width, height);
            code = VideoErrorCode.None;
            message = string.Empty;
            return new VideoInfo(w, h, rate, duration, audio);
        }
        catch (JsonException ex)
        {
            message = $"ffprobe's answer about {path} is not readable: {ex.Message}";
            return null;
        }
    }

    /// <summary>The size scaled down to fit the bounds, kept even (the decoder's scaler wants that).</summary>
    internal static (int Width, int Height) Fit(int width, int height)
    {
        if (width <= MaxWidth && height <= MaxHeight)
        {
            return (width, height);
        }

        // The smaller ratio makes both sides fit: 2560x1090 gives min(0.75, 0.99) = 0.75, so
        // 1920x817.5, cut to 817 and then to the even 816.
        var k = Math.Min((double)MaxWidth / width, (double)MaxHeight / height);
        var w = Math.Max(2, (int)(width * k) & ~1);
        // Very flat pictures would round to nothing: 16384x8 scales to a height of 0.94, cut to 0
        // and raised to 2.
        var h = Math.Max(2, (int)(height * k) & ~1);
        return (w, h);
    }

    private static int Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : 0;

    /// <summary>
    /// Turns a fraction such as "30000/1001" into 29.97. Returns 0 for a missing value, a malformed
    /// one or a denominator that is not positive, which Parse treats as unknown.
    /// </summary>
    private static double Rate(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String)
        {
            return 0;
        }

        var parts = (v.GetString() ?? string.Empty).Split('/');
        if (parts.Length == 2
            && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var num)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var den) && den > 0)
        {
            return num / den;
        }

        return 0;
    }

    private static string Short(string text) => text.Length <= 300 ? text : text[..300] + "...";
}
