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

    // Set when the file was there but could not be read: it must not be overwritten blindly.
    private bool unreadable;

    /// <summary>Full path of the game's player data file (with the doubled separator the game code expects).</summary>
    public static string PlayerDataPath => AppConst.DataPath + "/Data/" + "PlayerData.json";

    /// <summary>Suffix of the copy a damaged saved-data file is kept as, beside it.</summary>
    public const string DamagedSuffix = ".damaged";

    /// <summary>
    /// Loads the record, or creates and writes an all-false one when the file is missing. A
    /// damaged file keeps every member that still reads (a user's consent is not lost to one bad
    /// member), is copied beside itself before it is rewritten, and a file that cannot be read
    /// at all (locked, a passing read failure) is left untouched with defaults in memory.
    /// </summary>
    public ProjectSaveData GetProjectData()
    {
        versionsPath = AppConst.DataPath + SavedDataRelativePath;
        if (File.Exists(versionsPath))
        {
            var text = GameUtility.SafeReadAllText(versionsPath);
            if (text == null)
            {
                EngineLog.Error("Saved data could not be read and is left as it is: " + versionsPath);
                unreadable = true;
                saveData = new ProjectSaveData();
                return saveData;
            }

            unreadable = false;

            EngineLog.Info("File.Exists Read:" + text);
            if (JsonFieldMapper.TryFromJson<ProjectSaveData>(text, out var loaded, out var error))
            {
                saveData = loaded;
                return loaded;
            }

            var kept = SavedDataSalvage.Read(text, out var readMembers);
            saveData = kept;
            var damagedCopy = versionsPath + DamagedSuffix;
            if (!GameUtility.SafeCopyFile(versionsPath, damagedCopy))
            {
                EngineLog.Error("Saved data is damaged and could not be copied aside; it is left as it is: " + versionsPath + " (" + error + ")");
                return kept;
            }

            EngineLog.Error($"Saved data is damaged ({error}); kept {readMembers} of 3 members, the damaged file is at {damagedCopy}");
            GameUtility.SafeWriteAllText(versionsPath, JsonFieldMapper.ToJson(kept));
            return kept;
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
        if (unreadable && !MergeUnreadFile(_projectSave))
        {
            return;
        }

        var json = JsonFieldMapper.ToJson(_projectSave);
        EngineLog.Info("SaveProjectData:" + json);
        GameUtility.SafeWriteAllText(versionsPath, json);
    }

    // The file could not be read at load, so the record in memory started from defaults. Read it
    // again: each fact it holds (all of them are "this has happened") is kept in the record being
    // saved. A file that still cannot be read is not overwritten; the record stays in memory.
    private bool MergeUnreadFile(ProjectSaveData record)
    {
        if (!File.Exists(versionsPath))
        {
            unreadable = false;
            return true;
        }

        var text = GameUtility.SafeReadAllText(versionsPath);
        if (text == null)
        {
            EngineLog.Error("Saved data still cannot be read; the new record is kept in memory and the file is left as it is: " + versionsPath);
            return false;
        }

        unreadable = false;
        var onDisk = JsonFieldMapper.TryFromJson<ProjectSaveData>(text, out var whole, out _) ? whole : SavedDataSalvage.Read(text, out _);
        record.IsWatchOpenVedio |= onDisk.IsWatchOpenVedio;
        record.Agreement_Protocol_yinsi |= onDisk.Agreement_Protocol_yinsi;
        record.Agreement_Protocol_yonghu |= onDisk.Agreement_Protocol_yonghu;
        return true;
    }

    /// <summary>Deletes the saved-data file and forgets the record.</summary>
    public void ClearData()
    {
        unreadable = false;
        GameUtility.SafeDeleteFile(versionsPath);
        saveData = null;
    }
}
