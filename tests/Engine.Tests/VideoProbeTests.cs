/*
 * Feeds ffprobe-style JSON straight to VideoProbe.Parse, with no process or video file involved.
 * Usable answers must give a bounded size, rate and length with no error code; unusable ones must
 * give null, the unreadable-file code and a telling message.
 */
using System.Text;
using Engine.Video;

namespace Engine.Tests;

public sealed class VideoProbeTests
{
    /// <summary>
    /// Row two falls back to 30000/1001 = 29.97003 because the average rate is 0/0. Row three is
    /// halved to fit 1080 lines. Row four scales by 1080/3001, so 1001 becomes 360, and its rate of
    /// 1000 becomes 30. A length that is absent, not a number or too large is reported as -1.
    /// </summary>
    [Theory]
    [InlineData("""{"streams":[{"codec_type":"video","width":1280,"height":720,"avg_frame_rate":"30/1"}],"format":{"duration":"3.500000"}}""", 1280, 720, 30.0, 3.5, false)]
    [InlineData("""{"streams":[{"codec_type":"audio"},{"codec_type":"video","width":640,"height":360,"avg_frame_rate":"0/0","r_frame_rate":"30000/1001"}]}""", 640, 360, 29.97003, -1.0, true)]
    [InlineData("""{"streams":[{"codec_type":"video","width":3840,"height":2160,"avg_frame_rate":"60/1"}],"format":{"duration":"N/A"}}""", 1920, 1080, 60.0, -1.0, false)]
    [InlineData("""{"streams":[{"codec_type":"video","width":1001,"height":3001,"avg_frame_rate":"1000/1"}],"format":{"duration":"1e400"}}""", 360, 1080, 30.0, -1.0, false)]
    public void Probe_answers_give_a_bounded_size_rate_and_length(string json, int width, int height, double rate, double duration, bool sound)
    {
        var info = VideoProbe.Parse(Encoding.UTF8.GetBytes(json), "/v.mp4", out var code, out var message);
        Assert.True(info != null, message);
        Assert.Equal(VideoErrorCode.None, code);
        Assert.Equal((width, height), (info.Width, info.Height));
        Assert.Equal(rate, info.FrameRate, 4);
        Assert.Equal(duration, info.Duration, 4);
        Assert.Equal(sound, info.HasAudio);
    }

    /// <summary>
    /// Covers valid JSON of the wrong shape as well as JSON that is cut off.
    /// </summary>
    [Theory]
    [InlineData("""{"streams":[{"codec_type":"audio"}]}""", "holds no video stream")]
    [InlineData("""{"streams":[{"codec_type":"video","width":0,"height":720}]}""", "unusable picture size 0x720")]
    [InlineData("""{"streams":[{"codec_type":"video","width":99999,"height":720}]}""", "unusable picture size 99999x720")]
    [InlineData("""[1,2,3]""", "holds no video stream")]
    [InlineData("""{"streams":""", "is not readable")]
    public void Unusable_probe_answers_are_unreadable_files(string json, string message)
    {
        Assert.Null(VideoProbe.Parse(Encoding.UTF8.GetBytes(json), "/v.mp4", out var code, out var text));
        Assert.Equal(VideoErrorCode.UnreadableFile, code);
        Assert.Contains(message, text);
    }
}
