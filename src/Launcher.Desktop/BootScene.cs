using Engine;

namespace Launcher.Desktop;

/// <summary>Lays out the first scene: the boot component, the gallery hotkey and, for unattended runs, the consent answerer.</summary>
public static class BootScene
{
    /// <summary>Name of the first scene's object that holds the boot component.</summary>
    public const string ObjectName = "Launch";

    /// <summary>Creates the first scene's objects; returns the gallery hotkey.</summary>
    public static GalleryHotkey Build(bool autoAccept) => Build(autoAccept, false);

    /// <summary>Creates the first scene's objects, with the update-notes answerer for unattended application updates; returns the gallery hotkey.</summary>
    public static GalleryHotkey Build(bool autoAccept, bool autoUpdate)
    {
        var launch = new SceneObject(ObjectName);
        var hotkey = launch.AddComponent<GalleryHotkey>();
        if (autoAccept)
        {
            launch.AddComponent<ConsentAutoAccept>();
        }

        if (autoUpdate)
        {
            launch.AddComponent<AppUpdateAutoAccept>();
        }

        launch.AddComponent<AOT_Main>();
        return hotkey;
    }
}
