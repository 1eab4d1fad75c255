using Engine;
using ReleaseFormat;

namespace UpdateTool;

/// <summary>
/// One run of the update tool: finishes or undoes an interrupted swap, reads the launcher's
/// files, waits for the product to end, fetches and checks the new files into a staging folder,
/// swaps them in, removes what the server no longer lists, writes the installed list and starts
/// the product again.
/// </summary>
internal static class ToolRun
{
    /// <summary>Exit code: bad or missing input files.</summary>
    public const int BadInput = 1;

    /// <summary>Exit code: the server's list did not prove itself; nothing was changed.</summary>
    public const int Refused = 2;

    /// <summary>Exit code: another update tool works on this install root.</summary>
    public const int Busy = 3;

    /// <summary>Exit code: the product kept running; nothing was changed.</summary>
    public const int StillRunning = 4;

    /// <summary>Exit code: a file could not be fetched or checked; nothing was changed.</summary>
    public const int DownloadFailed = 5;

    /// <summary>Exit code: the swap failed and was finished or undone.</summary>
    public const int SwapFailed = 6;

    /// <summary>Tries of one product file.</summary>
    public const int FileTries = 3;

    /// <summary>Runs the update, writing each step to the output and, when given, the progress for the window.</summary>
    public static async Task<int> RunAsync(ToolOptions options, TextWriter output, ToolProgress? progress = null)
    {
        void Report(string line)
        {
            // Every report is one line; text from the server in it must not start another.
            output.WriteLine(LogText.Escape(line));
            output.Flush();
        }

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.Root));
        FileStream? gate;
        try
        {
            gate = new FileStream(Path.Combine(root, ProductSwap.LockFile), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex)
        {
            Report("another update runs on " + root + " (" + ex.Message + ")");
            return Busy;
        }
        catch (UnauthorizedAccessException ex)
        {
            Report("cannot work on " + root + ": " + ex.Message);
            return BadInput;
        }

        using (gate)
        {
            var recovered = new ProductSwap(root, Report).Recover();
            if (recovered != null)
            {
                Report(recovered);
            }

            var inputs = UpdateInputs.Read(root, out var problem);
            if (inputs == null)
            {
                Report("nothing to update: " + problem);
                return BadInput;
            }

            var program = Path.Combine(root, inputs.Program);
            var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            if (!string.Equals(Path.TrimEndingDirectorySeparator(inputs.ListedRoot), root, comparison))
            {
                Report("the download list was made for " + inputs.ListedRoot + ", not for " + root + "; nothing was changed");
                return BadInput;
            }

            if (!await ProductProcesses.WaitForEndAsync(program, options.WaitSeconds, Report).ConfigureAwait(false))
            {
                Report("the product still runs after " + options.WaitSeconds + " s; nothing was changed");
                return StillRunning;
            }

            var code = await UpdateAsync(options, root, inputs, Report, progress).ConfigureAwait(false);
            if (options.StartProduct && File.Exists(program))
            {
                ProductProcesses.Start(program, Report);
            }

            return code;
        }
    }

    private static async Task<int> UpdateAsync(ToolOptions options, string root, UpdateInputs inputs, Action<string> report, ToolProgress? progress)
    {
        report("server: " + inputs.ServerRoot);
        var (list, problem) = await SignedProductList.FetchAsync(inputs.ServerRoot, root, TrustStore(root, inputs, report), report, options.InactivitySeconds).ConfigureAwait(false);
        if (list == null)
        {
            report("refused: " + problem + "; nothing was changed");
            return Refused;
        }

        // Listed files, or every file with "udateAll"; and any installed copy that no longer matches.
        var wanted = new HashSet<string>(inputs.UpdateAll ? list.Hashes.Keys : inputs.Listed.Where(list.Hashes.ContainsKey), StringComparer.Ordinal);
        foreach (var name in inputs.Listed.Where(n => !list.Hashes.ContainsKey(n)))
        {
            report("skipped '" + name + "': the signed list does not name it");
        }

        var fetch = new List<string>();
        foreach (var (path, hash) in list.Hashes)
        {
            var installed = ProductSwap.HashFile(Path.Combine(root, path));
            if (installed != hash || (inputs.UpdateAll && wanted.Contains(path)))
            {
                fetch.Add(path);
            }
        }

        var swap = new ProductSwap(root, report) { AfterStep = step => Hold(options, step, report) };
        for (var i = 0; i < fetch.Count; i++)
        {
            var path = fetch[i];
            var staged = swap.StagedFile(path);
            var hash = list.Hashes[path];
            var size = list.Sizes.GetValueOrDefault(path, -1);
            progress?.Fetching(path, i, fetch.Count);
            if (File.Exists(staged) && ProductSwap.HashFile(staged) == hash)
            {
                report($"[{i + 1}/{fetch.Count}] {path}: already staged, SHA-256 {hash}");
                continue;
            }

            // Each product file is a signed target at its hash-named address, which never serves other bytes.
            var url = new Uri(inputs.ServerRoot, ReleaseFormat.Trust.TrustPaths.TargetUrlName(ReleaseFormat.RepositoryLayout.TargetsFolder + DesktopUpdateFiles.ServerFolder + "/" + path, hash));
            string? error = null;
            for (var attempt = 1; attempt <= FileTries; attempt++)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
                using var download = new FileDownload(url.AbsoluteUri, staged)
                {
                    ExpectedSha256 = hash,
                    MaxBytes = size >= 0 ? size : DesktopUpdateFiles.MaxFileBytes,
                    InactivitySeconds = options.InactivitySeconds,
                };
                await download.Start().Completion.ConfigureAwait(false);
                error = download.Error;
                if (error == null && size >= 0 && download.FileBytes != size)
                {
                    error = "size " + download.FileBytes + " differs from the listed " + size;
                }

                if (error == null)
                {
                    break;
                }

                report($"[{i + 1}/{fetch.Count}] {path}: try {attempt} failed: {error}");
                TryDelete(staged);
            }

            if (error != null)
            {
                report("download failed for " + path + "; nothing was changed");
                return DownloadFailed;
            }

            KeepMode(staged, Path.Combine(root, path));
            report($"[{i + 1}/{fetch.Count}] {path}: {new FileInfo(staged).Length} bytes, SHA-256 {hash}");
        }

        // Files the server no longer lists: named by the installed list or by the launcher's delete list.
        var installedList = new Dictionary<string, string>(StringComparer.Ordinal);
        var installedBytes = BoundedFile.Read(Path.Combine(root, DesktopUpdateFiles.VersionsFile), DesktopUpdateFiles.MaxListBytes);
        DesktopUpdateFiles.Parse(installedBytes == null ? null : ReleaseText.Decode(installedBytes), installedList, null);
        var remove = installedList.Keys.Concat(inputs.Deletes)
            .Where(p => !list.Hashes.ContainsKey(p) && DesktopUpdateFiles.ProductPathProblem(root, p) == null && File.Exists(Path.Combine(root, p)))
            .Distinct(StringComparer.Ordinal)
            .ToList();

        var steps = fetch.Select(p => new ProductSwap.Step(p, File.Exists(Path.Combine(root, p)), list.Hashes[p]))
            .Concat(remove.Select(p => new ProductSwap.Step(p, true, null)))
            .ToList();
        progress?.Swapping();
        try
        {
            DesktopUpdateFiles.WriteWhole(swap.StagedList, list.Bytes);
            swap.Run(steps);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            report("the swap failed: " + ex.Message);
            report(new ProductSwap(root, report).Recover() ?? "nothing to undo");
            return SwapFailed;
        }

        foreach (var name in new[] { DesktopUpdateFiles.DownloadListFile, DesktopUpdateFiles.OptionsFile, DesktopUpdateFiles.DeleteListFile, DesktopUpdateFiles.TrustStateFile })
        {
            TryDelete(Path.Combine(root, name));
        }

        report($"updated to {list.Version}: {fetch.Count} files replaced or added, {remove.Count} removed");
        return 0;
    }

    // The launcher's trust state when it named one, with what an earlier tool kept for itself
    // carried over once; else (a launcher of an earlier version started this tool) the tool's own.
    private static ReleaseFormat.Trust.ITrustStore TrustStore(string root, UpdateInputs inputs, Action<string> report)
    {
        var legacy = Path.Combine(root, DesktopUpdateFiles.ToolFolder, ReleaseFormat.Trust.TrustStateStore.LegacyToolFolderName);
        if (inputs.TrustFolders is not { } folders)
        {
            report("trust state: the launcher named none; the tool's own in " + legacy);
            return new ReleaseFormat.Trust.FolderTrustStore(legacy);
        }

        report("trust state: " + folders.DataRoot + " and " + folders.State);
        var shared = ReleaseFormat.Trust.TrustStateStore.Open(folders.DataRoot, folders.State, null, report);
        var carried = ReleaseFormat.Trust.TrustStateStore.RetireLegacy(legacy, shared, report);
        if (carried > 0)
        {
            report("trust state: " + carried + " newer files of the earlier tool's own trust state carried over");
        }

        // Whatever could not be carried over still counts.
        return ReleaseFormat.Trust.TrustStateStore.Open(folders.DataRoot, folders.State, [legacy], report);
    }

    private static void Hold(ToolOptions options, int step, Action<string> report)
    {
        if (options.HoldAfterMoves == step)
        {
            report("holding after step " + step);
            new ManualResetEventSlim(false).Wait();
        }
    }

    /// <summary>A staged file takes the mode of the file it replaces, or a program's mode when it is a new program.</summary>
    private static void KeepMode(string staged, string target)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        if (File.Exists(target))
        {
            File.SetUnixFileMode(staged, File.GetUnixFileMode(target));
        }
        else if (DesktopUpdateFiles.LooksLikeProgram(staged))
        {
            File.SetUnixFileMode(staged, DesktopUpdateFiles.ProgramMode);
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
}
