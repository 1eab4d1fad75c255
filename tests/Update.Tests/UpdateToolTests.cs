/*
 * Drives the installed update tool from outside and judges it by exit code, printed lines and the
 * hashes of the product's files. A ToolCase publishes 1.0.0 as the install, serves 1.0.1, and
 * publishes 1.0.1 a second time as the expected result, so a test can compare the install with a
 * whole old or a whole new product. Kill stops the tool at a numbered step of the swap and leaves
 * its journal behind; a test then runs the tool again, or boots the product, to recover. The step
 * numbers come from ToolCase.Steps, so they must match how the tool counts its moves.
 */
namespace Update.Tests;

/// <summary>
/// The real update tool as its own process against a real content server: a swap killed with
/// SIGKILL at each kind of step and run again ends with the whole new product, or with the whole
/// old one when the staged files no longer check; releases that do not prove themselves change nothing.
/// </summary>
[Collection(BuiltReleasesCollection.Name)]
public sealed class UpdateToolTests(BuiltReleases built)
{
    [Theory]
    [InlineData("journal written")]
    [InlineData("first move")]
    [InlineData("second move")]
    [InlineData("all moves")]
    [InlineData("list written")]
    [InlineData("done written")]
    public void A_swap_killed_at_any_step_is_finished_by_the_next_run(string point)
    {
        using var t = new ToolCase(built);
        Kill(t, point);

        var (code, output) = ToolRig.RunTool(t.Install, "--no-start");
        Assert.True(code == 0, output);
        // At "done written" the journal already carries the done mark, so the next run has no move
        // left to make and reports that instead of a recovery. At the earlier points it still has
        // work and says it finished the update. Both ways end with exit code 0.
        Assert.Contains(point == "done written" ? "the last update had finished" : "an interrupted update was finished", output, StringComparison.Ordinal);
        Assert.Equal(t.NewProduct, ToolRig.Product(t.Install));
        t.AssertNoLeftovers();
    }

    [Theory]
    [InlineData("journal written", null)]
    [InlineData("first move", null)]
    [InlineData("all moves", null)]
    [InlineData("list written", null)]
    [InlineData("first move", "damaged")]
    [InlineData("second move", "removed")]
    public void A_start_of_the_product_after_a_killed_swap_finishes_or_undoes_it_before_anything_else(string point, string? harm)
    {
        using var t = new ToolCase(built);
        Kill(t, point);
        if (harm != null)
        {
            // First throws when the folder holds no file, so harm can only be paired with early
            // kill points, where staged files still wait to be moved.
            var staged = Directory.EnumerateFiles(Path.Combine(t.Install, "updateStaging", "files"), "*", SearchOption.AllDirectories).First();
            if (harm == "removed")
            {
                File.Delete(staged);
            }
            else
            {
                File.AppendAllText(staged, "damage");
            }
        }

        // The product starts, not the tool: its boot on the installed package, with a data folder of its own.
        var package = Path.Combine(Directory.GetDirectories(t.Install, "*_Data").Single(), "StreamingAssets");
        var lines = new List<string>();
        void OnLog(string text, string stack, Engine.LogKind kind)
        {
            // The handler may be called from a thread other than the test's, so the list is locked
            // both here and where it is read.
            lock (lines)
            {
                lines.Add(text);
            }
        }

        // The event is static and outlives this test; the finally block must take the handler off
        // again, or it would go on collecting the log of later tests.
        Engine.EngineLog.MessageReceived += OnLog;
        try
        {
            // The boot's first step, on the installed package; the rest of the boot is not this test's.
            using var host = new Engine.HeadlessHost(new Engine.HostOptions { WritableDataPath = Path.Combine(t.Root, "data"), PackagedDataPath = package, AppDataPath = Path.GetDirectoryName(package)!, LogToConsole = false });
            // True means that a recovery took place and the caller must not go on booting. This
            // holds for an undone swap as well as for a finished one.
            Assert.True(AOT_Main.FinishInterruptedUpdate(), "the start went on after the recovery");

            // This process had loaded its program files before the recovery replaced some: it
            // starts the product afresh and ends instead of going on with them.
            var started = Assert.Single(host.Recorded!.StartedPrograms);
            Assert.Equal(Path.Combine(t.Install, ToolRig.ProductProgram), started.Path);
            // The quit is looked for only after the host has run one more step.
            host.Step();
            Assert.True(host.HasQuit);
        }
        finally
        {
            Engine.EngineLog.MessageReceived -= OnLog;
        }

        // Without harm the staged files still check and the swap is completed. With harm the new
        // product cannot be made whole, so the old one must be back: "second move" with "removed"
        // ends on the 1.0.0 hashes and logs "undone".
        Assert.Equal(harm == null ? t.NewProduct : t.OldProduct, ToolRig.Product(t.Install));
        lock (lines)
        {
            Assert.Contains(lines, l => l.StartsWith("Interrupted update: an interrupted update was " + (harm == null ? "finished" : "undone"), StringComparison.Ordinal));
        }

        t.AssertNoLeftovers();
    }

    [Theory]
    [InlineData("first move", "damaged")]
    [InlineData("second move", "damaged")]
    [InlineData("journal written", "removed")]
    [InlineData("first move", "removed")]
    [InlineData("second move", "list damaged")]
    [InlineData("journal written", "list damaged")]
    [InlineData("second move", "damaged after a stale backup")]
    public async Task A_swap_killed_with_a_staged_file_damaged_or_removed_is_undone_to_the_whole_old_product(string point, string harm)
    {
        using var t = new ToolCase(built);
        // The stale copies are laid down before the tool first runs and cover every path of the
        // old product with other text. If the undo put one of them back, the hash comparison at
        // the end would fail.
        if (harm == "damaged after a stale backup")
        {
            // An earlier run that failed left copies in the backup folder; they are not this product.
            foreach (var path in t.OldProduct.Keys)
            {
                var stale = Path.Combine(t.Install, "updateBackup", path);
                Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
                File.WriteAllText(stale, "left by an earlier run");
            }
        }

        Kill(t, point);
        // Ordinal order makes the choice of the harmed file the same on every run and file system.
        var staged = Directory.EnumerateFiles(Path.Combine(t.Install, "updateStaging", "files"), "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).First();
        switch (harm)
        {
            case "removed":
                File.Delete(staged);
                break;
            case "list damaged":
                // The staged files stay as they were here; only the list they are checked against
                // changes, and that alone must lead to an undo.
                File.AppendAllText(Path.Combine(t.Install, "updateStaging", "versions.bytes"), "extra|" + new string('0', 64) + "|1\n");
                break;
            default:
                File.AppendAllText(staged, "damage");
                break;
        }

        // With the server gone, the next run cannot fetch the harmed file again and has to recover
        // from what is on the disk. ToolCase.Dispose disposes the server once more, so a second
        // call must do no harm.
        await t.Server.DisposeAsync();

        var (code, output) = ToolRig.RunTool(t.Install, "--no-start");
        Assert.True(code == 2, output);
        Assert.Contains("an interrupted update was undone", output, StringComparison.Ordinal);
        Assert.Equal(t.OldProduct, ToolRig.Product(t.Install));
        t.AssertNoLeftovers();
    }

    [Fact]
    public void A_swap_that_fails_half_way_is_undone_to_the_whole_old_product()
    {
        using var t = new ToolCase(built);

        // A folder where the last new file of 1.0.1 goes: every earlier step succeeds, that move cannot.
        var last = t.NewProduct.Keys.Where(k => k != "versions.bytes" && !t.OldProduct.ContainsKey(k)).Order(StringComparer.Ordinal).Last();
        // Added files here are such as lib/deep/data.bin and new.dll; in ordinal order new.dll
        // comes last, so a folder of that name stands where the file should go.
        var blocker = Path.Combine(t.Install, last);
        Directory.CreateDirectory(blocker);
        // A file inside keeps the folder from being removed or replaced as an empty one.
        File.WriteAllText(Path.Combine(blocker, "in the way"), "x");

        var (code, output) = ToolRig.RunTool(t.Install, "--no-start");
        Assert.True(code != 0, output);
        Assert.Contains("the swap failed", output, StringComparison.Ordinal);
        // The undo happens within the same run that failed, without a second start of the tool.
        Assert.Contains("an interrupted update was undone", output, StringComparison.Ordinal);
        // ToolRig.Product lists every file below the root apart from the update's own, so the
        // blocker would show up as an extra entry and must go before the comparison.
        Directory.Delete(blocker, true);
        Assert.Equal(t.OldProduct, ToolRig.Product(t.Install));
        t.AssertNoLeftovers();
    }

    /// <summary>
    /// The exit code tells the kinds of refusal apart: 2 when the release is not accepted, 5 when a
    /// fetched file does not match its hash, 1 when the launcher's download list is missing or
    /// names another root.
    /// </summary>
    [Theory]
    [InlineData("tampered list", 2)]
    [InlineData("foreign key", 2)]
    [InlineData("older application", 2)]
    [InlineData("file fails its hash", 5)]
    [InlineData("list for another root", 1)]
    [InlineData("no download list", 1)]
    public void A_release_or_a_list_that_does_not_hold_changes_nothing(string fault, int expected)
    {
        using var t = new ToolCase(built);
        switch (fault)
        {
            case "tampered list":
                File.AppendAllText(ServerRepository.PublishedFile(t.ServerTree, "app/glyphwell/versions.bytes")!, "extra|" + new string('0', 64) + "|1\n");
                break;
            case "foreign key":
                // The application's role signed by a key the targets role never named.
                var foreign = Path.Combine(t.Root, "foreign");
                // The role's content is signed again unchanged, so the key is the only thing wrong
                // with it.
                ContentBuilder.SigningKeys.EnsureAll(foreign);
                // The number before the first dot is compared as a number, because as text "9"
                // would sort after "10" and an older role file could be picked.
                var appFile = Directory.EnumerateFiles(Path.Combine(t.ServerTree, "metadata"), "*.app.json")
                    .MaxBy(f => long.Parse(Path.GetFileName(f).Split('.')[0], System.Globalization.CultureInfo.InvariantCulture))!;
                var role = ReleaseFormat.Trust.SignedMetadata.Parse(File.ReadAllBytes(appFile)).Role;
                File.WriteAllBytes(appFile, ReleaseFormat.Trust.SignedMetadata.Sign(role, ContentBuilder.SigningKeys.Load(foreign, "app")));

                break;
            case "older application":
                // The installed application now says 1.0.30 while the server offers 1.0.25, which
                // makes the offer a step back.
                File.WriteAllText(Path.Combine(t.Install, "EduLauncher_Data/StreamingAssets/aot_zhujiemian/app_version.bytes"), "1.0.30|1.0.0|Test");
                // The edit above changed a product file, so the old state is taken again;
                // otherwise the final comparison would fail on the test's own change.
                t.OldProduct = ToolRig.Product(t.Install);
                break;
            case "file fails its hash":
                File.AppendAllText(ServerRepository.PublishedFile(t.ServerTree, "app/glyphwell/game.dll")!, "tampered");
                break;
            case "list for another root":
                var lines = File.ReadAllLines(Path.Combine(t.Install, "updateDataTemp.bytes"));
                // The second line of the list is the install root it was written for; the first is
                // the server address and the third the program name.
                lines[1] = Path.Combine(t.Root, "elsewhere");
                File.WriteAllLines(Path.Combine(t.Install, "updateDataTemp.bytes"), lines);
                break;
            case "no download list":
                File.Delete(Path.Combine(t.Install, "updateDataTemp.bytes"));
                break;
        }

        var (code, output) = ToolRig.RunTool(t.Install, "--no-start");
        Assert.True(code == expected, output);
        Assert.Equal(t.OldProduct, ToolRig.Product(t.Install));
        // No journal means the swap was never begun, so there is nothing for a later run to
        // recover.
        Assert.False(File.Exists(Path.Combine(t.Install, "updateJournal.bytes")));
    }

    [Fact]
    public void The_tool_waits_for_the_running_product_then_updates_and_starts_it()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var t = new ToolCase(built);
        var program = Path.Combine(t.Install, ToolRig.ProductProgram);
        // The script blocks on its input and so plays a running product until the test closes that
        // input. Overwriting the file keeps its executable mode.
        File.WriteAllText(program, "#!/bin/sh\nread line\n");
        t.OldProduct = ToolRig.Product(t.Install);
        using var running = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardInput = true, UseShellExecute = false })!;
        var lines = new System.Collections.Concurrent.BlockingCollection<string>();
        using var tool = ToolRig.StartTool(t.Install, lines, "--wait-seconds", "60");
        ToolRig.ReadUntil(lines, "waiting for the product to end");
        Assert.Equal(t.OldProduct, ToolRig.Product(t.Install));

        // End of input lets the script's read return, the script ends, and the waiting tool can go
        // on.
        running.StandardInput.Close();
        Assert.True(tool.WaitForExit(60_000));
        Assert.Equal(0, tool.ExitCode);
        Assert.Equal(t.NewProduct, ToolRig.Product(t.Install));
        var started = Path.Combine(t.Install, "started.txt");
        // The shell creates started.txt before echo has filled it, so the wait is for the text
        // "v2" and not just for the file.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(started) && File.ReadAllText(started).Trim() == "v2", 10_000), "the updated product was not started");
    }

    [Fact]
    public void A_second_tool_on_the_same_install_root_changes_nothing_while_the_first_works()
    {
        using var t = new ToolCase(built);
        var lines = new System.Collections.Concurrent.BlockingCollection<string>();
        // The first tool is held in the middle of its swap, so the second one meets an install
        // that is in use and half changed.
        using (var first = ToolRig.StartTool(t.Install, lines, "--no-start", "--hold-after", "1"))
        {
            ToolRig.ReadUntil(lines, "holding after step 1");
            var (code, output) = ToolRig.RunTool(t.Install, "--no-start");
            Assert.True(code == 3, output);
            Assert.Contains("another update runs on", output, StringComparison.Ordinal);
            first.Kill();
            first.WaitForExit();
        }

        // The killed first tool must not block the root for good: this run gets in and completes
        // the swap.
        var (again, said) = ToolRig.RunTool(t.Install, "--no-start");
        Assert.True(again == 0, said);
        Assert.Equal(t.NewProduct, ToolRig.Product(t.Install));
    }

    [Fact]
    public void With_udate_all_every_listed_file_is_fetched_again()
    {
        using var t = new ToolCase(built);
        File.WriteAllText(Path.Combine(t.Install, "updateConst.bytes"), "{\"udateAll\":true}");
        var (code, output) = ToolRig.RunTool(t.Install, "--no-start");
        Assert.True(code == 0, output);
        var listed = File.ReadAllLines(ServerRepository.PublishedFile(t.ServerTree, "app/glyphwell/versions.bytes")!).Length;
        // The counter's total equals the number of lines in the published list. With udateAll
        // false, the launcher's list names only files that 1.0.0 lacks or holds otherwise.
        Assert.Contains($"[{listed}/{listed}]", output, StringComparison.Ordinal);
        Assert.Equal(t.NewProduct, ToolRig.Product(t.Install));
    }

    /// <summary>
    /// Runs the tool until it holds after the chosen step, then kills it there. Step 0 is the
    /// journal alone, and the last two steps are the list and the done mark: with 10 steps, "all
    /// moves" is 8, "list written" 9 and "done written" 10.
    /// </summary>
    private static void Kill(ToolCase t, string point)
    {
        var steps = t.Steps;
        var n = point switch
        {
            "journal written" => 0,
            "first move" => 1,
            "second move" => 2,
            "all moves" => steps - 2,
            "list written" => steps - 1,
            _ => steps,
        };
        var lines = new System.Collections.Concurrent.BlockingCollection<string>();
        using var tool = ToolRig.StartTool(t.Install, lines, "--no-start", "--hold-after", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Waiting for the tool's own line pins the kill to that step; killing after a delay could
        // hit another one.
        ToolRig.ReadUntil(lines, "holding after step " + n);
        tool.Kill();
        Assert.True(tool.WaitForExit(30_000));
        Assert.True(File.Exists(Path.Combine(t.Install, "updateJournal.bytes")), "no journal after the kill");
    }

    /// <summary>One install root with 1.0.0, a served tree with 1.0.1 and the launcher's three files.</summary>
    private sealed class ToolCase : IDisposable
    {
        private readonly TempFolder _temp = new("update-tool-");

        /// <summary>
        /// The order matters: both trees must be published before they are hashed or served, and
        /// the tool's files need the server's address, which is known only once it listens on its
        /// free port.
        /// </summary>
        public ToolCase(BuiltReleases built)
        {
            Root = _temp.Path;
            Install = Path.Combine(Root, "install");
            ServerTree = Path.Combine(Root, "server");
            var rig = new ToolRig(built, Path.Combine(Root, "rig"));
            rig.PublishV1(Install);
            rig.PublishV2(ServerTree);
            var expected = Path.Combine(Root, "expected");
            // Published straight into a folder, without the update tool, so the expected result
            // does not depend on the code under test.
            rig.PublishV2(null, expected);
            OldProduct = ToolRig.Product(Install);
            NewProduct = ToolRig.Product(expected);
            Server = ToolRig.Serve(ServerTree);
            ToolRig.WriteToolFiles(Install, Server.BaseAddress, ServerTree);

            // Steps of the swap: two moves per replaced file, one per added or removed file, then the list and the done mark.
            var replaced = NewProduct.Keys.Count(k => k != "versions.bytes" && OldProduct.TryGetValue(k, out var h) && h != NewProduct[k]);
            var added = NewProduct.Keys.Count(k => !OldProduct.ContainsKey(k));
            var removed = OldProduct.Keys.Count(k => !NewProduct.ContainsKey(k));
            // For example, a changed game.dll counts 2, a new new.dll 1 and a dropped old.dll 1.
            // versions.bytes is left out of the replaced files because writing the list is one of
            // the 2 closing steps.
            Steps = (2 * replaced) + added + removed + 2;
        }

        public string Root { get; }

        public string Install { get; }

        public string ServerTree { get; }

        public ContentServer.ContentServerApp Server { get; }

        /// <summary>
        /// Can be set because some tests edit the install after setup and must take its state
        /// again.
        /// </summary>
        public SortedDictionary<string, string> OldProduct { get; set; }

        public SortedDictionary<string, string> NewProduct { get; }

        public int Steps { get; }

        public void AssertNoLeftovers()
        {
            foreach (var name in new[] { "updateStaging", "updateBackup" })
            {
                Assert.False(Directory.Exists(Path.Combine(Install, name)), name + " left behind");
            }

            Assert.False(File.Exists(Path.Combine(Install, "updateJournal.bytes")), "journal left behind");
        }

        public void Dispose()
        {
            // The server reads from the temporary folder, so it is stopped before the folder is
            // deleted.
            Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            _temp.Dispose();
        }
    }
}
