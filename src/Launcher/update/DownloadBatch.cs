using System.Collections.Concurrent;
using System.Text;
using Engine;

/// <summary>
/// Downloads a list of files on a background task, so many small files do not each cost a frame;
/// the main thread polls the progress and the completed names once per frame. A few transfers
/// overlap on the client's kept-alive connections, so one file's round trip hides behind the
/// others', but the list's order is kept: names reach the download record and the completed queue
/// strictly in list order, each only after its hash matched. After a failure no new file starts,
/// the files before the failed one finish and are recorded, the ones after it still running are
/// stopped (their partial files stay for a resume), and the ones after it that had already arrived
/// whole are recorded too, still in list order.
/// </summary>
internal sealed class DownloadBatch : IDisposable
{
    /// <summary>Transfers in flight at once: enough to hide a request's round trip, few enough for a school's uplink and a small server.</summary>
    public const int MaxInFlight = 4;

    /// <summary>How far past the oldest unrecorded file new transfers may start, so one slow file does not let the rest run far ahead.</summary>
    public const int MaxAhead = 64;

    private readonly IReadOnlyList<Job> _jobs;
    private readonly double _inactivitySeconds;
    private readonly string _recordPath;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<int, FileFetch> _open = new();
    private Task _task = Task.CompletedTask;
    private volatile string? _error;
    private volatile int _failure;
    private volatile bool _done;
    private volatile bool _outOfSpace;

    public DownloadBatch(IReadOnlyList<Job> jobs, double inactivitySeconds, string recordPath)
    {
        _jobs = jobs;
        _inactivitySeconds = inactivitySeconds;
        _recordPath = recordPath;
    }

    /// <summary>Names completed and recorded since the last drain, in list order.</summary>
    public ConcurrentQueue<string> Completed { get; } = new();

    /// <summary>
    /// Names after a failed file that had already arrived whole and were recorded too; they count
    /// as downloaded but not as progress past the failure, which one file at a time would not have tried.
    /// </summary>
    public ConcurrentQueue<string> Kept { get; } = new();

    /// <summary>True when every file is done or one failed.</summary>
    public bool IsDone => _done;

    /// <summary>The first failure ("name: reason"), or null.</summary>
    public string? Error => _error;

    /// <summary>True when the failure was a write that found no room on the disk.</summary>
    public bool OutOfSpace => _outOfSpace;

    /// <summary>What kind of failure <see cref="Error"/> is.</summary>
    public DownloadFailure Failure => (DownloadFailure)_failure;

    /// <summary>Bytes so far of the files started but not yet recorded.</summary>
    public long CurrentBytes
    {
        get
        {
            long sum = 0;
            foreach (var d in _open.Values)
            {
                sum += d.FileBytes;
            }

            return sum;
        }
    }

    public DownloadBatch Start()
    {
        _task = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Stops the batch; the files in progress keep their partial bytes for a later resume.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        foreach (var d in _open.Values)
        {
            d.Abort();
        }
    }

    private async Task RunAsync()
    {
        FileStream? record = null;
        var downloads = new FileFetch?[_jobs.Count];
        var stoppedByUs = new bool[_jobs.Count];
        var running = new List<Task>();
        var next = 0;
        var recorded = 0;
        var failed = -1;
        string? recordError = null;
        try
        {
            while (true)
            {
                while (failed < 0 && recordError == null && running.Count < MaxInFlight && next < _jobs.Count && next - recorded < MaxAhead)
                {
                    if (_stop.IsCancellationRequested)
                    {
                        _error = "stopped";
                        recordError = "stopped";
                        break;
                    }

                    var download = new FileFetch(_jobs[next], _inactivitySeconds);
                    downloads[next] = download;
                    _open[next] = download;
                    if (_stop.IsCancellationRequested)
                    {
                        // Dispose may have looked at the open transfers just before this one joined them.
                        download.Abort();
                    }

                    running.Add(download.Start().Completion);
                    next++;
                }

                if (running.Count == 0)
                {
                    break;
                }

                await Task.WhenAny(running).ConfigureAwait(false);
                running.RemoveAll(t => t.IsCompleted);

                // The earliest failed file ends the batch: nothing new starts, and later transfers stop.
                for (var i = recorded; i < (failed < 0 ? next : failed); i++)
                {
                    if (downloads[i]!.IsDone && downloads[i]!.Error != null && !stoppedByUs[i])
                    {
                        failed = i;
                        StopFrom(i + 1, next, downloads, stoppedByUs);
                        break;
                    }
                }

                // Record the finished prefix of the list, up to the failed file.
                while (recordError == null && recorded < (failed < 0 ? next : failed) && downloads[recorded]!.IsDone)
                {
                    recordError = Record(ref record, _jobs[recorded], recorded, Completed);
                    if (recordError != null)
                    {
                        StopFrom(recorded, next, downloads, stoppedByUs);
                        break;
                    }

                    recorded++;
                }
            }

            // Everything has stopped. Files after the failed one that had already arrived whole are kept.
            for (var i = failed + 1; failed >= 0 && recordError == null && i < next; i++)
            {
                if (downloads[i]!.Error == null)
                {
                    recordError = Record(ref record, _jobs[i], i, Kept);
                }
            }

            _outOfSpace |= failed >= 0 && downloads[failed]!.OutOfSpace;
            if (_error == null && recordError == null && failed >= 0)
            {
                _failure = (int)Classify(downloads[failed]!);
            }

            _error ??= recordError ?? (failed >= 0 ? _jobs[failed].Name + ": " + downloads[failed]!.Error : null);
        }
        catch (Exception ex)
        {
            _error ??= "download batch failed: " + ex.Message;
            StopFrom(0, next, downloads, stoppedByUs);

            // No transfer may outlive the batch: the next pass writes the same temporary files.
            await Task.WhenAll(running).ConfigureAwait(false);
        }
        finally
        {
            record?.Dispose();
            _open.Clear();
            _done = true;
        }
    }

    private string? Record(ref FileStream? record, Job job, int index, ConcurrentQueue<string> into)
    {
        try
        {
            // One line appended per file: the cost stays the same however long the list is,
            // and each line reaches the system before the next name is recorded.
            record ??= new FileStream(_recordPath, FileMode.Append, FileAccess.Write, FileShare.Read, 1);
            record.Write(Encoding.UTF8.GetBytes(job.Name + "\n"));
            record.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An unrecorded file is not trusted later; it is fetched again on the next pass.
            _outOfSpace |= StorageFailure.IsOutOfSpace(ex);
            return job.Name + ": the download record could not be written (" + ex.Message + ")";
        }

        // Out of the running bytes before it counts as completed, so the progress never counts it twice.
        _open.TryRemove(index, out _);
        into.Enqueue(job.Name);
        return null;
    }

    private static void StopFrom(int first, int next, FileFetch?[] downloads, bool[] stoppedByUs)
    {
        for (var i = first; i < next; i++)
        {
            if (!downloads[i]!.IsDone)
            {
                stoppedByUs[i] = true;
                downloads[i]!.Abort();
            }
        }
    }

    /// <summary>How a failed download reads to the user: a file that is not the signed one, a server that went silent, or the network.</summary>
    internal static DownloadFailure Classify(FileFetch download)
    {
        var error = download.Error ?? string.Empty;
        if (download.HashMismatch
            || error.StartsWith("The server sent an HTML page", StringComparison.Ordinal)
            || error.StartsWith("The file is larger than", StringComparison.Ordinal))
        {
            return DownloadFailure.BadFile;
        }

        return error.StartsWith("Download timeout", StringComparison.Ordinal) || error.StartsWith(TransferPace.TooSlow, StringComparison.Ordinal)
            ? DownloadFailure.Stalled
            : DownloadFailure.Network;
    }

    /// <summary>
    /// One file to fetch: its name, address, temporary file, hash and size bound; and the patches
    /// listed for this version of it, the installed file they may start from, and the server root their paths are below.
    /// </summary>
    public sealed record Job(string Name, string Url, string TempPath, string Sha256, long MaxBytes)
    {
        /// <summary>Patches listed for this version of the file.</summary>
        public IReadOnlyList<PatchList.Entry> Patches { get; init; } = [];

        /// <summary>The installed file a patch would start from, or null.</summary>
        public string? InstalledPath { get; init; }

        /// <summary>The content server root the patch paths are below.</summary>
        public string PatchRoot { get; init; } = string.Empty;
    }
}
