namespace LuaFramework;

/// <summary>Names of the game's manager objects, for code loaded after the launcher.</summary>
public class ManagerName
{
    /// <summary>The script manager.</summary>
    public const string Lua = "LuaManager";

    /// <summary>The game manager.</summary>
    public const string Game = "GameManager";

    /// <summary>The timer manager.</summary>
    public const string Timer = "TimeManager";

    /// <summary>The sound manager.</summary>
    public const string Sound = "SoundManager";

    /// <summary>The panel manager.</summary>
    public const string Panel = "PanelManager";

    /// <summary>The network manager.</summary>
    public const string Network = "NetworkManager";

    /// <summary>The resource manager.</summary>
    public const string Resource = "ResourceManager";

    /// <summary>The thread manager.</summary>
    public const string Thread = "ThreadManager";

    /// <summary>The object pool manager.</summary>
    public const string ObjectPool = "ObjectPoolManager";
}
