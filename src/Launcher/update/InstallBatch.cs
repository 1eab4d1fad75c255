using System.Security.Cryptography;

/// <summary>
/// Installs downloaded files one after another on a background task: each is hashed while it is
/// copied to a sibling of its target and renamed over the target only when the hash matches, so
/// a wrong file never replaces an installed one and a kill leaves each target whole.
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

                Interlocked.Increment(ref _finished);
            }
        }
        finally
        {
            _done = true;
        }
    }

    private static string? InstallOne(Job job, byte[] buffer)
    {
        if (!File.Exists(job.Source))
        {
            return "the downloaded file is missing";
        }

        var sibling = job.Target + ".installing";
        Directory.CreateDirectory(Path.GetDirectoryName(job.Target)!);
        using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
        {
            using (var input = new FileStream(job.Source, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
            using (var output = new FileStream(sibling, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                output.SetLength(input.Length);
                int read;
                while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    hash.AppendData(buffer, 0, read);
                    output.Write(buffer, 0, read);
                }
            }

            var actual = Convert.ToHexStringLower(hash.GetHashAndReset());
            if (!string.Equals(actual, job.Sha256, StringComparison.Ordinal))
            {
                File.Delete(sibling);
                return "hash " + actual + " is not the signed " + job.Sha256;
            }
        }

        if (File.Exists(job.Target))
        {
            File.SetAttributes(job.Target, FileAttributes.Normal);
        }

        File.Move(sibling, job.Target, true);
        return null;
    }

    /// <summary>One file to install: its name, downloaded file, target and signed hash.</summary>
    public sealed record Job(string Name, string Source, string Target, string Sha256);
}
