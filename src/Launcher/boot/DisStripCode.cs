using System.Net.WebSockets;
using Engine;

/// <summary>
/// Names library types the game's code may need, so a build that trims unused code keeps them.
/// This engine compiles at run time and trims nothing, so registering has no effect beyond that;
/// its physics, mesh and animation types have no counterpart here and are not named.
/// </summary>
public class DisStripCode : Component
{
    /// <summary>Names a type; does nothing at run time.</summary>
    public static void RegisterType<T>()
    {
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        RegisterType<HttpClient>();
        RegisterType<ClientWebSocket>();
    }
}
