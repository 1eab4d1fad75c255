/*
 * Checks the launcher's title video by building the sample content and examining the resulting MP4
 * with ffprobe and ffmpeg, so both programs must be installed. The tests steer the build by
 * replacing exact pieces of text in a copy of the sample's module.json, or by changing PATH or the
 * cache folder. They cover the normal video and its reuse from the cache, settings that must stop
 * the build, a cache that cannot be written, and a title with a percent sign.
 */
using System.Diagnostics;

namespace ContentBuilder.Tests;

public sealed class TitleVideoTests
{
    [Fact]
    public void The_build_packages_the_title_video_as_a_plain_file_of_the_launcher_module_and_reuses_it()
    {
        using var t = new BuildFolder();
        var log = new List<string>();
        Assert.True(t.Build(BuildFolder.SampleContent, "a", log: log).Success, string.Join("\n", log));
        var packaged = Path.Combine(t.Root, "a", "package", "aot_zhujiemian", "openVedio.mp4");
        var served = Path.Combine(t.Root, "a", "server", "aot_zhujiemian", "openVedio.mp4");
        Assert.Equal(File.ReadAllBytes(packaged), File.ReadAllBytes(served));

        var probe = Probe(packaged);
        Assert.Contains("codec_name=h264", probe);
        Assert.Contains("codec_name=aac", probe);
        Assert.Contains("width=1280", probe);
        Assert.Contains("height=720", probe);
        Assert.Contains("avg_frame_rate=30/1", probe);
        // Probe prints a line such as "duration=3.500000"; the range operator cuts off the key and
        // leaves 3.500000. The invariant culture keeps the point a decimal separator on every
        // machine.
        var duration = double.Parse(probe.Split('\n').First(l => l.StartsWith("duration=", StringComparison.Ordinal))["duration=".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // The sample asks for 3.5 seconds; the range leaves half a second either way.
        Assert.InRange(duration, 3.0, 4.0);

        // Without clearing, lines of the first build would still be in the log when the cache
        // message is looked for.
        log.Clear();
        Assert.True(t.Build(BuildFolder.SampleContent, "b", log: log).Success);
        Assert.Contains(log, l => l.Contains("title video openVedio.mp4: from the cache"));
        Assert.Equal(File.ReadAllBytes(packaged), File.ReadAllBytes(Path.Combine(t.Root, "b", "package", "aot_zhujiemian", "openVedio.mp4")));
    }

    [Theory]
    [InlineData("no ffmpeg", "the title video needs the ffmpeg program")]
    [InlineData("empty title", "\"titleVideo\" needs a plain \"file\" name")]
    [InlineData("climbing file name", "\"titleVideo\" needs a plain \"file\" name")]
    [InlineData("too long", "\"titleVideo\" needs a plain \"file\" name")]
    public void A_title_video_that_cannot_be_made_fails_the_build_and_writes_nothing(string kind, string expected)
    {
        using var t = new BuildFolder();
        var content = t.CopyOfSample();
        var module = Path.Combine(content, "AOT_ZhujieMian", "module.json");
        var text = File.ReadAllText(module);
        // Replace returns the text unchanged when it finds no match, so these cases depend on the
        // exact spelling and spacing of the sample's module.json. A change there must be repeated
        // here. The "no ffmpeg" case keeps the text as it is.
        text = kind switch
        {
            "empty title" => text.Replace("\"title\": \"乐学岛\"", "\"title\": \" \""),
            "climbing file name" => text.Replace("\"file\": \"openVedio.mp4\"", "\"file\": \"../openVedio.mp4\""),
            "too long" => text.Replace("\"seconds\": 3.5", "\"seconds\": 600"),
            _ => text,
        };
        File.WriteAllText(module, text);
        var path = Environment.GetEnvironmentVariable("PATH");
        var log = new List<string>();
        try
        {
            if (kind == "no ffmpeg")
            {
                // Only ffmpeg is missing: the lessons' spoken clips still find their program.
                var bin = Directory.CreateDirectory(Path.Combine(t.Root, "emptybin")).FullName;
                File.CreateSymbolicLink(Path.Combine(bin, "espeak-ng"), "/usr/bin/espeak-ng");
                Environment.SetEnvironmentVariable("PATH", bin);
            }

            Assert.False(t.Build(content, "out", log: log).Success);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }

        // The error is looked for in the log, where it carries the "error: " prefix.
        Assert.Contains(log, l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains(expected));
        Assert.False(Directory.Exists(Path.Combine(t.Root, "out")));
    }

    [Fact]
    public void A_cache_that_cannot_be_written_still_gives_the_video_with_a_warning()
    {
        using var t = new BuildFolder();
        var content = t.CopyOfSample();
        var module = Path.Combine(content, "AOT_ZhujieMian", "module.json");
        File.WriteAllText(module, File.ReadAllText(module).Replace("\"seconds\": 3.5", "\"seconds\": 1"));
        // A plain file stands where a parent folder is needed, so creating the cache folder below
        // it fails whatever rights the test runs with.
        var blocker = Path.Combine(t.Root, "not-a-folder");
        File.WriteAllText(blocker, "a file where the cache folder should be");
        var log = new List<string>();
        var result = ContentBuild.Run(new ContentBuildOptions
        {
            ContentRoot = content,
            Version = "1.0.0",
            PackageOut = Path.Combine(t.Root, "out"),
            CacheFolder = Path.Combine(blocker, "cache"),
            Log = log.Add,
        });

        Assert.True(result.Success, string.Join("\n", log));
        Assert.Contains(log, l => l.StartsWith("warning: the title video could not be cached", StringComparison.Ordinal));
        // PackageOut is "out" itself here, so the path has no "package" level. The text matches
        // only the start of the value, so 1.000000 and 1.02 both pass.
        Assert.Contains("duration=1.0", Probe(Path.Combine(t.Root, "out", "aot_zhujiemian", "openVedio.mp4")));
    }

    // The title is text, not a template: a "%" made the filter drop the whole title silently
    // (a blank video, and the build said it succeeded).
    [Fact]
    public void A_title_with_a_percent_sign_is_drawn_as_written()
    {
        using var t = new BuildFolder();
        var content = t.CopyOfSample();
        var module = Path.Combine(content, "AOT_ZhujieMian", "module.json");
        // Two seconds keep the build short while the frame taken at 1.2 seconds still lies inside
        // the video.
        File.WriteAllText(module, File.ReadAllText(module)
            .Replace("\"seconds\": 3.5", "\"seconds\": 2")
            .Replace("\"title\": \"乐学岛\"", "\"title\": \"满分 100%\""));
        var log = new List<string>();
        Assert.True(t.Build(content, "out", log: log).Success, string.Join("\n", log));
        var video = Path.Combine(t.Root, "out", "package", "aot_zhujiemian", "openVedio.mp4");

        // At 1.2 s the title is fully shown: white glyphs over a background that is never that bright.
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Asks for a single frame as raw gray pixels on standard output, which gives one byte per
        // pixel without any header. A frame of 1280 by 720 is 921600 bytes.
        foreach (var a in new[] { "-v", "error", "-ss", "1.2", "-i", video, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "gray", "pipe:1" })
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        using var frame = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(frame);
        p.WaitForExit();
        // Counting bytes above 230 counts near-white pixels. The limit of 2000 is about 0.2
        // percent of a 1280 by 720 frame, so a few stray bright pixels do not pass for a title.
        var bright = frame.ToArray().Count(b => b > 230);
        Assert.True(bright > 2000, $"only {bright} bright pixels: the title is missing");
    }

    /// <summary>
    /// Returns ffprobe's findings as one key=value line each, without section headers, so callers
    /// can search the text. The duration is requested from the container only, not from the
    /// streams, so it appears as a single line.
    /// </summary>
    private static string Probe(string file)
    {
        var info = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-show_entries", "stream=codec_name,width,height,avg_frame_rate:format=duration", "-of", "default=nw=1", file })
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        // The output is read to its end before the wait, because a child blocked on a full pipe
        // would never exit.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }
}
