using Engine;

/// <summary>For unattended runs (CI, screenshots, tests): presses "agree" on each agreement panel as soon as it shows.</summary>
public sealed class ConsentAutoAccept : Component
{
    /// <summary>Agree presses made so far.</summary>
    public int Presses { get; private set; }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var consent = SceneObject.FindFirst<ProtocolAgreenMent>();
        if (consent == null)
        {
            return;
        }

        foreach (var button in new[] { consent.buttonAgree1, consent.buttonAgree2 })
        {
            if (button != null && button.IsAlive && button.SceneObject.ActiveInHierarchy && button.IsInteractable && !Engine.UI.InputPause.IsHeld(button.SceneObject))
            {
                EngineLog.Info("auto-accept: " + button.SceneObject.Path);
                button.Click();
                Presses++;
                return;
            }
        }
    }
}
