using Engine;

namespace TestSupport;

/// <summary>A headless host whose writable, packaged and app folders live in a temporary folder, and a capture of the engine log.</summary>
public sealed class TestHost : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly bool _ownsBundles;

    /// <summary>
    /// Starts the host. <paramref name="writableName"/> names the writable folder (a test may want
    /// an odd one); <paramref name="ownsBundles"/> unloads every bundle at start and end, for tests
    /// that own the process-wide bundle list; <paramref name="reachability"/> is what the network
    /// reports (the engine's default when null).
    /// </summary>
    public TestHost(PlatformKind kind = PlatformKind.Desktop, string writableName = "data", bool ownsBundles = false, NetworkReachability? reachability = null)
    {
        _ownsBundles = ownsBundles;
        Writable = _temp.Sub(writableName);
        Packaged = _temp.Sub("package");
        AppData = _temp.Sub("app");
        if (ownsBundles)
        {
            Bundle.UnloadAll(false);
        }

        Host = new HeadlessHost(new HostOptions
        {
            WritableDataPath = Writable,
            PackagedDataPath = Packaged,
            AppDataPath = AppData,
            Platform = kind,
            Reachability = reachability,
            LogToConsole = false,
        });
        EngineLog.MessageReceived += OnLog;
    }

    /// <summary>The running host.</summary>
    public HeadlessHost Host { get; }

    /// <summary>The temporary folder holding the host's folders.</summary>
    public string Folder => _temp.Path;

    /// <summary>The host's writable data folder.</summary>
    public string Writable { get; }

    /// <summary>The host's packaged (read-only) data folder.</summary>
    public string Packaged { get; }

    /// <summary>The host's app data folder.</summary>
    public string AppData { get; }

    /// <summary>Every engine log line since the host started; lock it while reading from a test that races the log.</summary>
    public List<LogEntry> Log { get; } = new();

    /// <summary>The error (and worse) lines logged so far, as a snapshot.</summary>
    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (Log)
            {
                return Log.Where(l => l.Kind >= LogKind.Error).Select(l => l.Text).ToList();
            }
        }
    }

    /// <summary>Writes a file into the writable folder.</summary>
    public void WriteWritable(string relative, byte[] bytes) => Write(Writable, relative, bytes);

    /// <summary>Writes a file into the packaged folder.</summary>
    public void WritePackaged(string relative, byte[] bytes) => Write(Packaged, relative, bytes);

    /// <summary>Closes the host, stops the capture and deletes the folders.</summary>
    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        Host.Dispose();
        if (_ownsBundles)
        {
            Bundle.UnloadAll(false);
        }

        _temp.Dispose();
    }

    private static void Write(string root, string relative, byte[] bytes)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private void OnLog(string condition, string stack, LogKind kind)
    {
        lock (Log)
        {
            Log.Add(new LogEntry(kind, condition, stack));
        }
    }
}
