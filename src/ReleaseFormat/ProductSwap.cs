using System.Security.Cryptography;
using System.Text;

namespace ReleaseFormat;

/// <summary>
/// Puts staged, checked files in place of the installed product with a backup of each file it
/// replaces or removes. A journal, written whole before the first move, lists every step, so a
/// run that was killed part way is finished (when every staged file still checks) or undone on
/// the next start: the product is then either the old one or the new one, whole. The update tool
/// and every start of the product share this one recovery.
/// </summary>
/// <remarks>
/// Journal lines: "swap" or "done"; "L|sha-256 of the staged list"; then one line per step:
/// "R|path|1 or 0 (an installed file existed)|sha-256" to replace, "D|path" to remove.
/// </remarks>
public sealed class ProductSwap
{
    private readonly string _root;
    private readonly Action<string> _report;

    /// <summary>Works on the install root <paramref name="root"/>, reporting each step.</summary>
    public ProductSwap(string root, Action<string> report)
    {
        _root = root;
        _report = report;
        Staging = Path.Combine(root, DesktopUpdateFiles.WorkFolders[0]);
        Backup = Path.Combine(root, DesktopUpdateFiles.WorkFolders[1]);
        Journal = Path.Combine(root, DesktopUpdateFiles.JournalFile);
    }

    /// <summary>What <see cref="Recover"/> reports when it finished a cut-off swap.</summary>
    public const string FinishedReport = "an interrupted update was finished";

    /// <summary>What <see cref="Recover"/> reports when it undid a cut-off swap.</summary>
    public const string UndoneReport = "an interrupted update was undone; the installed product is as before";

    /// <summary>The lock file one update of an install root holds while it works, in R.</summary>
    public const string LockFile = DesktopUpdateFiles.JournalFile + ".lock";

    /// <summary>
    /// What every start of the product does first: when a journal shows a swap that was cut off
    /// (the update tool killed part way), finishes or undoes it under the update lock, so the
    /// product never runs on a mix of old and new files. Null when there was nothing to do (or a
    /// running update tool holds the lock and will do it), else what was done.
    /// </summary>
    public static string? RecoverAtStart(string root, Action<string> report)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (!File.Exists(Path.Combine(full, DesktopUpdateFiles.JournalFile)))
        {
            return null;
        }

        FileStream gate;
        try
        {
            gate = new FileStream(Path.Combine(full, LockFile), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex)
        {
            report("an update tool works on " + full + "; its swap is left to it (" + ex.Message + ")");
            return null;
        }
        catch (UnauthorizedAccessException ex)
        {
            report("the interrupted update in " + full + " cannot be recovered: " + ex.Message);
            return null;
        }

        using (gate)
        {
            try
            {
                return new ProductSwap(full, report).Recover();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                report("the interrupted update in " + full + " could not be recovered: " + ex.Message);
                return null;
            }
        }
    }

    /// <summary>Where checked downloads wait: files/ holds the product files, versions.bytes the new list.</summary>
    public string Staging { get; }

    /// <summary>Where replaced and removed files are kept until the swap is done.</summary>
    public string Backup { get; }

    /// <summary>The journal file.</summary>
    public string Journal { get; }

    /// <summary>The staged copy of the new list.</summary>
    public string StagedList => Path.Combine(Staging, DesktopUpdateFiles.VersionsFile);

    /// <summary>Called after every step of the swap with the number of steps done so far.</summary>
    public Action<int>? AfterStep { get; init; }

    /// <summary>The staged copy of a product file.</summary>
    public string StagedFile(string path) => Path.Combine(Staging, "files", path);

    /// <summary>Swaps the staged files in, removes the listed files, writes the new list and cleans up.</summary>
    public void Run(IReadOnlyList<Step> steps)
    {
        DeleteFolder(Backup);
        var listHash = HashFile(StagedList) ?? throw new IOException("the staged list is missing");
        WriteJournal("swap", listHash, steps);
        var done = 0;
        AfterStep?.Invoke(done);
        Forward(steps, ref done);
        Commit(ref done);
    }

    /// <summary>
    /// Finishes or undoes a swap that a journal shows was under way; returns what was done, or null
    /// when there was no journal.
    /// </summary>
    public string? Recover()
    {
        var bytes = BoundedFile.Read(Journal, DesktopUpdateFiles.MaxListBytes * 2L);
        if (bytes == null)
        {
            return null;
        }

        var lines = Encoding.UTF8.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length > 0 && lines[0] == "done")
        {
            CleanUp();
            return "the last update had finished; its leftovers are removed";
        }

        var steps = new List<Step>();
        string? listHash = null;
        foreach (var line in lines.Skip(1))
        {
            var f = line.Split('|');
            if (f[0] == "L" && f.Length == 2)
            {
                listHash = f[1];
            }
            else if (f[0] == "R" && f.Length == 4 && DesktopUpdateFiles.ProductPathProblem(_root, f[1]) == null)
            {
                steps.Add(new Step(f[1], f[2] == "1", f[3]));
            }
            else if (f[0] == "D" && f.Length == 2 && DesktopUpdateFiles.ProductPathProblem(_root, f[1]) == null)
            {
                steps.Add(new Step(f[1], true, null));
            }
            else
            {
                // A journal that cannot be read cannot be trusted to go forward.
                listHash = null;
                break;
            }
        }

        if (lines.Length > 0 && lines[0] == "swap" && listHash != null && HashFile(StagedList) == listHash && StagedStillCheck(steps))
        {
            try
            {
                var done = 0;
                Forward(steps, ref done);
                Commit(ref done);
                return FinishedReport;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Whatever stopped the swap stops finishing it too: the old product goes back instead.
                _report("finishing the interrupted update failed: " + ex.Message);
            }
        }

        Backward(steps);
        CleanUp();
        return UndoneReport;
    }

    /// <summary>Removes the backup, the staged files and the journal.</summary>
    public void CleanUp()
    {
        DeleteFolder(Backup);
        DeleteFolder(Staging);
        TryDelete(Journal);
    }

    private bool StagedStillCheck(List<Step> steps)
    {
        foreach (var step in steps)
        {
            if (step.Hash != null && File.Exists(StagedFile(step.Path)) && HashFile(StagedFile(step.Path)) != step.Hash)
            {
                _report("staged " + step.Path + " no longer matches its hash");
                return false;
            }

            // A staged file that is gone must already be in place; otherwise going forward would
            // move the installed copy aside and put nothing in its stead.
            if (step.Hash != null && !File.Exists(StagedFile(step.Path)) && HashFile(Path.Combine(_root, step.Path)) != step.Hash)
            {
                _report("staged " + step.Path + " is missing and not in place");
                return false;
            }
        }

        return true;
    }

    private void Forward(IReadOnlyList<Step> steps, ref int done)
    {
        foreach (var step in steps)
        {
            var target = Path.Combine(_root, step.Path);
            var backup = Path.Combine(Backup, step.Path);
            var staged = StagedFile(step.Path);
            if (step.Hash == null)
            {
                if (File.Exists(target))
                {
                    Move(target, backup);
                    _report("removed " + step.Path);
                    AfterStep?.Invoke(++done);
                }

                continue;
            }

            if (step.Existed && !File.Exists(backup) && File.Exists(target))
            {
                Move(target, backup);
                AfterStep?.Invoke(++done);
            }

            if (File.Exists(staged))
            {
                Move(staged, target);
                _report("replaced " + step.Path);
                AfterStep?.Invoke(++done);
            }
        }
    }

    private void Backward(IReadOnlyList<Step> steps)
    {
        for (var i = steps.Count - 1; i >= 0; i--)
        {
            var step = steps[i];
            var target = Path.Combine(_root, step.Path);
            var backup = Path.Combine(Backup, step.Path);
            if (File.Exists(backup))
            {
                Move(backup, target);
            }
            else if (step.Hash != null && !step.Existed && !File.Exists(StagedFile(step.Path)))
            {
                // A file that is new in this update and already moved in goes away again.
                TryDelete(target);
            }
        }
    }

    private void Commit(ref int done)
    {
        var list = File.ReadAllBytes(StagedList);
        DesktopUpdateFiles.WriteWhole(Path.Combine(_root, DesktopUpdateFiles.VersionsFile), list);
        AfterStep?.Invoke(++done);
        DesktopUpdateFiles.WriteWhole(Journal, "done\n"u8);
        AfterStep?.Invoke(++done);
        CleanUp();
    }

    private void WriteJournal(string state, string listHash, IReadOnlyList<Step> steps)
    {
        var text = new StringBuilder();
        text.Append(state).Append('\n').Append("L|").Append(listHash).Append('\n');
        foreach (var step in steps)
        {
            if (step.Hash == null)
            {
                text.Append("D|").Append(step.Path).Append('\n');
            }
            else
            {
                text.Append("R|").Append(step.Path).Append('|').Append(step.Existed ? '1' : '0').Append('|').Append(step.Hash).Append('\n');
            }
        }

        DesktopUpdateFiles.WriteWhole(Journal, Encoding.UTF8.GetBytes(text.ToString()));
    }

    private static void Move(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Move(from, to, true);
    }

    /// <summary>The SHA-256 of a file, or null when it cannot be read.</summary>
    public static string? HashFile(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            return Convert.ToHexStringLower(SHA256.HashData(file));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void DeleteFolder(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>One step: replace <see cref="Path"/> with its staged copy (hash given) or remove it (hash null).</summary>
    public sealed record Step(string Path, bool Existed, string? Hash);
}
