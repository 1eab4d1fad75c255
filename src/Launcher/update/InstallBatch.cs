using System.Security.Cryptography;

/// <summary>
/// Installs downloaded files one after another on a background task: each is hashed again and,
/// only when the hash matches, renamed over its target, so a wrong file never replaces an
/// installed one and a kill leaves each target whole (old or new).
/// </summary>
internal sealed class InstallBatch
{
    private readonly IReadOnlyList<Job> _jobs;
    private readonly CancellationTokenSource _stop = new();
    private int _finished;
    private volatile bool _done;

    public InstallBatch(IReadOnlyList<Job> jobs)
    {
        _jobs = jobs;
    }

    /// <summary>Files handled so far.</summary>
    public int Finished => Volatile.Read(ref _finished);

    /// <summary>True when every file was handled.</summary>
    public bool IsDone => _done;

    /// <summary>Names not installed (missing, wrong hash or not writable), with the reason.</summary>
    public List<(string Name, string Reason)> Rejected { get; } = new();

    public InstallBatch Start()
    {
        _ = Task.Run(Run);
        return this;
    }

    /// <summary>Stops after the file in progress.</summary>
    public void Stop() => _stop.Cancel();

    private void Run()
    {
        try
        {
            var buffer = new byte[1024 * 1024];
            foreach (var job in _jobs)
            {
                if (_stop.IsCancellationRequested)
                {
                    return;
                }

                string? reason;
                try
                {
                    reason = InstallOne(job, buffer);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    reason = ex.Message;
                }

                if (reason != null)
                {
                    lock (Rejected)
                    {
                        Rejected.Add((job.Name, reason));
                    }
                }

                LauncherHooks.InstalledFileObserver?.Invoke(Interlocked.Increment(ref _finished), _jobs.Count);
            }
        }
        finally
        {
            _done = true;
        }
    }

    private readonly HashSet<string> _folders = new(StringComparer.Ordinal);

    private static string HashFile(string path, byte[] buffer)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            hash.AppendData(buffer, 0, read);
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private string? InstallOne(Job job, byte[] buffer)
    {
        if (!File.Exists(job.Source))
        {
            // A kill during an earlier install may have moved this file in already.
            return File.Exists(job.Target) && HashFile(job.Target, buffer) == job.Sha256 ? null : "the downloaded file is missing";
        }

        var actual = HashFile(job.Source, buffer);
        if (!string.Equals(actual, job.Sha256, StringComparison.Ordinal))
        {
            return "hash " + actual + " is not the signed " + job.Sha256;
        }

        var folder = Path.GetDirectoryName(job.Target)!;
        if (_folders.Add(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // The temporary area and the data root share the writable folder, so this is a rename:
        // the checked file itself replaces the installed one in one step.
        try
        {
            File.Move(job.Source, job.Target, true);
        }
        catch (UnauthorizedAccessException)
        {
            // A read-only installed copy (as some systems leave them) is made writable, then replaced.
            File.SetAttributes(job.Target, FileAttributes.Normal);
            File.Move(job.Source, job.Target, true);
        }

        return null;
    }

    /// <summary>One file to install: its name, downloaded file, target and signed hash.</summary>
    public sealed record Job(string Name, string Source, string Target, string Sha256);
}
