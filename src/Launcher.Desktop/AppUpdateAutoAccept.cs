using Engine;

namespace Launcher.Desktop;

/// <summary>
/// For unattended runs of the application update: presses the update button of the update-notes
/// dialog as soon as it shows, so a run can go on to the update tool without a user.
/// </summary>
public sealed class AppUpdateAutoAccept : Component
{
    /// <summary>Update presses made so far.</summary>
    public int Presses { get; private set; }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        // The dialogs exist before the update driver does; asking earlier would make the dialog too soon.
        if (SceneObject.FindFirst<AssetbundleUpdater>() == null)
        {
            return;
        }

        var tip = UpdateUINoticeTip.Instance;
        var button = tip.buttonTwo;
        if (tip.IsShowing && UpdateUINoticeTip.LastClickIndex == -1 && button != null && button.IsAlive && button.SceneObject.ActiveInHierarchy && button.IsInteractable)
        {
            EngineLog.Info("auto-update: " + button.SceneObject.Path);
            button.Click();
            Presses++;
        }
    }
}
