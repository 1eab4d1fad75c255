using System.Collections;
using LuaFramework;

namespace Glyphwell;

/// <summary>What the player has done, kept in the saved-data folder: characters seen and best quiz result per lesson, and the total score.</summary>
public sealed class GameProgress
{
    /// <summary>File below the data root.</summary>
    public const string RelativePath = "Data/GlyphwellProgress.json";

    /// <summary>Largest progress file read.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, (int Seen, int Best)> _lessons = new(StringComparer.Ordinal);

    /// <summary>Total score over every quiz.</summary>
    public int Score { get; set; }

    /// <summary>Full path of the progress file.</summary>
    public static string FilePath => AppConst.DataPath + RelativePath;

    /// <summary>Reads the saved progress; a missing or damaged file starts afresh.</summary>
    public static GameProgress Load()
    {
        var progress = new GameProgress();

        // A damaged file of any size must not cost the game its start: anything large is not ours.
        if (new FileInfo(FilePath) is { Exists: true, Length: > MaxFileBytes })
        {
            GameLog.Info("the progress file is damaged; starting afresh");
            return progress;
        }

        var text = GameUtility.SafeReadAllText(FilePath);
        if (string.IsNullOrEmpty(text) || XCModJSON.jsonDecode(text) is not Hashtable root)
        {
            return progress;
        }

        progress.Score = ToInt(root["score"]);
        if (root["lessons"] is Hashtable lessons)
        {
            foreach (DictionaryEntry e in lessons)
            {
                if (e.Key is string module && e.Value is Hashtable l)
                {
                    progress._lessons[module] = (ToInt(l["seen"]), ToInt(l["best"]));
                }
            }
        }

        return progress;
    }

    /// <summary>Characters seen in a lesson.</summary>
    public int Seen(string module) => _lessons.TryGetValue(module, out var l) ? l.Seen : 0;

    /// <summary>Best quiz result (right answers) in a lesson.</summary>
    public int Best(string module) => _lessons.TryGetValue(module, out var l) ? l.Best : 0;

    /// <summary>Notes that a character of a lesson was seen (the count only grows).</summary>
    public void MarkSeen(string module, int count)
    {
        var (seen, best) = _lessons.GetValueOrDefault(module);
        _lessons[module] = (Math.Max(seen, count), best);
    }

    /// <summary>Adds a quiz result.</summary>
    public void AddQuiz(string module, int right, int points)
    {
        var (seen, best) = _lessons.GetValueOrDefault(module);
        _lessons[module] = (seen, Math.Max(best, right));
        Score += points;
    }

    /// <summary>Writes the progress file.</summary>
    public bool Save()
    {
        var lessons = new Hashtable();
        foreach (var (module, (seen, best)) in _lessons)
        {
            lessons[module] = new Hashtable { ["seen"] = seen, ["best"] = best };
        }

        var text = XCModJSON.jsonEncode(new Hashtable { ["score"] = Score, ["lessons"] = lessons });
        return text != null && GameUtility.SafeWriteAllText(FilePath, text);
    }

    private static int ToInt(object? v) => v is double d && double.IsFinite(d) ? (int)Math.Clamp(d, 0, 1_000_000) : 0;
}
