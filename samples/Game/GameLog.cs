namespace Glyphwell;

/// <summary>The game's log lines, written through the launcher's logger to the engine log.</summary>
public static class GameLog
{
    /// <summary>Writes a line at information level ("Glyphwell: " first).</summary>
    public static void Info(string text) =>

        // The logger's string-and-arguments form is its silent entry; the object form writes.
        Logger.Log((object)("Glyphwell: " + text));
}
