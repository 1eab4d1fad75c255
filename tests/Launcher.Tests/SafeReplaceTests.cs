/// <summary>The Safe writes replace a file in one step, and the Safe operations act on a link itself, never on what it points to.</summary>
public class SafeReplaceTests : IDisposable
{
    /// <summary>
    /// Holds the files of one test. xUnit creates the class anew for each test case, so no case
    /// sees the files of another.
    /// </summary>
    private readonly TempFolder _tmp = new();
    private readonly LoggerCapture _log = new();
    private readonly TestHost _host = new(); // lines end as the platform's do

    public void Dispose()
    {
        // The hook is static. Without this reset, a test that stops at a failed assert would leave
        // its failing stream in place for the tests after it.
        LauncherHooks.TemporaryStreamWrapper = null;
        _host.Dispose();
        _log.Dispose();
        _tmp.Dispose();
    }

    /// <summary>
    /// Selects which Safe write a test case goes through, so one test body can hold all of them to
    /// the same rules.
    /// </summary>
    public enum Writer
    {
        Bytes,
        Text,
        Lines,
        Copy,
    }

    /// <summary>
    /// Returns the success flag of the chosen operation. The copy needs a source file, which is
    /// placed in the root of the temporary folder and not in data, so it never shows up in the
    /// listings of data that a test compares. The random name keeps repeated copies in one test
    /// apart.
    /// </summary>
    private bool Write(Writer how, string path, string text) => how switch
    {
        Writer.Bytes => GameUtility.SafeWriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text)),
        Writer.Text => GameUtility.SafeWriteAllText(path, text),
        Writer.Lines => GameUtility.SafeWriteAllLines(path, text.Split('\n')),
        _ => GameUtility.SafeCopyFile(_tmp.Write("source-" + Guid.NewGuid().ToString("N"), text), path),
    };

    [Theory]
    [InlineData(Writer.Bytes, 0)]
    [InlineData(Writer.Bytes, 70_000)]
    [InlineData(Writer.Text, 1)]
    [InlineData(Writer.Text, 100_000)]
    [InlineData(Writer.Lines, 50_000)]
    [InlineData(Writer.Copy, 65_536)]
    public void A_write_that_fails_part_way_leaves_the_old_file_whole_and_no_sibling(Writer how, int failAfter)
    {
        var path = _tmp.Write("data/record.bytes", "the old record");
        // Taken before the failing write, so that a temporary file left beside the record would
        // show up as a difference.
        var before = Directory.GetFileSystemEntries(_tmp.PathOf("data"));
        // Wraps the stream that the temporary file is written through. The write therefore breaks
        // off after failAfter bytes, while the record itself has not been touched.
        LauncherHooks.TemporaryStreamWrapper = inner => new FailingStream(inner, failAfter);

        // The 200,000 bytes exceed the largest failAfter of 100,000, so each case breaks off
        // before the end. The case with 0 fails before a single byte is stored.
        Assert.False(Write(how, path, new string('n', 200_000)));

        Assert.Equal("the old record", File.ReadAllText(path));
        Assert.Equal(before, Directory.GetFileSystemEntries(_tmp.PathOf("data")));
        Assert.Contains(_log.Errors, e => e.Contains("disk gave out", StringComparison.Ordinal));

        LauncherHooks.TemporaryStreamWrapper = null; // the next write goes through
        Assert.True(Write(how, path, "new\nrecord"));
        // Only the start is compared, because the line writer ends its lines as the platform does
        // and the others keep the \n.
        Assert.StartsWith("new", File.ReadAllText(path), StringComparison.Ordinal);
        Assert.Equal(before, Directory.GetFileSystemEntries(_tmp.PathOf("data")));
    }

    [Theory]
    [InlineData(Writer.Bytes)]
    [InlineData(Writer.Text)]
    [InlineData(Writer.Lines)]
    [InlineData(Writer.Copy)]
    public void Writing_at_a_link_replaces_the_link_and_leaves_its_target_alone(Writer how)
    {
        var outside = _tmp.Write("outside/secret.txt", "keep me");
        var link = _tmp.PathOf("data/link.txt");
        Directory.CreateDirectory(_tmp.PathOf("data"));
        // Writing through this link would change the file outside. The Safe writes must swap out
        // the directory entry instead.
        File.CreateSymbolicLink(link, outside);

        Assert.True(Write(how, link, "written"));
        Assert.Equal("keep me", File.ReadAllText(outside));
        // A null LinkTarget shows that the path now holds an ordinary file and is no longer a
        // link.
        Assert.Null(new FileInfo(link).LinkTarget);
        Assert.StartsWith("written", File.ReadAllText(link), StringComparison.Ordinal);
    }

    /// <summary>
    /// The operations that must act on a link without changing the attributes of the file it points
    /// to.
    /// </summary>
    public enum LinkAction
    {
        DeleteFile,
        DeleteFolderHoldingIt,
        ReadText,
        ReadBytes,
        ReadLines,
        RenameLinkAway,
    }

    [Theory]
    [InlineData(LinkAction.DeleteFile)]
    [InlineData(LinkAction.DeleteFolderHoldingIt)]
    [InlineData(LinkAction.ReadText)]
    [InlineData(LinkAction.ReadBytes)]
    [InlineData(LinkAction.ReadLines)]
    [InlineData(LinkAction.RenameLinkAway)]
    public void Acting_on_a_link_keeps_the_read_only_flag_of_its_target(LinkAction action)
    {
        var target = _tmp.Write("outside/locked.txt", "read only");
        // The flag serves as a probe. Code that clears read-only by path before it deletes, reads
        // or renames could reach through the link and unlock the target.
        File.SetAttributes(target, FileAttributes.ReadOnly);
        var link = _tmp.PathOf("data/link.txt");
        Directory.CreateDirectory(_tmp.PathOf("data"));
        File.CreateSymbolicLink(link, target);

        switch (action)
        {
            case LinkAction.DeleteFile:
                Assert.True(GameUtility.SafeDeleteFile(link));
                Assert.False(File.Exists(link));
                break;
            case LinkAction.DeleteFolderHoldingIt:
                // Deleting a folder must remove the links inside it as entries and must not follow
                // them to what lies outside.
                Assert.True(GameUtility.SafeDeleteDir(_tmp.PathOf("data")));
                Assert.False(Directory.Exists(_tmp.PathOf("data")));
                break;
            case LinkAction.ReadText:
                Assert.Equal("read only", GameUtility.SafeReadAllText(link));
                break;
            case LinkAction.ReadBytes:
                // The text "read only" is nine ASCII characters, hence nine bytes.
                Assert.Equal(9, GameUtility.SafeReadAllBytes(link)!.Length);
                break;
            case LinkAction.ReadLines:
                Assert.Equal(new[] { "read only" }, GameUtility.SafeReadAllLines(link));
                break;
            case LinkAction.RenameLinkAway:
                Assert.True(GameUtility.SafeRenameFile(link, _tmp.PathOf("data/moved.txt")));
                // The moved entry must still be a link. A rename done by copying the content would
                // leave an ordinary file here.
                Assert.NotNull(new FileInfo(_tmp.PathOf("data/moved.txt")).LinkTarget);
                break;
        }

        // Checked after each action: neither the flag nor the content of the target may have
        // changed.
        Assert.True(File.GetAttributes(target).HasFlag(FileAttributes.ReadOnly));
        Assert.Equal("read only", File.ReadAllText(target));
    }

    [Fact]
    public void A_link_whose_target_is_gone_is_deleted()
    {
        var link = _tmp.PathOf("dangling.txt");
        File.CreateSymbolicLink(link, _tmp.PathOf("never-there.txt"));
        Assert.True(GameUtility.SafeDeleteFile(link));
        // The listing shows directory entries themselves, so it would still contain the link if
        // only its missing target had been considered.
        Assert.Empty(Directory.GetFileSystemEntries(_tmp.Path));
    }

    [Theory]
    [InlineData(Writer.Bytes)]
    [InlineData(Writer.Text)]
    [InlineData(Writer.Lines)]
    [InlineData(Writer.Copy)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_replaced_file_keeps_its_permissions_and_a_copy_keeps_the_source_s(Writer how)
    {
        // Mode 750: read, write and execute for the owner, read and execute for the group, nothing
        // for others.
        const UnixFileMode Program = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute;
        var path = _tmp.Write("bin/tool", "old");
        File.SetUnixFileMode(path, Program);
        if (how == Writer.Copy)
        {
            // The destination starts with a mode different from the source's, so the final check
            // can pass only if the copy brought the source's mode along.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            var source = _tmp.Write("new-tool", "new");
            File.SetUnixFileMode(source, Program);
            Assert.True(GameUtility.SafeCopyFile(source, path));
        }
        else
        {
            // The replacement is a new file, which would get default permissions unless the write
            // carries over those of the old one.
            Assert.True(Write(how, path, "new"));
        }

        Assert.Equal(Program, File.GetUnixFileMode(path));
    }

    [Fact]
    public void A_reader_sharing_the_file_does_not_stop_a_replacing_write_and_keeps_its_old_bytes()
    {
        var path = _tmp.Write("shared.txt", "old");
        // FileShare.Read shares the file for reading only, so opening this same file for writing
        // would conflict with the reader. Putting a new file in its place does not.
        using (var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            Assert.True(GameUtility.SafeWriteAllText(path, "new"));
            Assert.Equal((byte)'o', (byte)reader.ReadByte()); // the open reader still sees the file it opened
        }

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Renaming_over_an_existing_file_replaces_it()
    {
        var from = _tmp.Write("new.txt", "new");
        var to = _tmp.Write("old.txt", "old");
        // A read-only destination must not stop the rename either.
        File.SetAttributes(to, FileAttributes.ReadOnly);
        Assert.True(GameUtility.SafeRenameFile(from, to));
        Assert.Equal("new", File.ReadAllText(to));
        Assert.False(File.Exists(from));
    }

    /// <summary>Passes writes through until a number of bytes, then fails as a full disk would.</summary>
    private sealed class FailingStream(Stream inner, long failAfter) : Stream
    {
        /// <summary>
        /// Bytes passed on so far, added up over all writes, so the limit applies to the whole
        /// stream and not to a single call.
        /// </summary>
        private long _written;

        /// <summary>
        /// Only writing in sequence is supported. Reading, seeking and changing the length throw,
        /// so a writer that came to depend on them would fail here.
        /// </summary>
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => throw new NotSupportedException();
        }

        /// <summary>
        /// Forwards to the span overload, so both ways of writing share one count and one limit.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // The part of this buffer that still fits. With failAfter 70,000 and two writes of
            // 40,000 bytes, the first passes whole, and the second passes 30,000 and then throws.
            // The fitting part is really written, so the temporary file is left half full, as on a
            // full disk.
            var room = (int)Math.Max(0, Math.Min(buffer.Length, failAfter - _written));
            inner.Write(buffer[..room]);
            _written += room;
            // A write that ends exactly at the limit succeeds; the next one that is not empty
            // throws.
            if (room < buffer.Length)
            {
                throw new IOException("the disk gave out");
            }
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
