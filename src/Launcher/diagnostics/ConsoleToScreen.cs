using System.Numerics;
using System.Text;
using Engine;

/// <summary>
/// Shows the last lines of the engine log in red over the running app and mirrors every
/// message it has received into "log.txt" in the writable data folder.
/// </summary>
public class ConsoleToScreen : Component
{
    /// <summary>Lines kept for display.</summary>
    public const int maxLines = 20;

    /// <summary>Characters per displayed line.</summary>
    public const int maxLineLength = 120;

    /// <summary>Font size of the display; never drawn smaller than 10.</summary>
    public int fontSize = 15;

    /// <summary>The displayed text: the kept lines joined by line feeds.</summary>
    internal string _logStr = string.Empty;

    /// <summary>Every message received, each followed by a line break.</summary>
    internal StringBuilder stringbuilder = new();

    /// <summary>The kept display lines, oldest first.</summary>
    internal List<string> _lines = new();

    // The engine log calls in on whichever thread logged: the lines, the mirror text and the
    // file are changed together under this lock, so no line is lost or written out of turn.
    private readonly object _sync = new();

    /// <summary>Receives one engine-log message from any thread; the stack trace and kind are not used.</summary>
    public void Log(string logString, string stackTrace, LogKind type)
    {
        lock (_sync)
        {
            Append(logString ?? string.Empty);
        }
    }

    private void Append(string logString)
    {
        stringbuilder.Append(logString).Append('\n');
        foreach (var piece in logString.Split('\n'))
        {
            if (piece.Length <= maxLineLength)
            {
                _lines.Add(piece);
                continue;
            }

            for (var start = 0; start < piece.Length; start += maxLineLength)
            {
                _lines.Add(piece.Substring(start, Math.Min(maxLineLength, piece.Length - start)));
            }
        }

        if (_lines.Count > maxLines)
        {
            _lines.RemoveRange(0, _lines.Count - maxLines);
        }

        _logStr = string.Join("\n", _lines);
        // Swapped in whole on every line, without waiting for the disk each time.
        GameUtility.SafeWriteAllText(Path.Combine(Platform.WritableDataPath, "log.txt"), stringbuilder.ToString(), durable: false);
    }

    /// <inheritdoc />
    protected override void OnEnable() => EngineLog.MessageReceived += Log;

    /// <inheritdoc />
    protected override void OnDisable() => EngineLog.MessageReceived -= Log;

    /// <inheritdoc />
    protected override void OnGui()
    {
        // Laid out on a virtual 1200 x 400 screen stretched to the real one.
        var previous = ImmediateGui.Scale;
        ImmediateGui.Scale = new Vector2(Platform.ScreenWidth / 1200f, Platform.ScreenHeight / 400f);
        ImmediateGui.Label(new Rect(10, 10, 800, 370), _logStr, Math.Max(10, fontSize), new Color(255, 0, 0, 255));
        ImmediateGui.Scale = previous;
    }
}
