using Engine;
using Engine.UI;

namespace Launcher.Desktop;

/// <summary>Sweeps a progress bar in the gallery so the fill is seen moving.</summary>
public sealed class GalleryProgress : Component
{
    /// <summary>The bar that is filled.</summary>
    public Slider? Target { get; set; }

    /// <summary>Seconds for one sweep from empty to full.</summary>
    public float Period { get; set; } = 4;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Target != null && Period > 0)
        {
            Target.Value = (float)(Clock.Time % Period / Period);
        }
    }
}
