using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Video;

/// <summary>
/// One opening of one file: a background thread probes it and runs the picture decoder into a
/// frame ring, another (when sound is wanted) runs the sound decoder into a sample ring. The
/// main thread reads the notes, the rings and the counters, and ends it all with Dispose.
/// </summary>
internal sealed class VideoSession : IDisposable
{
    /// <summary>Frames decoded ahead of the one shown.</summary>
    public const int RingFrames = 4;

    /// <summary>Threads the video decoder child may use.</summary>
    public const string DecoderThreads = "2";

    /// <summary>How long the probe may take.</summary>
    public const int ProbeTimeoutMs = 5000;

    private const int JoinMs = 1000;
    private readonly string _path;
    private readonly string? _programFolder;
    private readonly CancellationTokenSource _cancel = new();
    private readonly object _gate = new();
    private Thread? _videoThread;
    private Thread? _audioThread;
    private ChildProcess? _video;
    private ChildProcess? _audio;
    private string? _ffmpeg;
    private long _decoded;
    private long _readingSince;
    private bool _disposed;

    public VideoSession(string path, string? programFolder)
    {
        _path = path;
        _programFolder = programFolder;
    }

    /// <summary>Notes for the main thread, in the order they happened.</summary>
    public ConcurrentQueue<SessionNote> Notes { get; } = new();

    /// <summary>Set (before the prepared note) once the probe succeeded.</summary>
    public VideoInfo? Info { get; private set; }

    /// <summary>The decoded frames; set with <see cref="Info"/>.</summary>
    public FrameRing? Ring { get; private set; }

    /// <summary>Decoded sound, once <see cref="StartAudio"/> ran.</summary>
    public SampleRing? Samples { get; private set; }

    /// <summary>Frames the decoder has delivered so far.</summary>
    public long DecodedFrames => Interlocked.Read(ref _decoded);

    /// <summary>Process ids of the live decoders, for tests.</summary>
    public IReadOnlyList<int> ProcessIds
    {
        get
        {
            lock (_gate)
            {
                return new[] { _video?.Id ?? 0, _audio?.Id ?? 0 }.Where(id => id != 0).ToArray();
            }
        }
    }

    /// <summary>Seconds the picture decoder has been inside one read without getting a whole frame (0 when not reading).</summary>
    public double SecondsInRead
    {
        get
        {
            var since = Interlocked.Read(ref _readingSince);
            return since == 0 ? 0 : Stopwatch.GetElapsedTime(since).TotalSeconds;
        }
    }

    /// <summary>Starts probing and decoding in the background.</summary>
    public void Start()
    {
        _videoThread = new Thread(RunVideo) { IsBackground = true, Name = "video decoder" };
        _videoThread.Start();
    }

    /// <summary>Starts the sound decoder (after the prepared note) at the stream's format.</summary>
    public void StartAudio(int sampleRate, int channels)
    {
        if (_audioThread != null || _ffmpeg == null || _disposed)
        {
            return;
        }

        // About one second of sound ahead is plenty and bounds the memory.
        Samples = new SampleRing(sampleRate * channels);
        _audioThread = new Thread(() => RunAudio(sampleRate, channels)) { IsBackground = true, Name = "video sound decoder" };
        _audioThread.Start();
    }

    /// <summary>Ends both decoders and their threads (each thread is waited for a bounded time).</summary>
    public void Dispose()
    {
        if (!BeginEnd())
        {
            return;
        }

        FinishEnd();
    }

    /// <summary>
    /// Ends both decoders now and waits for their threads on a pool thread, so the caller's frame
    /// goes on at once (a skipped video must not freeze the picture while its threads wind down).
    /// </summary>
    public void DisposeSoon()
    {
        if (BeginEnd())
        {
            ThreadPool.UnsafeQueueUserWorkItem(static s => s.FinishEnd(), this, preferLocal: false);
        }
    }

    private bool BeginEnd()
    {
        if (_disposed)
        {
            return false;
        }

        _disposed = true;
        _cancel.Cancel();
        ChildProcess? v, a;
        lock (_gate)
        {
            v = _video;
            a = _audio;
        }

        v?.Kill();
        a?.Kill();
        return true;
    }

    private void FinishEnd()
    {
        var joined = Join(_videoThread) & Join(_audioThread);
        lock (_gate)
        {
            _video?.Dispose();
            _audio?.Dispose();
            _video = null;
            _audio = null;
        }

        if (joined)
        {
            Ring?.Dispose();
            _cancel.Dispose();
        }
        else
        {
            EngineLog.Warning($"Video: a decoder thread of {_path} did not end within {JoinMs} ms; it is left to finish alone");
        }
    }

    /// <summary>Ends the picture decoder because it stalled; the main thread reports the error.</summary>
    public void KillVideo()
    {
        lock (_gate)
        {
            _video?.Kill();
        }
    }

    private static bool Join(Thread? t) => t == null || t.Join(JoinMs);

    private void RunVideo()
    {
        try
        {
            DecodeVideo();
        }
        catch (Exception ex)
        {
            // A fault in here must end as an error event, never take the process down.
            Post(SessionNoteKind.Error, VideoErrorCode.DecoderFailed, $"video decoding of {_path} failed: {ex.Message}");
        }
    }

    private void DecodeVideo()
    {
        var cancel = _cancel.Token;
        var ffprobe = VideoTools.Find(_programFolder, "ffprobe");
        var ffmpeg = VideoTools.Find(_programFolder, "ffmpeg");
        if (ffprobe == null || ffmpeg == null)
        {
            var where = _programFolder == null ? "on the search path" : "in " + _programFolder;
            Post(SessionNoteKind.Error, VideoErrorCode.DecoderMissing, $"the video decoder is missing: no {(ffprobe == null ? "ffprobe" : "ffmpeg")} {where} (install ffmpeg)");
            return;
        }

        if (!PreparedProbes.TryTake(ffprobe, _path, ProbeTimeoutMs, cancel, out var info, out var code, out var message))
        {
            info = VideoProbe.Run(ffprobe, _path, ProbeTimeoutMs, cancel, out code, out message);
        }

        if (cancel.IsCancellationRequested)
        {
            return;
        }

        if (info == null)
        {
            Post(SessionNoteKind.Error, code, message);
            return;
        }

        var frameBytes = checked(info.Width * info.Height * 4);
        Ring = new FrameRing(RingFrames, frameBytes);
        Info = info;
        _ffmpeg = ffmpeg;
        // Two decoding threads and one for scaling and output: far ahead of real time at 30 fps for
        // the sizes played here, and without the per-core frame queues of the defaults (about 190 MB).
        var args = new List<string> { "-v", "error", "-nostdin", "-threads", DecoderThreads, "-filter_threads", "1", "-i", _path, "-map", "0:v:0", "-an", "-sn", "-dn" };
        args.AddRange(["-vf", $"scale={info.Width}:{info.Height}"]);
        args.AddRange(["-fps_mode", "cfr", "-r", info.FrameRate.ToString("0.######", CultureInfo.InvariantCulture)]);
        args.AddRange(["-pix_fmt", "rgba", "-threads", "1", "-f", "rawvideo", "pipe:1"]);
        var child = ChildProcess.Start(ffmpeg, args, out var startError);
        if (child == null)
        {
            Post(SessionNoteKind.Error, VideoErrorCode.StartFailed, startError);
            return;
        }

        lock (_gate)
        {
            if (_disposed)
            {
                child.Dispose();
                return;
            }

            _video = child;
        }

        Post(SessionNoteKind.Prepared);
        var stream = child.Output;
        long index = 0;
        while (!cancel.IsCancellationRequested)
        {
            if (!Ring.TryRent(cancel, out var buffer))
            {
                return;
            }

            if (!ReadFrame(stream, buffer))
            {
                Ring.Unrent(buffer);
                break;
            }

            Ring.Publish(buffer, index++);
            Interlocked.Increment(ref _decoded);
        }

        if (cancel.IsCancellationRequested)
        {
            return;
        }

        var exit = child.WaitForExit(2000);
        if (cancel.IsCancellationRequested)
        {
            return;
        }

        if (child.WasKilled)
        {
            return; // the main thread ended it (a stall) and reports why
        }

        if (exit == 0)
        {
            Post(SessionNoteKind.VideoEnded);
        }
        else if (exit == null)
        {
            child.Kill();
            Post(SessionNoteKind.Error, VideoErrorCode.DecoderFailed, $"the video decoder closed its output for {_path} but did not end");
        }
        else
        {
            var tail = child.ErrorTail;
            Post(SessionNoteKind.Error, VideoErrorCode.DecoderFailed, $"the video decoder stopped on {_path} after {index} frames (exit code {exit}){(tail.Length > 0 ? ": " + (tail.Length > 300 ? tail[..300] + "..." : tail) : string.Empty)}");
        }
    }

    private bool ReadFrame(Stream stream, byte[] buffer)
    {
        var got = 0;
        Interlocked.Exchange(ref _readingSince, Stopwatch.GetTimestamp());
        try
        {
            while (got < buffer.Length)
            {
                var n = stream.Read(buffer, got, buffer.Length - got);
                if (n <= 0)
                {
                    return false;
                }

                got += n;
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
            return false;
        }
        finally
        {
            Interlocked.Exchange(ref _readingSince, 0);
        }
    }

    private void RunAudio(int sampleRate, int channels)
    {
        try
        {
            DecodeAudio(sampleRate, channels);
        }
        catch (Exception ex)
        {
            EngineLog.Warning($"Video: sound decoding of {_path} failed ({ex.Message}); the picture goes on without sound");
        }
        finally
        {
            Post(SessionNoteKind.AudioEnded);
        }
    }

    private void DecodeAudio(int sampleRate, int channels)
    {
        var cancel = _cancel.Token;
        var args = new[]
        {
            "-v", "error", "-nostdin", "-threads", "1", "-i", _path, "-map", "0:a:0", "-vn", "-sn", "-dn",
            "-ac", channels.ToString(CultureInfo.InvariantCulture), "-ar", sampleRate.ToString(CultureInfo.InvariantCulture), "-f", "s16le", "pipe:1",
        };
        var child = ChildProcess.Start(_ffmpeg!, args, out var startError);
        if (child == null)
        {
            EngineLog.Warning($"Video: {startError}; the picture goes on without sound");
            return;
        }

        lock (_gate)
        {
            if (_disposed)
            {
                child.Dispose();
                return;
            }

            _audio = child;
        }

        var bytes = new byte[16 * 1024];
        var carry = 0;
        var stream = child.Output;
        while (!cancel.IsCancellationRequested)
        {
            int n;
            try
            {
                n = stream.Read(bytes, carry, bytes.Length - carry);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
            {
                break;
            }

            if (n <= 0)
            {
                break;
            }

            var total = carry + n;
            var whole = total & ~1;
            if (!Samples!.Write(MemoryMarshal.Cast<byte, short>(bytes.AsSpan(0, whole)), cancel))
            {
                return;
            }

            carry = total - whole;
            if (carry > 0)
            {
                bytes[0] = bytes[whole];
            }
        }
    }

    private void Post(SessionNoteKind kind, VideoErrorCode code = VideoErrorCode.None, string message = "") =>
        Notes.Enqueue(new SessionNote(kind, code, message));
}
