using System.Text;
using System.Text.Json;

/// <summary>Reads what still reads from a damaged saved-data text: each known member that holds a true or false, up to the first fault.</summary>
public static class SavedDataSalvage
{
    /// <summary>The record with every member that read; the others keep false. <paramref name="readMembers"/> counts the members taken.</summary>
    public static ProjectSaveData Read(string? text, out int readMembers)
    {
        var data = new ProjectSaveData();
        readMembers = 0;
        if (string.IsNullOrEmpty(text))
        {
            return data;
        }

        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 64 });
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return data;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString() ?? string.Empty;
                if (!reader.Read())
                {
                    break;
                }

                if (reader.TokenType is JsonTokenType.True or JsonTokenType.False)
                {
                    if (Assign(data, name, reader.GetBoolean()))
                    {
                        seen.Add(name);
                    }
                }
                else
                {
                    reader.Skip(); // a member of the wrong type keeps its default
                }
            }
        }
        catch (JsonException)
        {
            // The text ends or breaks here; what was read before stays.
        }

        readMembers = seen.Count;
        return data;
    }

    private static bool Assign(ProjectSaveData data, string name, bool value)
    {
        switch (name)
        {
            case nameof(ProjectSaveData.IsWatchOpenVedio):
                data.IsWatchOpenVedio = value;
                return true;
            case nameof(ProjectSaveData.Agreement_Protocol_yinsi):
                data.Agreement_Protocol_yinsi = value;
                return true;
            case nameof(ProjectSaveData.Agreement_Protocol_yonghu):
                data.Agreement_Protocol_yonghu = value;
                return true;
            default:
                return false;
        }
    }
}
