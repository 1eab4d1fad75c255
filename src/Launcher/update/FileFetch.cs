using System.Security.Cryptography;
using Engine;

/// <summary>
/// One file of the download batch into its temporary file: by a patch when the installed file is
/// exactly a listed patch's base, otherwise (and after any failure of the patch) whole. The patch
/// is fetched with its own hash and length, applied in memory with the decoded size bounded by the
/// file's length, checked against the file's own hash, and only then written, through a sibling,
/// to the temporary file; the installed file is only read.
/// </summary>
internal sealed class FileFetch
{
    private readonly DownloadBatch.Job _job;
    private readonly double _inactivitySeconds;
    private volatile FileDownload? _current;
    private volatile bool _stopped;
    private volatile bool _done;
    private volatile string? _error;
    private Task _task = Task.CompletedTask;

    public FileFetch(DownloadBatch.Job job, double inactivitySeconds)
    {
        _job = job;
        _inactivitySeconds = inactivitySeconds;
    }

    /// <summary>True when the file is in place or the fetch failed.</summary>
    public bool IsDone => _done;

    /// <summary>Why the fetch failed, or null.</summary>
    public string? Error => _error;

    /// <summary>True when the whole file arrived but did not have its signed hash (a failed patch falls back instead).</summary>
    public bool HashMismatch { get; private set; }

    /// <summary>True when the whole file's transfer failed because the disk is full.</summary>
    public bool OutOfSpace { get; private set; }

    /// <summary>True when the file was made from a patch.</summary>
    public bool Patched { get; private set; }

    /// <summary>Bytes of the transfer in progress so far.</summary>
    public long FileBytes => _current?.FileBytes ?? 0;

    /// <summary>Completes when the fetch ended; never faults.</summary>
    public Task Completion => _task;

    public FileFetch Start()
    {
        _task = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Stops the transfer in progress; the fetch ends with an error and partial bytes stay for a resume.</summary>
    public void Abort()
    {
        _stopped = true;
        _current?.Abort();
    }

    private async Task RunAsync()
    {
        try
        {
            if (_job.Patches.Count > 0 && _job.InstalledPath != null && !_stopped)
            {
                var problem = await TryPatchAsync().ConfigureAwait(false);
                if (problem == null)
                {
                    Patched = true;
                    return;
                }

                if (_stopped)
                {
                    _error = "Download aborted";
                    return;
                }

                if (problem.Length > 0)
                {
                    EngineLog.Error("Patch for " + _job.Name + " not used (" + problem + "); downloading the whole file");
                }
            }

            var whole = new FileDownload(_job.Url, _job.TempPath)
            {
                ExpectedSha256 = _job.Sha256,
                MaxBytes = _job.MaxBytes,
                InactivitySeconds = _inactivitySeconds,
            };
            _current = whole;
            if (_stopped)
            {
                whole.Abort();
            }

            await whole.Start().Completion.ConfigureAwait(false);
            HashMismatch = whole.HashMismatch;
            OutOfSpace = whole.OutOfSpace;
            _error = whole.Error;
        }
        catch (Exception ex)
        {
            _error = "Download failed: " + ex.GetType().Name + ": " + ex.Message;
        }
        finally
        {
            _done = true;
        }
    }

    /// <summary>Null when the temporary file was made from a patch; an empty text when no patch fits; otherwise why the patch failed.</summary>
    private async Task<string?> TryPatchAsync()
    {
        var installed = _job.InstalledPath!;
        if (!File.Exists(installed) || new FileInfo(installed).Length > PatchCodec.MaxFileBytes)
        {
            return string.Empty;
        }

        var old = await File.ReadAllBytesAsync(installed).ConfigureAwait(false);
        var baseSha = Convert.ToHexStringLower(SHA256.HashData(old));
        var patch = _job.Patches.FirstOrDefault(p => p.BaseSha == baseSha && p.TargetSha == _job.Sha256 && p.TargetLength <= _job.MaxBytes);
        if (patch == null)
        {
            return string.Empty;
        }

        var patchFile = _job.TempPath + ".patch";
        var download = new FileDownload(_job.PatchRoot + patch.PatchPath, patchFile)
        {
            ExpectedSha256 = patch.PatchSha,
            MaxBytes = patch.PatchLength,
            InactivitySeconds = _inactivitySeconds,
        };
        _current = download;
        if (_stopped)
        {
            download.Abort();
        }

        await download.Start().Completion.ConfigureAwait(false);
        _current = null;
        if (download.Error != null)
        {
            TryDelete(patchFile);
            return "the patch did not arrive: " + download.Error;
        }

        try
        {
            var bytes = await File.ReadAllBytesAsync(patchFile).ConfigureAwait(false);
            var result = PatchCodec.Apply(old, bytes, patch.TargetLength, out var problem);
            if (result == null)
            {
                return problem;
            }

            var sha = Convert.ToHexStringLower(SHA256.HashData(result));
            if (sha != _job.Sha256)
            {
                return "the patched file has the hash " + sha + ", not " + _job.Sha256;
            }

            // Through a sibling, so a crash never leaves a torn file that the record could vouch for.
            var sibling = _job.TempPath + ".patched";
            await File.WriteAllBytesAsync(sibling, result).ConfigureAwait(false);
            File.Move(sibling, _job.TempPath, overwrite: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "the patched file could not be written: " + ex.Message;
        }
        finally
        {
            TryDelete(patchFile);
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
