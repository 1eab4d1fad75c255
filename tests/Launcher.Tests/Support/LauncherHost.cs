/*
 * Gives a test its own engine host and a uniquely named folder, and records log messages until it
 * is disposed. Writers and Errors share a lock on the Log list, so messages may arrive from other
 * threads while errors are read.
 */
using Engine;

namespace Launcher.Tests;

/// <summary>A headless host with its paths in a temporary folder and a capture of the engine log.</summary>
public sealed class LauncherHost : IDisposable
{
    public LauncherHost(PlatformKind kind = PlatformKind.Desktop)
    {
        Folder = Path.Combine(Path.GetTempPath(), "launcher-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Host = new HeadlessHost(new HostOptions
        {
            WritableDataPath = Path.Combine(Folder, "data"),
            PackagedDataPath = Path.Combine(Folder, "package"),
            AppDataPath = Path.Combine(Folder, "app"),
            Platform = kind,
            LogToConsole = false,
        });
        Directory.CreateDirectory(Host.Platform.WritableDataPath);
        Directory.CreateDirectory(Host.Platform.PackagedDataPath);
        // Subscribed after the host is built, so messages from its construction are not recorded.
        EngineLog.MessageReceived += OnLog;
    }

    public HeadlessHost Host { get; }

    public string Folder { get; }

    public List<(LogKind Kind, string Text)> Log { get; } = new();

    public IEnumerable<string> Errors
    {
        get
        {
            lock (Log)
            {
                // ToList copies inside the lock; a lazy query would run after it was released.
                return Log.Where(l => l.Kind >= LogKind.Error).Select(l => l.Text).ToList();
            }
        }
    }

    public void Dispose()
    {
        // The event is static: staying subscribed would record other tests' messages and keep this
        // object reachable.
        EngineLog.MessageReceived -= OnLog;
        Host.Dispose();
        try
        {
            // A folder that cannot be deleted is left behind without failing the test.
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private void OnLog(string condition, string stack, LogKind kind)
    {
        lock (Log)
        {
            Log.Add((kind, condition));
        }
    }
}
