using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Engine.Devices;

/// <summary>
/// The live picture of one camera in a texture. The ffmpeg program reads the device (or makes
/// a test pattern) and writes raw RGBA frames on a pipe; a background thread keeps only the
/// newest frame and each engine frame copies it into <see cref="Texture"/>. The picture size
/// is the device's own, learnt from ffmpeg's description of its output; until the first frame
/// the texture is a 16x16 placeholder. Stopping ends the program.
/// </summary>
public sealed partial class CameraFeed : IDisposable
{
    private const int MaxSide = 4096;
    private const int MaxKeptLines = 40;

    private readonly object _gate = new();
    private readonly Queue<string> _lines = new();
    private readonly ManualResetEventSlim _sized = new();
    private Process? _process;
    private byte[]? _latest;
    private long _latestNumber;
    private long _copiedNumber;
    private int _frameWidth;
    private int _frameHeight;
    private bool _reportedEnd;
    private volatile bool _stopping;
    private volatile bool _ended = true;

    /// <summary>Makes a stopped feed for a device with a requested picture size and rate (the device may choose its own).</summary>
    public CameraFeed(CameraDevice device, int requestedWidth, int requestedHeight, int requestedRate)
    {
        Device = device ?? throw new ArgumentNullException(nameof(device));
        RequestedWidth = Math.Clamp(requestedWidth, 1, MaxSide);
        RequestedHeight = Math.Clamp(requestedHeight, 1, MaxSide);
        RequestedRate = Math.Clamp(requestedRate, 1, 240);
        Texture = new Texture(16, 16) { Name = "Camera " + device.Name };
    }

    /// <summary>The device shown.</summary>
    public CameraDevice Device { get; }

    /// <summary>Width asked for.</summary>
    public int RequestedWidth { get; }

    /// <summary>Height asked for.</summary>
    public int RequestedHeight { get; }

    /// <summary>Frames per second asked for.</summary>
    public int RequestedRate { get; }

    /// <summary>The picture; replaced by a texture of the device's size when the first frame arrives.</summary>
    public Texture Texture { get; private set; }

    /// <summary>Current picture width.</summary>
    public int Width => Texture.Width;

    /// <summary>Current picture height.</summary>
    public int Height => Texture.Height;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> or the program ends.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Frames copied into the texture so far.</summary>
    public long FramesShown { get; private set; }

    /// <summary>True when the device reports its picture upside down.</summary>
    public bool IsVerticallyMirrored => Device.ReportsMirrored;

    /// <summary>Clockwise turn in degrees the device reports.</summary>
    public int RotationAngle => Device.ReportsRotation;

    /// <summary>The ffmpeg program's process id while it runs, for checks.</summary>
    public int? ProcessId { get; private set; }

    /// <summary>True when no ffmpeg program of this feed runs any more.</summary>
    public bool ProcessEnded => _ended;

    /// <summary>Why the feed stopped by itself, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Starts the program; false (logged) when it could not be started. Playing again while playing does nothing.</summary>
    public bool Play()
    {
        if (IsPlaying)
        {
            return true;
        }

        var setup = CameraDevices.Setup;
        var info = new ProcessStartInfo(setup.FfmpegProgram)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in Arguments())
        {
            info.ArgumentList.Add(a);
        }

        Process process;
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException)
        {
            Failure = $"the ffmpeg program could not be started: {ex.Message}";
            EngineLog.Error($"Camera '{Device.Name}': {Failure}");
            return false;
        }

        lock (_gate)
        {
            _process = process;
            _latest = null;
            _lines.Clear();
        }

        _sized.Reset();
        _stopping = false;
        _ended = false;
        _reportedEnd = false;
        Failure = null;
        ProcessId = process.Id;
        IsPlaying = true;
        var timeout = TimeSpan.FromSeconds(Math.Clamp(setup.StartTimeoutSeconds, 0.1, 120));
        new Thread(() => ReadErrors(process)) { IsBackground = true, Name = "camera-log" }.Start();
        new Thread(() => ReadFrames(process, timeout)) { IsBackground = true, Name = "camera-frames" }.Start();
        CameraFeedPump.For(EngineHost.Require().World).Add(this);
        return true;
    }

    /// <summary>Stops the picture and ends the program; the last frame stays in the texture.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _stopping = true;
        Process? p;
        lock (_gate)
        {
            p = _process;
        }

        if (p != null)
        {
            try
            {
                if (!p.HasExited)
                {
                    p.Kill(entireProcessTree: true);
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or Win32Exception or NotSupportedException)
            {
                // Already gone.
            }
        }
    }

    /// <summary>Stops the feed.</summary>
    public void Dispose() => Stop();

    /// <summary>Copies the newest frame into the texture (the engine calls it once per frame).</summary>
    internal void Pump()
    {
        byte[]? frame = null;
        int w = 0, h = 0;
        lock (_gate)
        {
            if (_latest != null && _latestNumber != _copiedNumber)
            {
                frame = _latest;
                w = _frameWidth;
                h = _frameHeight;
                _copiedNumber = _latestNumber;
                if (Texture.Width != w || Texture.Height != h)
                {
                    Texture = new Texture(w, h) { Name = "Camera " + Device.Name };
                }

                Buffer.BlockCopy(frame, 0, Texture.Pixels, 0, w * h * 4);
            }
        }

        if (frame != null)
        {
            Texture.MarkChanged();
            FramesShown++;
        }

        if (_ended && IsPlaying && !_stopping)
        {
            IsPlaying = false;
        }

        if (_ended && !_reportedEnd)
        {
            _reportedEnd = true;
            if (!_stopping)
            {
                lock (_gate)
                {
                    Failure ??= _lines.Count > 0 ? _lines.Last() : "the ffmpeg program ended";
                }

                EngineLog.Error($"Camera '{Device.Name}' stopped: {Failure}");
            }
        }
    }

    private IEnumerable<string> Arguments()
    {
        var w = Device.NativeWidth > 0 ? Device.NativeWidth : RequestedWidth;
        var h = Device.NativeHeight > 0 ? Device.NativeHeight : RequestedHeight;
        var rate = Device.NativeRate > 0 ? Device.NativeRate : RequestedRate;
        var ci = CultureInfo.InvariantCulture;
        string[] head = ["-hide_banner", "-nostdin", "-loglevel", "info"];
        string[] input = Device.Kind == CameraDeviceKind.TestPattern
            ? ["-re", "-f", "lavfi", "-i", string.Create(ci, $"{Device.Source}=size={w}x{h}:rate={rate}")]
            : ["-f", "v4l2", "-framerate", rate.ToString(ci), "-video_size", string.Create(ci, $"{w}x{h}"), "-i", Device.Source];
        string[] output = ["-an", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"];
        return head.Concat(input).Concat(output);
    }

    private void ReadErrors(Process p)
    {
        try
        {
            var output = false;
            string? line;
            while ((line = p.StandardError.ReadLine()) != null)
            {
                if (line.Length > 1000)
                {
                    line = line[..1000];
                }

                lock (_gate)
                {
                    _lines.Enqueue(line);
                    if (_lines.Count > MaxKeptLines)
                    {
                        _lines.Dequeue();
                    }
                }

                output |= line.StartsWith("Output #0", StringComparison.Ordinal);
                if (output && !_sized.IsSet)
                {
                    var m = SizePattern().Match(line);
                    if (m.Success && int.TryParse(m.Groups[1].Value, out var w) && int.TryParse(m.Groups[2].Value, out var h))
                    {
                        lock (_gate)
                        {
                            _frameWidth = w;
                            _frameHeight = h;
                        }

                        _sized.Set();
                    }
                }
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The pipe closed with the program.
        }
    }

    private void ReadFrames(Process p, TimeSpan timeout)
    {
        try
        {
            var stream = p.StandardOutput.BaseStream;
            if (!WaitForSize(p, timeout))
            {
                return;
            }

            int w, h;
            lock (_gate)
            {
                (w, h) = (_frameWidth, _frameHeight);
            }

            if (w < 1 || h < 1 || w > MaxSide || h > MaxSide)
            {
                Fail($"a picture of {w}x{h} is outside 1-{MaxSide}");
                Kill(p);
                return;
            }

            var size = w * h * 4;
            var back = new byte[size];
            while (!_stopping)
            {
                var read = 0;
                while (read < size)
                {
                    var n = stream.Read(back, read, size - read);
                    if (n <= 0)
                    {
                        return;
                    }

                    read += n;
                }

                // Hand the full frame over and take the previous buffer back for the next one.
                lock (_gate)
                {
                    (back, _latest) = (_latest ?? new byte[size], back);
                    _latestNumber++;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The pipe closed with the program.
        }
        finally
        {
            Kill(p);
            try
            {
                p.WaitForExit(5000);
            }
            catch (Exception ex) when (ex is InvalidOperationException or SystemException)
            {
                // Nothing left to wait for.
            }

            p.Dispose();
            lock (_gate)
            {
                // A newer run may have started meanwhile; only the current one says it ended.
                if (ReferenceEquals(_process, p))
                {
                    _process = null;
                    _ended = true;
                }
            }
        }
    }

    private bool WaitForSize(Process p, TimeSpan timeout)
    {
        // This runs on the feed's own thread; the engine's frames never wait for it.
        var waited = TimeSpan.Zero;
        var step = TimeSpan.FromMilliseconds(50);
        while (!_sized.Wait(step))
        {
            waited += step;
            if (_stopping || p.HasExited)
            {
                return false;
            }

            if (waited >= timeout)
            {
                Fail($"ffmpeg did not describe a picture within {timeout.TotalSeconds:0.#} s");
                Kill(p);
                return false;
            }
        }

        return true;
    }

    private void Fail(string why)
    {
        lock (_gate)
        {
            Failure = why;
        }
    }

    private static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            // Already gone.
        }
    }

    [GeneratedRegex(@"Video: rawvideo.*?, (\d{1,5})x(\d{1,5})[,\s\[]")]
    private static partial Regex SizePattern();
}
