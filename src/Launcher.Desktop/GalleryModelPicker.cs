using System.Numerics;
using Engine;
using Engine.Scene3D;
using Engine.UI;

namespace Launcher.Desktop;

/// <summary>Picks the model under a click on the raw image: the click's place in the picture becomes a ray from the model camera.</summary>
public sealed class GalleryModelPicker : Component, IClickReceiver
{
    /// <summary>The tool whose camera drew the picture.</summary>
    public RenderCameraTool? Tool { get; set; }

    /// <summary>Where the result is written.</summary>
    public Label? Status { get; set; }

    /// <summary>The model's view, coloured when picked.</summary>
    public MeshView? Gem { get; set; }

    /// <summary>Number of clicks that hit the model.</summary>
    public int Picks { get; private set; }

    /// <inheritdoc />
    public void OnClick(PointerInfo pointer) => PickAt(pointer.Position);

    /// <summary>Casts the ray under a screen point; true when it hit the model.</summary>
    public bool PickAt(Vector2 screen)
    {
        var camera = Tool?.renderCamera;
        var texture = Tool?.renderTexture;
        if (camera == null || texture == null || !UiTree.TryScreenToCanvas(SceneObject, screen, out var local))
        {
            return false;
        }

        var r = SceneObject.LayoutRect;
        var pixel = new Vector2((local.X - r.X) / r.Width * texture.Width, (local.Y - r.Y) / r.Height * texture.Height);
        var (origin, direction) = camera.PixelRay(pixel);
        var hit = PhysicsTool.LineCastLayers(origin, direction, 100, 1 << GalleryModelPage.ModelLayer);
        if (hit is { } h)
        {
            Picks++;
            if (Gem != null)
            {
                Gem.Color = Picks % 2 == 1 ? GalleryModelPage.PickedColor : GalleryModelPage.GemColor;
            }

            Status?.Text = $"拾取 Picked: {h.SceneObject.Name} · {h.Distance:0.00}";
            return true;
        }

        Status?.Text = "未命中 Missed";
        return false;
    }
}
