using System.Collections.Concurrent;

namespace Engine.Video;

/// <summary>
/// Probes started ahead of an open, so a video that is known to play soon (the opening video)
/// starts its decoder as soon as it is opened. Safe from any thread.
/// </summary>
internal static class PreparedProbes
{
    private static readonly ConcurrentDictionary<string, Entry> Entries = new(StringComparer.Ordinal);

    /// <summary>Starts probing a file on a worker thread; false (nothing started) when it cannot be probed now.</summary>
    public static bool Start(string? programFolder, string path, int timeoutMs)
    {
        if (!Path.IsPathFullyQualified(path) || !File.Exists(path))
        {
            return false;
        }

        var ffprobe = VideoTools.Find(programFolder, "ffprobe");
        if (ffprobe == null)
        {
            return false;
        }

        var entry = new Entry(ffprobe, Stamp(path));
        if (!Entries.TryAdd(path, entry))
        {
            return false;
        }

        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                entry.Info = VideoProbe.Run(ffprobe, path, timeoutMs, CancellationToken.None, out entry.Code, out entry.Message);
            }
            catch (Exception ex)
            {
                entry.Code = VideoErrorCode.UnreadableFile;
                entry.Message = $"probing {path} failed: {ex.Message}";
            }
            finally
            {
                entry.Done.Set();
            }
        });
        return true;
    }

    /// <summary>The answer of a probe started for this file by the same program and not changed since, waiting for it on the caller's thread; false when there is none.</summary>
    public static bool TryTake(string ffprobe, string path, int timeoutMs, CancellationToken cancel, out VideoInfo? info, out VideoErrorCode code, out string message)
    {
        info = null;
        code = VideoErrorCode.None;
        message = string.Empty;
        if (!Entries.TryRemove(path, out var entry) || entry.Program != ffprobe || entry.Stamp != Stamp(path))
        {
            return false;
        }

        try
        {
            if (!entry.Done.Wait(timeoutMs + 1000, cancel))
            {
                return false;
            }
        }
        catch (OperationCanceledException)
        {
            message = "stopped";
            return true;
        }

        info = entry.Info;
        code = entry.Code;
        message = entry.Message;
        return true;
    }

    private static (long Length, DateTime Written) Stamp(string path)
    {
        try
        {
            var f = new FileInfo(path);
            return (f.Length, f.LastWriteTimeUtc);
        }
        catch (IOException)
        {
            return (-1, default);
        }
        catch (UnauthorizedAccessException)
        {
            return (-1, default);
        }
    }

    private sealed class Entry
    {
        public readonly ManualResetEventSlim Done = new();
        public VideoInfo? Info;
        public VideoErrorCode Code;
        public string Message = string.Empty;

        public Entry(string program, (long, DateTime) stamp)
        {
            Program = program;
            Stamp = stamp;
        }

        public string Program { get; }

        public (long Length, DateTime Written) Stamp { get; }
    }
}
