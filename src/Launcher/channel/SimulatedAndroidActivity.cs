/*
 * Takes named calls through Call, records them, and picks the reaction from the method name and
 * the Answer setting. A download is checked and then runs on a background task, which writes a
 * numbered partial file, renames it when complete and stores its path for the later install.
 * Results travel only as text messages to the listener name last announced by ListenerReady, so
 * that call should come before the others if the listener is not the default one. The call log,
 * install list and last path are shared between threads and guarded by one lock.
 */
using System.Globalization;
using Engine;

namespace GameChannel;

/// <summary>
/// Stands in for the Android activity and its channel SDK where there is no Android: "DownloadGame"
/// really downloads the package over HTTP on a background thread, reporting whole percentages;
/// "InstallApk" records the request; every answer goes back as a platform message to the
/// listener object, as the real SDK's would.
/// </summary>
public sealed class SimulatedAndroidActivity : IPlatformActivity
{
    /// <summary>The media scanner's entry: indexes a newly written picture for the gallery apps.</summary>
    public const string MediaScanMethod = "scanFile";

    /// <summary>Largest package accepted.</summary>
    public const long MaxPackageBytes = 1L << 31;

    /// <summary>
    /// HttpClient's own timeout is off because DownloadAsync bounds the waiting with its idle
    /// token; only connecting has a fixed limit, 15 seconds.
    /// </summary>
    private static readonly HttpClient Client = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(15) }) { Timeout = Timeout.InfiniteTimeSpan };
    private readonly PlatformMessages _messages;
    /// <summary>
    /// Guards _calls, _installed and _lastDownload, the last of which is written by the download
    /// task.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<(string Method, string[] Args)> _calls = new();
    private readonly List<string> _installed = new();
    private string _listener = nameof(AndroidSDKListener);
    private string? _lastDownload;
    private int _downloadNumber;

    /// <summary>Makes an activity that answers through the running host's platform messages.</summary>
    public SimulatedAndroidActivity(string? downloadFolder = null, SimulatedSdkAnswer answer = SimulatedSdkAnswer.Normal)
    {
        _messages = EngineHost.Require().Messages;
        Answer = answer;

        // Outside the writable data folder: the package update clears that folder before it downloads.
        DownloadFolder = downloadFolder ?? Platform.WritableDataPath + "-channel";
    }

    /// <summary>How this activity answers; may change between calls.</summary>
    public SimulatedSdkAnswer Answer { get; set; }

    /// <summary>Where downloaded packages are saved.</summary>
    public string DownloadFolder { get; }

    /// <summary>Seconds without a received byte before a download fails.</summary>
    public double InactivitySeconds { get; set; } = 15;

    /// <summary>Every call received, in order (method and arguments as text).</summary>
    public IReadOnlyList<(string Method, string[] Args)> Calls
    {
        get
        {
            lock (_gate)
            {
                // A copy, so a caller can enumerate it while further calls are being recorded.
                return _calls.ToArray();
            }
        }
    }

    /// <summary>Package files whose installation was asked for, in order.</summary>
    public IReadOnlyList<string> Installed
    {
        get
        {
            lock (_gate)
            {
                return _installed.ToArray();
            }
        }
    }

    /// <summary>The package downloaded last, or null.</summary>
    public string? LastDownload
    {
        get
        {
            lock (_gate)
            {
                return _lastDownload;
            }
        }
    }

    /// <summary>The background work of the latest download, for callers that want to await it.</summary>
    public Task? Running { get; private set; }

    /// <inheritdoc />
    public object? Call(string methodName, object?[] args)
    {
        // Null and non-string arguments become empty strings but keep their positions, so the
        // address stays at index 0 and the save name at 1.
        var texts = args.Select(a => a as string ?? string.Empty).ToArray();
        lock (_gate)
        {
            // Recorded before the dispatch, so even a method that ends in the exception below
            // shows up in Calls.
            _calls.Add((methodName, texts));
        }

        switch (methodName)
        {
            case AndroidSDKListener.ListenerReadyMethod:
                if (texts.Length > 0 && texts[0].Length > 0)
                {
                    _listener = texts[0];
                }

                if (Answer != SimulatedSdkAnswer.Silent)
                {
                    // Sent for Fail as well as Normal: Fail affects downloads and installs, not
                    // the start-up handshake.
                    Send("InitCallback", "ok");
                }

                return null;
            case "DownloadGame":
                StartDownload(texts.Length > 0 ? texts[0] : string.Empty, texts.Length > 1 ? texts[1] : string.Empty);
                return null;
            case "InstallApk":
                Install();
                return null;
            case BaseChannel.DownloadedGamePathMethod:
                // Null until a download has succeeded; a later failed download leaves the earlier
                // path in place.
                return LastDownload;
            case "OpenSelectBox":
                return null;
            case MediaScanMethod:
                // The media scanner only indexes the picture; the call is all there is to see.
                return null;
            default:
                throw new MissingMethodException("SimulatedAndroidActivity", methodName);
        }
    }

    private void StartDownload(string url, string saveName)
    {
        // No task and no message, so the callbacks pending in ChannelManager stay pending.
        if (Answer == SimulatedSdkAnswer.Silent)
        {
            return;
        }

        if (Answer == SimulatedSdkAnswer.Fail)
        {
            Send("log", "download refused by the simulated SDK");
            // The listener treats only "0" as success, so "1" leads to the failure callback.
            Send("DownloadGameCallback", "1");
            return;
        }

        // Gives each download its own number and so its own partial file, even when two share a
        // save name.
        var number = Interlocked.Increment(ref _downloadNumber);
        Running = Task.Run(() => DownloadAsync(url, saveName, number));
    }

    private async Task DownloadAsync(string url, string saveName, int number)
    {
        // Leading separators are dropped, so "/game.apk" is accepted as "game.apk", while
        // "a/game.apk" is refused below because it still contains a folder.
        var name = saveName.TrimStart('/', '\\');
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Fail($"bad package address '{url}'");
            return;
        }

        // Only a bare file name passes, which keeps the target directly inside DownloadFolder.
        if (name.Length == 0 || name != Path.GetFileName(name) || name is "." or ".." || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            Fail($"bad package file name '{saveName}'");
            return;
        }

        var target = Path.Combine(DownloadFolder, name);
        var partial = target + ".part" + number.ToString(CultureInfo.InvariantCulture);
        using var idle = new CancellationTokenSource();
        // Read once per download; changing InactivitySeconds affects only downloads started
        // afterwards.
        var limit = TimeSpan.FromSeconds(InactivitySeconds);
        try
        {
            Directory.CreateDirectory(DownloadFolder);
            idle.CancelAfter(limit);
            // Returns once the headers are in, so the body can be streamed to disk with progress
            // instead of being buffered in memory first.
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Fail($"package download answered {(int)response.StatusCode}");
                return;
            }

            // -1 marks an unannounced length: no intermediate percentages are sent then, and only
            // MaxPackageBytes limits the size.
            var total = response.Content.Headers.ContentLength ?? -1;
            if (total > MaxPackageBytes)
            {
                Fail($"package of {total} bytes is larger than {MaxPackageBytes}");
                return;
            }

            Send("DownloadGameProgressValueChangeCallback", "0");
            var lastPercent = 0;
            long received = 0;
            var buffer = new byte[81920];
            await using (var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false))
            await using (var file = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // Without an announced length the pace is set up for the largest accepted package.
                var pace = new TransferPace(total >= 0 ? total : MaxPackageBytes);
                while (true)
                {
                    // Restarts the countdown before each read, so the limit applies to a gap in
                    // the data and not to the whole transfer.
                    idle.CancelAfter(limit);
                    var n = await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                    if (n == 0)
                    {
                        break;
                    }

                    // A non-null result is the reason to give up, and it becomes the logged
                    // failure text.
                    if (pace.Add(n) is { } slow)
                    {
                        throw new InvalidDataException(slow);
                    }

                    received += n;
                    // Checked before the write, so surplus bytes do not reach the file.
                    if (received > MaxPackageBytes || (total >= 0 && received > total))
                    {
                        throw new InvalidDataException("the package is longer than announced");
                    }

                    await file.WriteAsync(buffer.AsMemory(0, n), idle.Token).ConfigureAwait(false);
                    if (total > 0)
                    {
                        // Computed in long and rounded down: 1,500,000 of 4,000,000 bytes gives
                        // 37.
                        var percent = (int)(received * 100 / total);
                        // Sends a message only when the whole percentage changes, and holds 100
                        // back until the file has its final name.
                        if (percent != lastPercent && percent < 100)
                        {
                            lastPercent = percent;
                            Send("DownloadGameProgressValueChangeCallback", percent.ToString(CultureInfo.InvariantCulture));
                        }
                    }
                }

                // A body that ends early must not be renamed into a finished package.
                if (total >= 0 && received != total)
                {
                    throw new InvalidDataException($"the package ended after {received} of {total} bytes");
                }

                await file.FlushAsync(idle.Token).ConfigureAwait(false);
            }

            // Runs after the inner block has closed the file; the target name therefore appears
            // only for a complete download, replacing any earlier package of that name.
            File.Move(partial, target, overwrite: true);
            lock (_gate)
            {
                _lastDownload = target;
            }

            // The path is stored before these messages, so a success callback that asks for the
            // downloaded path gets this package.
            Send("DownloadGameProgressValueChangeCallback", "100");
            Send("DownloadGameCallback", "0");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException or OperationCanceledException or InvalidDataException)
        {
            // The streams are already disposed here, so the partial file is no longer held open by
            // this download.
            TryDelete(partial);
            // Cancellation comes from a time limit, not from a caller, so it is reported as
            // missing data.
            Fail(ex is OperationCanceledException ? $"no data for {InactivitySeconds} s" : ex.Message);
        }
    }

    private void Install()
    {
        if (Answer == SimulatedSdkAnswer.Silent)
        {
            return;
        }

        var package = LastDownload;
        // The file must still exist at install time, as it may have been removed since the
        // download.
        if (Answer == SimulatedSdkAnswer.Fail || package == null || !File.Exists(package))
        {
            Send("InstallApkCallback", "1");
            return;
        }

        lock (_gate)
        {
            _installed.Add(package);
        }

        Send("InstallApkCallback", "0");
    }

    private void Fail(string reason)
    {
        // The reason goes out as a log line first because the result message carries only a code.
        Send("log", "package download failed: " + reason);
        Send("DownloadGameCallback", "1");
    }

    /// <summary>
    /// Queued rather than called directly, since the download task sends from a background thread.
    /// </summary>
    private void Send(string method, string message) => _messages.Enqueue(_listener, method, message);

    private static void TryDelete(string path)
    {
        try
        {
            // A missing file is no error for Delete; other file errors are swallowed so that the
            // download failure still gets reported.
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
