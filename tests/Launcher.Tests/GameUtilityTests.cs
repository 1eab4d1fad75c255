/*
 * Pins down the return value, the disk state and the logged errors of GameUtility's file
 * operations, and covers its path, platform, time and scene-search helpers. The test framework
 * builds a new instance of the class for each test, so each has its own TempFolder and
 * LoggerCapture, which Dispose releases. The file tests separate two kinds of failure: an empty
 * path or a missing file is answered quietly, while an operation the file system refuses also logs
 * a message. Tests that depend on the platform create a HeadlessHost of the needed kind before
 * calling the helpers.
 */
using System.Text;
using Engine;

public class GameUtilityTests : IDisposable
{
    private readonly TempFolder _tmp = new();
    private readonly LoggerCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _tmp.Dispose();
    }

    [Fact]
    public void Reading_a_missing_file_gives_null_and_reports_nothing()
    {
        var missing = _tmp.PathOf("nope.txt");
        Assert.Null(GameUtility.SafeReadAllText(missing));
        Assert.Null(GameUtility.SafeReadAllBytes(missing));
        Assert.Null(GameUtility.SafeReadAllLines(missing));
        // Null and empty paths count as missing files, so callers need no check of their own
        // before reading.
        Assert.Null(GameUtility.SafeReadAllText(null));
        Assert.Null(GameUtility.SafeReadAllText(string.Empty));
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// Reading treats a folder as an absent file and stays silent. Writing to a folder is
    /// different: it returns false and logs an error.
    /// </summary>
    [Fact]
    public void A_folder_in_place_of_a_file_reads_as_missing()
    {
        Directory.CreateDirectory(_tmp.PathOf("dir.txt"));
        Assert.Null(GameUtility.SafeReadAllText(_tmp.PathOf("dir.txt")));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Reading_a_read_only_file_returns_its_text_and_leaves_it_writable()
    {
        var path = _tmp.Write("ro.txt", "locked text");
        // The read has a lasting side effect: it clears the read-only flag on disk, and the last
        // assertion relies on that.
        File.SetAttributes(path, FileAttributes.ReadOnly);
        Assert.Equal("locked text", GameUtility.SafeReadAllText(path));
        Assert.False(File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly));
    }

    [Fact]
    public void Writing_over_a_read_only_file_replaces_it()
    {
        var path = _tmp.Write("ro.bytes", "old");
        // A plain write to a read-only file is refused, so the flag has to be cleared before the
        // content can be replaced.
        File.SetAttributes(path, FileAttributes.ReadOnly);
        Assert.True(GameUtility.SafeWriteAllBytes(path, new byte[] { 1, 2, 3 }));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        Assert.False(File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly));
    }

    [Fact]
    public void Writing_creates_missing_folders_and_no_byte_order_mark()
    {
        var path = _tmp.PathOf("a/b/out.txt");
        Assert.True(GameUtility.SafeWriteAllText(path, "中文"));
        // Three UTF-8 bytes for each of the two characters and nothing before them. A byte order
        // mark would add EF BB BF at the front and fail this comparison.
        Assert.Equal(new byte[] { 0xE4, 0xB8, 0xAD, 0xE6, 0x96, 0x87 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_leading_byte_order_mark_picks_the_encoding_and_is_not_text()
    {
        var utf8 = _tmp.PathOf("utf8.txt");
        // Three mark bytes, two letters, a line feed and one more letter make seven bytes. The
        // text read drops the mark and yields four characters, while the byte read at the end
        // still counts all seven.
        File.WriteAllBytes(utf8, new byte[] { 0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i', 0x0A, (byte)'x' });
        Assert.Equal("hi\nx", GameUtility.SafeReadAllText(utf8));
        Assert.Equal(new[] { "hi", "x" }, GameUtility.SafeReadAllLines(utf8));

        var utf16 = _tmp.PathOf("utf16.txt");
        // GetBytes does not emit the byte order mark, so the preamble is put in front by hand;
        // without it nothing in the file would tell the reader that this is UTF-16.
        File.WriteAllBytes(utf16, Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("中a")).ToArray());
        Assert.Equal("中a", GameUtility.SafeReadAllText(utf16));

        // The byte read keeps every byte.
        Assert.Equal(7, GameUtility.SafeReadAllBytes(utf8)!.Length);
    }

    /// <summary>
    /// A break ends a line rather than starting a new one, so a trailing break adds no empty entry,
    /// an empty file has no lines and a single line feed gives one empty line. CR followed by LF
    /// counts once: in "a\n\r\nb" there are two breaks and so one empty line, the same as for the
    /// two lone CRs in "a\r\rb".
    /// </summary>
    [Theory]
    [InlineData("a\r\nb\r\nc", new[] { "a", "b", "c" })]
    [InlineData("a\nb\n", new[] { "a", "b" })]
    [InlineData("a\rb\rc\r", new[] { "a", "b", "c" })]
    [InlineData("a\r\rb", new[] { "a", "", "b" })]
    [InlineData("a\n\r\nb", new[] { "a", "", "b" })]
    [InlineData("", new string[0])]
    [InlineData("\n", new[] { "" })]
    public void Lines_split_at_crlf_lf_or_a_lone_cr(string text, string[] lines)
    {
        var path = _tmp.PathOf("lines.txt");
        File.WriteAllText(path, text);
        Assert.Equal(lines, GameUtility.SafeReadAllLines(path));
    }

    [Theory]
    [InlineData(PlatformKind.Desktop, "one\r\ntwo\r\n")]
    [InlineData(PlatformKind.Android, "one\ntwo\n")]
    [InlineData(PlatformKind.IOS, "one\ntwo\n")]
    public void Written_lines_end_with_the_platform_separator_the_last_included(PlatformKind kind, string expected)
    {
        // The separator follows the host's platform kind and not the system running the test, so a
        // host has to exist before the write. Desktop gives CR LF and the two mobile kinds give
        // LF.
        using var host = new HeadlessHost(new HostOptions
        {
            WritableDataPath = _tmp.PathOf("w"),
            PackagedDataPath = _tmp.PathOf("p"),
            Platform = kind,
            LogToConsole = false,
        });
        var path = _tmp.PathOf("x/lines.txt");
        Assert.True(GameUtility.SafeWriteAllLines(path, new[] { "one", "two" }));
        Assert.Equal(expected, File.ReadAllText(path));
        // Reading the file back gives the same two lines with either separator, and the break
        // after the last line does not become a third.
        Assert.Equal(new[] { "one", "two" }, GameUtility.SafeReadAllLines(path));
    }

    [Fact]
    public void Empty_paths_follow_each_operations_rule()
    {
        // An empty path makes writing, renaming and copying return false, because there is nothing
        // they could have produced. Deleting and clearing return true, because nothing is left to
        // remove. None of them logs an error.
        Assert.False(GameUtility.SafeWriteAllBytes(null, new byte[1]));
        Assert.False(GameUtility.SafeWriteAllText("", "x"));
        Assert.False(GameUtility.SafeWriteAllLines(null, new[] { "x" }));
        Assert.True(GameUtility.SafeDeleteFile(null));
        Assert.True(GameUtility.SafeDeleteDir(""));
        Assert.True(GameUtility.SafeClearDir(null));
        Assert.False(GameUtility.SafeRenameFile(null, "x"));
        Assert.False(GameUtility.SafeCopyFile("", "x"));
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// Success here means that the path is gone afterwards, not that something was removed, so
    /// deleting twice is no failure.
    /// </summary>
    [Fact]
    public void Deleting_missing_paths_succeeds()
    {
        Assert.True(GameUtility.SafeDeleteFile(_tmp.PathOf("none.txt")));
        Assert.True(GameUtility.SafeDeleteDir(_tmp.PathOf("none")));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Copy_without_a_source_fails_silently_and_replaces_an_existing_destination()
    {
        // A missing source makes a copy return false, but without an error message. A rename in
        // the same situation returns true, so callers cannot treat the two results alike.
        Assert.False(GameUtility.SafeCopyFile(_tmp.PathOf("none"), _tmp.PathOf("to")));
        Assert.Empty(_log.Errors);

        var from = _tmp.Write("from.txt", "new");
        var to = _tmp.Write("deep/to.txt", "old");
        // The read-only flag on the old destination must not block the copy.
        File.SetAttributes(to, FileAttributes.ReadOnly);
        Assert.True(GameUtility.SafeCopyFile(from, to));
        Assert.Equal("new", File.ReadAllText(to));
        // None of the folders made, on and the exists yet; the copy creates them all.
        Assert.True(GameUtility.SafeCopyFile(from, _tmp.PathOf("made/on/the/way.txt")));
        Assert.Equal("new", File.ReadAllText(_tmp.PathOf("made/on/the/way.txt")));
    }

    [Fact]
    public void Rename_without_a_source_leaves_the_destination_and_replaces_an_existing_one()
    {
        var to = _tmp.Write("to.txt", "keep");
        // True does not prove that a file was moved: with no source the rename does nothing and
        // the destination keeps its content.
        Assert.True(GameUtility.SafeRenameFile(_tmp.PathOf("none"), to));
        Assert.Equal("keep", File.ReadAllText(to));

        var from = _tmp.Write("from.txt", "moved");
        // A read-only source can still be moved, and the file already at the destination is
        // replaced.
        File.SetAttributes(from, FileAttributes.ReadOnly);
        Assert.True(GameUtility.SafeRenameFile(from, to));
        Assert.False(File.Exists(from));
        Assert.Equal("moved", File.ReadAllText(to));
    }

    [Fact]
    public void Copy_or_rename_onto_itself_keeps_the_file()
    {
        var path = _tmp.Write("self.txt", "precious");
        Assert.True(GameUtility.SafeCopyFile(path, path));
        // The second path is spelled differently but names the same file, so comparing the raw
        // strings would not detect it. If the destination were deleted first to make room, the
        // only copy would be lost.
        Assert.True(GameUtility.SafeRenameFile(path, _tmp.Path + "/./self.txt"));
        Assert.Equal("precious", File.ReadAllText(path));
    }

    [Fact]
    public void Clearing_leaves_an_existing_empty_folder()
    {
        var dir = _tmp.PathOf("clear");
        _tmp.Write("clear/a.txt", "a");
        // A read-only file two folders down checks that clearing goes through the whole tree and
        // gets past the flag.
        var ro = _tmp.Write("clear/sub/deeper/b.txt", "b");
        File.SetAttributes(ro, FileAttributes.ReadOnly);
        Assert.True(GameUtility.SafeClearDir(dir));
        Assert.True(Directory.Exists(dir));
        Assert.Empty(Directory.GetFileSystemEntries(dir));

        // Neither the folder nor its parent exists. Clearing creates both, so after a true result
        // the caller can rely on an empty folder being there.
        var fresh = _tmp.PathOf("fresh/folder");
        Assert.True(GameUtility.SafeClearDir(fresh));
        Assert.True(Directory.Exists(fresh));
    }

    [Fact]
    public void Deleting_a_folder_removes_a_linked_folder_without_emptying_its_target()
    {
        var outside = _tmp.Write("outside/keep.txt", "mine");
        _tmp.Write("victim/a.txt", "a");
        // The link sits inside the folder being deleted and points at a folder beside it. Deletion
        // has to remove the link itself; following it would erase keep.txt in the target.
        Directory.CreateSymbolicLink(_tmp.PathOf("victim/link"), _tmp.PathOf("outside"));
        Assert.True(GameUtility.SafeDeleteDir(_tmp.PathOf("victim")));
        Assert.False(Directory.Exists(_tmp.PathOf("victim")));
        Assert.Equal("mine", File.ReadAllText(outside));
    }

    // Failures: the Safe operations answer false or null and hand one exact message to the error entry.
    [Fact]
    public void Writing_to_a_path_that_is_a_folder_reports_each_operation()
    {
        var dir = _tmp.PathOf("isdir");
        Directory.CreateDirectory(dir);
        Assert.False(GameUtility.SafeWriteAllBytes(dir, new byte[1]));
        Assert.False(GameUtility.SafeWriteAllText(dir, "x"));
        Assert.False(GameUtility.SafeWriteAllLines(dir, new[] { "x" }));
        // The source exists, so the copy and the rename get past the quiet missing-source case and
        // fail on the destination.
        var from = _tmp.Write("src.txt", "s");
        Assert.False(GameUtility.SafeCopyFile(from, dir));
        Assert.False(GameUtility.SafeRenameFile(from, dir));
        // A failed rename must leave the source in place, or its content would be lost.
        Assert.True(File.Exists(from));

        // Five refused operations give five messages, checked in call order. The wording differs
        // between them: the copy names both paths, and the rename names only its source and ends
        // its prefix with a colon instead of an equals sign.
        Assert.Equal(5, _log.Errors.Count);
        Assert.StartsWith("SafeWriteAllBytes failed! path = " + dir + " with err = ", _log.Errors[0]);
        Assert.StartsWith("SafeWriteAllText failed! path = " + dir + " with err = ", _log.Errors[1]);
        Assert.StartsWith("SafeWriteAllLines failed! path = " + dir + " with err = ", _log.Errors[2]);
        Assert.StartsWith("SafeCopyFile failed! formFile = " + from + ", toFile = " + dir + ", with err = ", _log.Errors[3]);
        Assert.StartsWith("SafeRenameFile failed! path = " + from + " with err: ", _log.Errors[4]);
        // No message may stop at its prefix; some error text has to follow "= " or ": ".
        Assert.All(_log.Errors, e => Assert.False(e.EndsWith("= ", StringComparison.Ordinal) || e.EndsWith(": ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_locked_file_cannot_be_read_and_is_reported()
    {
        var path = _tmp.Write("locked.txt", "data");
        // FileShare.None refuses other opens while the stream lives. The file exists but cannot be
        // opened, so each read returns null and also logs, unlike a read of a missing file.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.Null(GameUtility.SafeReadAllText(path));
            Assert.Null(GameUtility.SafeReadAllBytes(path));
            Assert.Null(GameUtility.SafeReadAllLines(path));
            Assert.False(GameUtility.SafeWriteAllText(path, "other"));
        }

        Assert.Equal(4, _log.Errors.Count);
        Assert.StartsWith("SafeReadAllText failed! path = " + path + " with err = ", _log.Errors[0]);
        Assert.StartsWith("SafeReadAllBytes failed! path = " + path + " with err = ", _log.Errors[1]);
        Assert.StartsWith("SafeReadAllLines failed! path = " + path + " with err = ", _log.Errors[2]);
        Assert.StartsWith("SafeWriteAllText failed! path = " + path + " with err = ", _log.Errors[3]);
        // Read after the lock is released: the refused write must not have truncated or changed
        // the file.
        Assert.Equal("data", File.ReadAllText(path));
    }

    [Fact]
    public void Operations_below_a_plain_file_report_their_messages()
    {
        var file = _tmp.Write("plain.txt", "x");
        // Clearing expects a folder. Given a plain file it fails and leaves the file alone, as the
        // last assertion confirms.
        Assert.False(GameUtility.SafeClearDir(file));
        Assert.StartsWith("SafeClearDir failed! path = " + file + " with err = ", Assert.Single(_log.Errors));

        var source = _tmp.Write("r.txt", "r");
        // The destination would need plain.txt to be a folder, so the move cannot work and the
        // source has to survive.
        Assert.False(GameUtility.SafeRenameFile(source, Path.Combine(file, "sub.txt")));
        Assert.StartsWith("SafeRenameFile failed! path = " + source + " with err: ", _log.Errors[^1]);
        Assert.Equal("r", File.ReadAllText(source));
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void Extension_filter_compares_the_lower_cased_extension()
    {
        _tmp.Write("f/a.META", "");
        _tmp.Write("f/b.meta", "");
        _tmp.Write("f/sub/c.txt", "");
        _tmp.Write("f/sub/d", "");
        _tmp.Write("f/e.Meta.txt", "");
        var root = _tmp.PathOf("f");
        // With true the listed extensions are left out, with false only they are kept. The
        // comparison uses the last extension in lower case, so a.META is matched by .meta while
        // e.Meta.txt counts as .txt. Results are sorted because the listing order is not part of
        // the contract.
        var kept = GameUtility.GetSpecifyFilesInFolder(root, new[] { ".meta" }, true)!.Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { "c.txt", "d", "e.Meta.txt" }, kept);
        var only = GameUtility.GetSpecifyFilesInFolder(root, new[] { ".meta" }, false)!.Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { "a.META", "b.meta" }, only);
        // The listing includes subfolders: three files at the top and two in sub make five, and
        // "*.txt" finds one at each level.
        Assert.Equal(5, GameUtility.GetAllFilesInFolder(root)!.Length);
        Assert.Equal(2, GameUtility.GetSpecifyFilesInFolder(root, "*.txt")!.Length);
        Assert.Single(GameUtility.GetAllDirsInFolder(root)!);
        Assert.Null(GameUtility.GetSpecifyFilesInFolder(null, new[] { ".meta" }, true));
        Assert.Null(GameUtility.GetAllDirsInFolder(""));
    }

    [Fact]
    public void Listing_a_missing_folder_logs_an_error_and_gives_nothing()
    {
        var messages = new List<string>();
        LogMessageHandler handler = (c, _, k) => { if (k == LogKind.Error) { messages.Add(c); } };
        EngineLog.MessageReceived += handler;
        try
        {
            // A missing folder gives an empty array and an error, whereas a null or empty path
            // gives null, so callers have to expect both.
            Assert.Empty(GameUtility.GetAllFilesInFolder(_tmp.PathOf("missing"))!);
            Assert.Empty(GameUtility.GetAllDirsInFolder(_tmp.PathOf("missing"))!);
        }
        finally
        {
            // The event is static, so a handler left attached would go on receiving messages from
            // later tests.
            EngineLog.MessageReceived -= handler;
        }

        Assert.Equal(2, messages.Count(m => m.Contains(_tmp.PathOf("missing"), StringComparison.Ordinal)));
    }

    /// <summary>
    /// Either kind of slash is accepted as input; the first method turns them all forward and the
    /// second all backward.
    /// </summary>
    [Theory]
    [InlineData("a\\b\\c.txt", "a/b/c.txt", "a\\b\\c.txt")]
    [InlineData("a/b", "a/b", "a\\b")]
    public void Slashes_convert_both_ways(string input, string torvi, string system)
    {
        Assert.Equal(torvi, GameUtility.FormatToTorviPath(input));
        Assert.Equal(system, GameUtility.FormatToSysFilePath(input));
    }

    /// <summary>
    /// Only the part after the last dot counts, so x.tar.GZ gives .gz. Without a dot the result is
    /// empty, not null.
    /// </summary>
    [Theory]
    [InlineData("x/y.PNG", ".png")]
    [InlineData("x/y", "")]
    [InlineData("x.tar.GZ", ".gz")]
    public void File_extension_is_lower_cased_with_its_dot(string path, string extension)
    {
        Assert.Equal(extension, GameUtility.GetFileExtension(path));
    }

    [Theory]
    [InlineData(PlatformKind.Desktop, "Windows", false)]
    [InlineData(PlatformKind.Android, "Android", true)]
    [InlineData(PlatformKind.IOS, "IOS", true)]
    public void Platform_helpers_follow_the_host(PlatformKind kind, string name, bool mobile)
    {
        using var host = new HeadlessHost(new HostOptions
        {
            WritableDataPath = _tmp.PathOf("w"),
            PackagedDataPath = _tmp.PathOf("p"),
            AppDataPath = _tmp.Path + "/AppData",
            Platform = kind,
            Reachability = NetworkReachability.ViaCarrier,
            LogToConsole = false,
        });
        Assert.Equal(name, GameUtility.GetPlatform());
        Assert.Equal(mobile, GameUtility.IsMobile());
        Assert.Equal(1, GameUtility.GetInternet());
        GameUtility.NeverSleep();
        Assert.Equal(-1, Platform.SleepTimeout);
        // The application data folder is replaced by "Assets" and the slashes come out forward,
        // even though the input uses backslashes throughout. A path outside that folder gives
        // null.
        Assert.Equal("Assets/img/a.png", GameUtility.FullPathToAssetPath(_tmp.Path.Replace('/', '\\') + "\\AppData\\img\\a.png"));
        Assert.Null(GameUtility.FullPathToAssetPath("/elsewhere/a.png"));
    }

    [Fact]
    public void Time_stamp_is_whole_unix_seconds()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // Parsing as a whole number fails if the stamp has a fraction. The range allows five
        // seconds for a slow run.
        var stamp = long.Parse(GameUtility.GetTimeStamp(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(stamp, before, before + 5);
    }

    [Fact]
    public void Child_search_is_depth_first_and_skips_the_parent()
    {
        using var host = new HeadlessHost(new HostOptions { WritableDataPath = _tmp.PathOf("w"), PackagedDataPath = _tmp.PathOf("p"), LogToConsole = false });
        // The root carries the searched name itself and must still not be returned. The search
        // goes down through a before it looks at the root's second child, so the deeper match wins
        // over the shallower one.
        var root = new SceneObject("target");
        var a = new SceneObject("a", root);
        var deep = new SceneObject("target", a);
        _ = new SceneObject("target", root);
        Assert.Same(deep, GameUtility.FindChildRecursion(root, "target"));
        Assert.Null(GameUtility.FindChildRecursion(root, "none"));
        Assert.Same(deep, GameUtility.FindChildRecursion(a, "target"));
    }
}
