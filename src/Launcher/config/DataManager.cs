using Engine;
using LuaFramework;

/// <summary>Loads, creates, saves and clears the saved project data file ("Data/SavedData.txt" below the data path).</summary>
public class DataManager : MonoSingleton<DataManager>
{
    /// <summary>Path of the saved-data file relative to the data path.</summary>
    public const string SavedDataRelativePath = "Data/SavedData.txt";

    /// <summary>The current record, or none before the first load.</summary>
    public ProjectSaveData? saveData;

    /// <summary>Full path of the saved-data file, set by <see cref="GetProjectData"/>.</summary>
    public string? versionsPath;

    /// <summary>Full path of the game's player data file (with the doubled separator the game code expects).</summary>
    public static string PlayerDataPath => AppConst.DataPath + "/Data/" + "PlayerData.json";

    /// <summary>Loads the record, or creates and writes an all-false one when the file is missing or damaged.</summary>
    public ProjectSaveData GetProjectData()
    {
        versionsPath = AppConst.DataPath + SavedDataRelativePath;
        if (File.Exists(versionsPath))
        {
            var text = GameUtility.SafeReadAllText(versionsPath);
            EngineLog.Info("File.Exists Read:" + text);
            if (JsonFieldMapper.TryFromJson<ProjectSaveData>(text, out var loaded, out var error))
            {
                saveData = loaded;
                return loaded;
            }

            // A damaged file must not stop the start; asking for consent again is the safe answer.
            EngineLog.Error("Saved data is damaged and is replaced by defaults: " + versionsPath + " (" + error + ")");
        }

        var created = new ProjectSaveData();
        saveData = created;
        var json = JsonFieldMapper.ToJson(created);
        EngineLog.Info("File.Exists Not Create new: " + json);
        GameUtility.SafeWriteAllText(versionsPath, json);
        return created;
    }

    /// <summary>Makes the record current and writes it to the saved-data file.</summary>
    public void SaveProjectData(ProjectSaveData _projectSave)
    {
        saveData = _projectSave;
        var json = JsonFieldMapper.ToJson(_projectSave);
        EngineLog.Info("SaveProjectData:" + json);
        GameUtility.SafeWriteAllText(versionsPath, json);
    }

    /// <summary>Deletes the saved-data file and forgets the record.</summary>
    public void ClearData()
    {
        GameUtility.SafeDeleteFile(versionsPath);
        saveData = null;
    }
}
