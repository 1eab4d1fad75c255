/*
 * Gives a test its own headless engine host with data folders in a temporary place, and collects
 * log messages from construction until Dispose.
 */
namespace Engine.Tests;

/// <summary>A headless host whose paths live in a temporary folder, and a capture of the engine log.</summary>
public sealed class TestHost : IDisposable
{
    private readonly TempFolder _temp = new();

    public TestHost(PlatformKind kind = PlatformKind.Desktop)
    {
        Host = new HeadlessHost(new HostOptions
        {
            WritableDataPath = _temp.Sub("data"),
            PackagedDataPath = _temp.Sub("package"),
            AppDataPath = _temp.Sub("app"),
            Platform = kind,
            LogToConsole = false,
        });
        EngineLog.MessageReceived += OnLog;
    }

    public HeadlessHost Host { get; }

    public string Folder => _temp.Path;

    public List<(LogKind Kind, string Text, string Stack)> Log { get; } = new();

    /// <summary>
    /// Relies on LogKind being ordered by severity. The query is lazy, so each use looks at the log
    /// as it is then.
    /// </summary>
    public IEnumerable<string> Errors => Log.Where(l => l.Kind >= LogKind.Error).Select(l => l.Text);

    public void Dispose()
    {
        // Unsubscribes first, since the event is static and would keep this object alive; the
        // folder goes last, after the host that uses it.
        EngineLog.MessageReceived -= OnLog;
        Host.Dispose();
        _temp.Dispose();
    }

    private void OnLog(string condition, string stack, LogKind kind)
    {
        // Keeps the list intact if messages arrive from several threads.
        lock (Log)
        {
            Log.Add((kind, condition, stack));
        }
    }
}
