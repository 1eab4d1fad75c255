using System.Numerics;
using Engine;
using Engine.Scene3D;

namespace Launcher.Desktop;

/// <summary>Turns its object about the vertical axis at a steady rate, slightly tipped towards the viewer.</summary>
public sealed class GalleryModelSpin : Component
{
    /// <summary>Degrees per second.</summary>
    public float Speed { get; set; } = 45;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var angle = (float)(Clock.Time * Speed % 360);
        SceneObject.Pose.Rotation = Placement.FromDegrees(new Vector3(0, angle, 0)) * Placement.FromDegrees(new Vector3(12, 0, 0));
    }
}
