using Engine.UI;

namespace Engine.Video;

/// <summary>
/// Shows a video playback's current picture on a canvas, multiplied by its tint. Without a
/// source it uses the first playback on its own object or a parent. Before the first picture it
/// fills its rectangle with the tinted back colour (black), so a template can keep it dark (a
/// black tint) or clear (a transparent one) until the video is ready, without a flash between
/// ready and the first picture.
/// </summary>
public sealed class VideoView : Visual
{
    private VideoPlayback? _found;

    /// <summary>The playback whose picture is shown; null looks on this object and its parents.</summary>
    public VideoPlayback? Source { get; set; }

    /// <summary>Filled (times the tint) where there is no picture: before the first one, and beside it when the shape is kept.</summary>
    public Color BackColor { get; set; } = Color.Black;

    /// <summary>When true the picture keeps its shape inside the rectangle (bars on the sides); false stretches it.</summary>
    public bool KeepAspect { get; set; }

    /// <summary>The playback this view shows now, or null.</summary>
    public VideoPlayback? Playback
    {
        get
        {
            if (Source != null)
            {
                return Source;
            }

            if (_found == null)
            {
                for (var o = SceneObject; o != null && _found == null; o = o.Parent)
                {
                    _found = o.GetComponent<VideoPlayback>();
                }
            }

            return _found;
        }
    }

    /// <inheritdoc />
    protected override void Draw(in UiDrawContext ctx, Rect rect)
    {
        var color = DrawColor;
        var frame = Playback?.Frame;
        if (frame == null || Playback!.ShownFrames == 0)
        {
            Fill(ctx, rect, BackColor.Multiply(Tint));
            return;
        }

        var dest = rect;
        if (KeepAspect && rect.Width > 0 && rect.Height > 0)
        {
            var k = Math.Min(rect.Width / frame.Width, rect.Height / frame.Height);
            var w = frame.Width * k;
            var h = frame.Height * k;
            Fill(ctx, rect, BackColor.Multiply(Tint));
            dest = new Rect(rect.X + ((rect.Width - w) / 2), rect.Y + ((rect.Height - h) / 2), w, h);
        }

        Blit(ctx, frame, new Rect(0, 0, frame.Width, frame.Height), dest, color);
    }
}
