using Engine;

/// <summary>
/// Entry of the stand-alone loader path: the loader looks up the type "Entry" (no namespace) and
/// invokes its static "Start".
/// </summary>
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
