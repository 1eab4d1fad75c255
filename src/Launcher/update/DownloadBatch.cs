using System.Collections.Concurrent;
using System.Text;
using Engine;

/// <summary>
/// Downloads a list of files one after another on a background task, so many small files do not
/// each cost a frame; the main thread polls the progress and the completed names once per frame.
/// A file counts as completed only after its hash matched and its name is in the download record.
/// </summary>
internal sealed class DownloadBatch : IDisposable
{
    private readonly IReadOnlyList<Job> _jobs;
    private readonly double _inactivitySeconds;
    private readonly string _recordPath;
    private readonly CancellationTokenSource _stop = new();
    private FileDownload? _current;
    private Task _task = Task.CompletedTask;
    private volatile string? _error;
    private volatile bool _done;

    public DownloadBatch(IReadOnlyList<Job> jobs, double inactivitySeconds, string recordPath)
    {
        _jobs = jobs;
        _inactivitySeconds = inactivitySeconds;
        _recordPath = recordPath;
    }

    /// <summary>Names completed and recorded since the last drain, in order.</summary>
    public ConcurrentQueue<string> Completed { get; } = new();

    /// <summary>True when every file is done or one failed.</summary>
    public bool IsDone => _done;

    /// <summary>The first failure ("name: reason"), or null.</summary>
    public string? Error => _error;

    /// <summary>Bytes of the file in progress so far.</summary>
    public long CurrentBytes => Volatile.Read(ref _current)?.FileBytes ?? 0;

    public DownloadBatch Start()
    {
        _task = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Stops the batch; the file in progress keeps its partial bytes for a later resume.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        Volatile.Read(ref _current)?.Abort();
    }

    private async Task RunAsync()
    {
        FileStream? record = null;
        try
        {
            foreach (var job in _jobs)
            {
                if (_stop.IsCancellationRequested)
                {
                    _error = "stopped";
                    return;
                }

                var download = new FileDownload(job.Url, job.TempPath)
                {
                    ExpectedSha256 = job.Sha256,
                    MaxBytes = job.MaxBytes,
                    InactivitySeconds = _inactivitySeconds,
                };
                Volatile.Write(ref _current, download);
                if (_stop.IsCancellationRequested)
                {
                    _error = "stopped";
                    return;
                }

                await download.Start().Completion.ConfigureAwait(false);
                if (download.Error != null)
                {
                    _error = job.Name + ": " + download.Error;
                    return;
                }

                try
                {
                    // One line appended per file: the cost stays the same however long the list is,
                    // and each line reaches the system before the next file starts.
                    record ??= new FileStream(_recordPath, FileMode.Append, FileAccess.Write, FileShare.Read, 1);
                    record.Write(Encoding.UTF8.GetBytes(job.Name + "\n"));
                    record.Flush();
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // An unrecorded file is not trusted later; it is fetched again on the next pass.
                    _error = job.Name + ": the download record could not be written (" + ex.Message + ")";
                    return;
                }

                Volatile.Write(ref _current, null);
                Completed.Enqueue(job.Name);
            }
        }
        catch (Exception ex)
        {
            _error = "download batch failed: " + ex.Message;
        }
        finally
        {
            record?.Dispose();
            _done = true;
        }
    }

    /// <summary>One file to fetch: its name, address, temporary file, hash and size bound.</summary>
    public sealed record Job(string Name, string Url, string TempPath, string Sha256, long MaxBytes);
}
