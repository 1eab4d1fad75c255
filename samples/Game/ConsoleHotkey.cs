using Engine;

namespace Glyphwell;

/// <summary>Shows and hides the launcher's on-screen log console with a key, in development builds only (the packaged debug-tools switch).</summary>
public sealed class ConsoleHotkey : Component
{
    /// <summary>The key that toggles the console.</summary>
    public string Key { get; set; } = "F1";

    /// <summary>The console while shown.</summary>
    public ConsoleToScreen? Console { get; private set; }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!LaunchOptions.DebugTools || !Input.WasKeyPressed(Key))
        {
            return;
        }

        if (Console == null)
        {
            Console = SceneObject.AddComponent<ConsoleToScreen>();
            GameLog.Info("console shown (" + Key + " hides it)");
        }
        else
        {
            Console.Enabled = !Console.Enabled;
        }
    }
}
