using Engine;

namespace Launcher.Desktop;

/// <summary>Opens and closes the control gallery with F2, over whatever the launcher shows, in development builds only (the packaged debug-tools switch).</summary>
public sealed class GalleryHotkey : Component
{
    /// <summary>Key that toggles the gallery.</summary>
    public string Key { get; set; } = "F2";

    /// <summary>The gallery's root while it exists.</summary>
    public SceneObject? Gallery { get; private set; }

    /// <summary>Shows the gallery, building it the first time.</summary>
    public void Open()
    {
        if (Gallery == null)
        {
            Gallery = GalleryScene.Build();
            Gallery.KeepAlive();
        }

        Gallery.SetActive(true);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!LaunchOptions.DebugTools || !Input.WasKeyPressed(Key))
        {
            return;
        }

        if (Gallery != null && Gallery.ActiveSelf)
        {
            Gallery.SetActive(false);
        }
        else
        {
            Open();
        }
    }
}
