using Engine;

namespace Glyphwell;

/// <summary>Entry of the stand-alone loader path: a named static method the loader invokes.</summary>
public static class Entry
{
    /// <summary>Number of calls, for checks.</summary>
    public static int Started;

    /// <summary>Starts the game's code without the launcher's template.</summary>
    public static void Start()
    {
        Started++;
        EngineLog.Info("Glyphwell Entry.Start");
    }
}
