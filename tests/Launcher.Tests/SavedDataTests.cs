/*
 * Checks how DataManager loads, creates, repairs, saves and clears the small JSON record of what
 * the player has watched and agreed to. Each test starts a headless host whose writable folder
 * lies in a temporary folder, often plants a file there, and then takes the manager and calls
 * GetProjectData. Results are judged by the returned object, the text on disk and the captured log
 * lines. Disposing one host and starting another over the same folder plays the part of a restart.
 */
using Engine;
using LuaFramework;

public class SavedDataTests : IDisposable
{
    private readonly TempFolder _tmp = new();
    /// <summary>
    /// Keeps the kind beside the text, so a test can ask for a message at a given level.
    /// </summary>
    private readonly List<(LogKind Kind, string Text)> _log = new();
    /// <summary>
    /// Kept in a field because an event removes only an equal delegate. A second lambda with the
    /// same body would not unsubscribe the first.
    /// </summary>
    private readonly LogMessageHandler _handler;

    public SavedDataTests()
    {
        _handler = (c, _, k) => _log.Add((k, c));
        // Subscribed before a test creates its host, so messages from host start are captured as
        // well.
        EngineLog.MessageReceived += _handler;
    }

    /// <summary>
    /// Built from the temporary folder and not from the manager's versionsPath, so the tests would
    /// notice if the manager wrote elsewhere.
    /// </summary>
    private string FilePath => _tmp.PathOf("writable/Data/SavedData.txt");

    public void Dispose()
    {
        // MessageReceived belongs to the static EngineLog. A handler left there would keep this
        // object alive and go on collecting the lines of later tests.
        EngineLog.MessageReceived -= _handler;
        _tmp.Dispose();
    }

    /// <summary>
    /// Gives a new host over the same two folders at each call, which is what lets a second call
    /// act as the next start. The caller disposes it.
    /// </summary>
    private HeadlessHost Host() => new(new HostOptions
    {
        WritableDataPath = _tmp.PathOf("writable"),
        PackagedDataPath = _tmp.PathOf("packaged"),
        LogToConsole = false,
    });

    /// <summary>
    /// Call it after Host(), so that the manager belongs to the running host. It resets nothing
    /// itself: a new start comes from disposing the old host.
    /// </summary>
    private static DataManager Fresh()
    {
        // A new start: the previous host's singleton is gone with its scene.
        var manager = DataManager.Instance;
        return manager;
    }

    [Fact]
    public void First_start_creates_the_all_false_file()
    {
        // A using declaration ends with the method, so the host is gone before Dispose deletes the
        // folder it writes to.
        using var host = Host();
        var data = Fresh().GetProjectData();
        Assert.False(data.IsWatchOpenVedio || data.Agreement_Protocol_yinsi || data.Agreement_Protocol_yonghu);
        // The file is compared as exact text, so the member order, the spelling of the names and
        // the absence of spaces are all part of the saved format.
        const string Json = "{\"IsWatchOpenVedio\":false,\"Agreement_Protocol_yinsi\":false,\"Agreement_Protocol_yonghu\":false}";
        Assert.Equal(Json, File.ReadAllText(FilePath));
        Assert.Equal(AppConst.DataPath + "Data/SavedData.txt", DataManager.Instance.versionsPath);
        Assert.Contains((LogKind.Info, "File.Exists Not Create new: " + Json), _log);
    }

    [Fact]
    public void Absent_members_keep_false()
    {
        using var host = Host();
        // Planted before the manager is first asked for, so that the load finds the file and does
        // not create one.
        _tmp.Write("writable/Data/SavedData.txt", "{\"Agreement_Protocol_yinsi\":true}");
        var data = Fresh().GetProjectData();
        Assert.True(data.Agreement_Protocol_yinsi);
        Assert.False(data.Agreement_Protocol_yonghu);
        Assert.False(data.IsWatchOpenVedio);
        Assert.Contains((LogKind.Info, "File.Exists Read:{\"Agreement_Protocol_yinsi\":true}"), _log);
        // The caller gets the very object the manager keeps, so changing the returned object also
        // changes saveData.
        Assert.Same(data, DataManager.Instance.saveData);
    }

    [Fact]
    public void Saved_values_come_back_in_the_next_start()
    {
        using (var host = Host())
        {
            var manager = Fresh();
            manager.GetProjectData();
            manager.SaveProjectData(new ProjectSaveData { IsWatchOpenVedio = true, Agreement_Protocol_yonghu = true });
        }

        // Read after the first host has closed, so the values must have reached the disk and not
        // just the manager's memory.
        Assert.Equal("{\"IsWatchOpenVedio\":true,\"Agreement_Protocol_yinsi\":false,\"Agreement_Protocol_yonghu\":true}", File.ReadAllText(FilePath));
        Assert.Contains(_log, l => l.Text.StartsWith("SaveProjectData:{", StringComparison.Ordinal));

        using (var host = Host())
        {
            var data = Fresh().GetProjectData();
            Assert.True(data.IsWatchOpenVedio);
            Assert.True(data.Agreement_Protocol_yonghu);
            Assert.False(data.Agreement_Protocol_yinsi);
        }
    }

    [Fact]
    public void Clearing_brings_back_the_all_false_file()
    {
        using var host = Host();
        var manager = Fresh();
        manager.GetProjectData();
        manager.SaveProjectData(new ProjectSaveData { Agreement_Protocol_yinsi = true });
        // Clearing removes both the file and the object in memory. The next GetProjectData then
        // behaves like a first start and writes the all-false file again.
        manager.ClearData();
        Assert.False(File.Exists(FilePath));
        Assert.Null(manager.saveData);
        Assert.False(manager.GetProjectData().Agreement_Protocol_yinsi);
        Assert.True(File.Exists(FilePath));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"IsWatchOpenVedio\":tr")]
    [InlineData("null")]
    [InlineData("[true]")]
    [InlineData("{\"IsWatchOpenVedio\":\"yes\"}")]
    [InlineData("\0\0\0")]
    public void A_damaged_file_counts_as_missing_and_is_logged(string text)
    {
        using var host = Host();
        _tmp.Write("writable/Data/SavedData.txt", text);
        var data = Fresh().GetProjectData();
        // None of these texts holds a member with a readable value: the text is empty, cut off,
        // not an object, or has a string where a bool belongs. Each member therefore falls back to
        // false.
        Assert.False(data.IsWatchOpenVedio || data.Agreement_Protocol_yinsi || data.Agreement_Protocol_yonghu);
        Assert.Contains(_log, l => l.Kind == LogKind.Error && l.Text.Contains("Saved data is damaged", StringComparison.Ordinal));
        Assert.StartsWith("{\"IsWatchOpenVedio\":false", File.ReadAllText(FilePath));
        // The damaged text is kept unchanged under the suffixed name, while the file itself is
        // rewritten with valid content.
        Assert.Equal(text, File.ReadAllText(FilePath + DataManager.DamagedSuffix));
    }

    [Theory]
    [InlineData("{\"IsWatchOpenVedio\":true} trailing", true, false, false)]
    [InlineData("{\"IsWatchOpenVedio\":\"yes\",\"Agreement_Protocol_yinsi\":true,\"Agreement_Protocol_yonghu\":true}", false, true, true)]
    [InlineData("{\"Agreement_Protocol_yonghu\":true,\"IsWatchOpenVedio\":tr", false, false, true)]
    [InlineData("{\"Agreement_Protocol_yinsi\":true,\"x\":{\"deep\":[1,{}]},\"IsWatchOpenVedio\":1}", false, true, false)]
    [InlineData("{\"IsWatchOpenVedio\":true,\"Agreement_Protocol_yinsi\":true,\"Agreement_Protocol_yonghu\":null}", true, true, false)]
    public void A_damaged_file_keeps_every_member_that_reads_and_is_kept_beside_the_rewritten_one(string text, bool video, bool privacy, bool user)
    {
        using var host = Host();
        _tmp.Write("writable/Data/SavedData.txt", text);
        var data = Fresh().GetProjectData();
        // What can be read survives. In the third case Agreement_Protocol_yonghu is read before
        // the text breaks off at "tr", so it stays true and the others are false. In the first
        // case the members are fine, and the trailing text alone makes the file count as damaged.
        Assert.Equal((video, privacy, user), (data.IsWatchOpenVedio, data.Agreement_Protocol_yinsi, data.Agreement_Protocol_yonghu));
        Assert.Equal(text, File.ReadAllText(FilePath + DataManager.DamagedSuffix));
        Assert.Contains(_log, l => l.Kind == LogKind.Error && l.Text.Contains("Saved data is damaged", StringComparison.Ordinal));

        // The rewritten file reads back whole, with the same values.
        Assert.Equal(JsonFieldMapper.ToJson(data), File.ReadAllText(FilePath));
        // A full parse must succeed now, so the next start does not find damage again.
        Assert.True(JsonFieldMapper.TryFromJson<ProjectSaveData>(File.ReadAllText(FilePath), out _, out _));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_not_overwritten()
    {
        using var host = Host();
        const string Consent = "{\"IsWatchOpenVedio\":true,\"Agreement_Protocol_yinsi\":true,\"Agreement_Protocol_yonghu\":true}";
        _tmp.Write("writable/Data/SavedData.txt", Consent);
        using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) // a passing read failure
        {
            var data = Fresh().GetProjectData();
            // While the file is locked, the caller gets the false defaults instead of an
            // exception.
            Assert.False(data.Agreement_Protocol_yinsi);
            Assert.Contains(_log, l => l.Kind == LogKind.Error && l.Text.Contains("could not be read", StringComparison.Ordinal));
        }

        // An unreadable file may still hold valid consent, so the defaults must not be written
        // over it. It is not treated as damaged either, so no suffixed copy appears.
        Assert.Equal(Consent, File.ReadAllText(FilePath));
        Assert.False(File.Exists(FilePath + DataManager.DamagedSuffix));
        Assert.True(DataManager.Instance.GetProjectData().Agreement_Protocol_yinsi); // the next read finds it all
    }

    [Fact]
    public void A_save_after_an_unreadable_load_keeps_what_the_file_holds()
    {
        using var host = Host();
        _tmp.Write("writable/Data/SavedData.txt", "{\"IsWatchOpenVedio\":true,\"Agreement_Protocol_yinsi\":false,\"Agreement_Protocol_yonghu\":false}");
        var manager = Fresh();
        using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // This load fails, so the manager does not know what the file holds. The saves that
            // follow have to take that into account.
            manager.GetProjectData();
            manager.SaveProjectData(new ProjectSaveData { Agreement_Protocol_yinsi = true }); // still unreadable: not written
            Assert.Contains(_log, l => l.Kind == LogKind.Error && l.Text.Contains("still cannot be read", StringComparison.Ordinal));
        }

        // The save made under the lock left the file as it was.
        Assert.StartsWith("{\"IsWatchOpenVedio\":true,\"Agreement_Protocol_yinsi\":false", File.ReadAllText(FilePath));
        manager.SaveProjectData(new ProjectSaveData { Agreement_Protocol_yinsi = true });
        // The file can be read again, so the save is merged with it: IsWatchOpenVedio stays true
        // from the file although the saved object has false, and Agreement_Protocol_yinsi becomes
        // true from the saved object.
        Assert.Equal("{\"IsWatchOpenVedio\":true,\"Agreement_Protocol_yinsi\":true,\"Agreement_Protocol_yonghu\":false}", File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_byte_order_mark_and_unknown_members_are_accepted()
    {
        using var host = Host();
        var path = _tmp.PathOf("writable/Data/SavedData.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The three leading bytes are the UTF-8 byte order mark. Neither the mark nor the unknown
        // member "Other" may count as damage, or the file would be rewritten and an error logged.
        File.WriteAllBytes(path, new byte[] { 0xEF, 0xBB, 0xBF }.Concat(System.Text.Encoding.UTF8.GetBytes("{\"Agreement_Protocol_yonghu\":true,\"Other\":1}")).ToArray());
        Assert.True(Fresh().GetProjectData().Agreement_Protocol_yonghu);
        Assert.DoesNotContain(_log, l => l.Kind == LogKind.Error);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_keeps_the_record_in_memory()
    {
        using var host = Host();
        // A folder at the file's path lets no write succeed there, and it stays for the whole
        // test, unlike a passing lock.
        Directory.CreateDirectory(FilePath);
        using var capture = new LoggerCapture();
        var manager = Fresh();
        var data = manager.GetProjectData();
        Assert.False(data.Agreement_Protocol_yinsi);
        manager.SaveProjectData(new ProjectSaveData { Agreement_Protocol_yinsi = true });
        Assert.True(manager.saveData!.Agreement_Protocol_yinsi);
        // Two failed writes are expected: one when GetProjectData tries to create the file, and
        // one from SaveProjectData.
        Assert.Equal(2, capture.Errors.Count(e => e.StartsWith("SafeWriteAllText failed! path = " + manager.versionsPath, StringComparison.Ordinal)));
    }

    [Fact]
    public void Player_data_path_keeps_its_doubled_separator()
    {
        using var host = Host();
        // The doubled slash is part of the expected value, so tidying up the path would fail this
        // test.
        Assert.Equal(Platform.WritableDataPath + "//Data/PlayerData.json", DataManager.PlayerDataPath);
        Assert.Equal("{\"IsChooseXiaoJingling\":true}", JsonFieldMapper.ToJson(new PlayerData { IsChooseXiaoJingling = true }));
    }
}
