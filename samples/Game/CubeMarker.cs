using Engine;

namespace Glyphwell;

/// <summary>The component of the stand-alone loader's "Cube" template; bound from the game assembly when the copy is made.</summary>
public sealed class CubeMarker : Component
{
    /// <summary>Copies made so far.</summary>
    public static int Created;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Created++;
        EngineLog.Info("Glyphwell cube created");
    }
}
