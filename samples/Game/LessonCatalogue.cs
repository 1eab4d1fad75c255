using System.Collections;

namespace Glyphwell;

/// <summary>Reads the lesson catalogue (JSON through the launcher's codec); bad entries are skipped with a log line.</summary>
public static class LessonCatalogue
{
    /// <summary>Asset path of the catalogue.</summary>
    public const string AssetPath = "Common/Config/Lessons.json";

    /// <summary>Most lessons read from one catalogue.</summary>
    public const int MaxLessons = 64;

    /// <summary>Most characters read per lesson.</summary>
    public const int MaxCharacters = 32;

    /// <summary>The lessons of a catalogue text; empty when it is not a catalogue.</summary>
    public static List<LessonInfo> Parse(string? json)
    {
        var lessons = new List<LessonInfo>();
        if ((XCModJSON.jsonDecode(json) as Hashtable)?["lessons"] is not ArrayList list)
        {
            GameLog.Info("the lesson catalogue is not readable");
            return lessons;
        }

        foreach (var item in list)
        {
            if (lessons.Count >= MaxLessons)
            {
                break;
            }

            if (item is not Hashtable l || l["module"] is not string module || l["characters"] is not ArrayList chars)
            {
                continue;
            }

            var characters = new List<CharacterInfo>();
            foreach (var c in chars)
            {
                if (characters.Count >= MaxCharacters)
                {
                    break;
                }

                if (c is Hashtable h && h["hanzi"] is string hanzi && h["pinyin"] is string pinyin && h["picture"] is string picture)
                {
                    characters.Add(new CharacterInfo(hanzi, pinyin, h["meaning"] as string ?? string.Empty, h["word"] as string ?? string.Empty, picture, h["sound"] as string));
                }
            }

            if (characters.Count >= 2)
            {
                lessons.Add(new LessonInfo(module, l["title"] as string ?? module, l["since"] as string ?? "0.0.0", characters));
            }
        }

        return lessons;
    }
}
