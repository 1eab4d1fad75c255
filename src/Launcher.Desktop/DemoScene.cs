using Engine;

namespace Launcher.Desktop;

/// <summary>The start scene until the launcher's boot takes over: a title label and a moving bar.</summary>
public sealed class DemoScene : Component, IDrawPassParticipant
{
    /// <summary>Colour of the moving bar.</summary>
    public static readonly Color BarColor = new(64, 160, 255);

    /// <summary>Colour of the track under the bar.</summary>
    public static readonly Color TrackColor = new(48, 52, 64);

    /// <inheritdoc />
    public int DrawOrder => 0;

    // The gallery covers the whole window; the start scene steps aside while it is open.
    private bool GalleryOpen => GetComponent<GalleryHotkey>()?.Gallery is { ActiveSelf: true };

    /// <summary>The bar's rectangle at the current game time, in screen pixels.</summary>
    public static Rect BarRect(int width, int height, double time)
    {
        var track = TrackRect(width, height);
        var barWidth = track.Width * 0.2f;
        var phase = (float)((Math.Sin(time * 2.0) + 1) / 2);
        return new Rect(track.X + (track.Width - barWidth) * phase, track.Y, barWidth, track.Height);
    }

    /// <summary>The track's rectangle, in screen pixels.</summary>
    public static Rect TrackRect(int width, int height) => new(width * 0.1f, height * 0.6f, width * 0.8f, height * 0.05f);

    /// <inheritdoc />
    public void Draw(IDrawSurface surface)
    {
        if (GalleryOpen)
        {
            return;
        }

        surface.FillRect(TrackRect(surface.Width, surface.Height), TrackColor, 6);
        surface.FillRect(BarRect(surface.Width, surface.Height, Clock.Time), BarColor, 6);
    }

    /// <inheritdoc />
    protected override void OnGui()
    {
        if (GalleryOpen)
        {
            return;
        }

        ImmediateGui.Label(new Rect(Platform.ScreenWidth * 0.1f, Platform.ScreenHeight * 0.4f, 900, 60), "EduLauncher", 40, Color.White);
        ImmediateGui.Label(new Rect(Platform.ScreenWidth * 0.1f, Platform.ScreenHeight * 0.4f + 56, 900, 30), $"frame {Clock.FrameCount}", 20, new Color(180, 186, 200));
    }
}
