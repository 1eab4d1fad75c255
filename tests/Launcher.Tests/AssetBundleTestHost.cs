/*
 * Gives bundle tests a headless engine whose writable and packaged folders lie in a new temporary
 * directory. The constructor makes the folders, unloads bundles, starts the host and only then
 * listens to the engine log; Dispose stops listening first, then ends the host and deletes the
 * directory. Bundles and the log event are static, so an instance left undisposed would affect
 * later tests.
 */
using Engine;

namespace Launcher.Tests;

/// <summary>A headless host with its own writable and packaged folders, deleted at the end.</summary>
public sealed class AssetBundleTestHost : IDisposable
{
    public AssetBundleTestHost(string writableName = "writable")
    {
        Root = Directory.CreateTempSubdirectory("ab-").FullName.Replace('\\', '/');
        Writable = Root + "/" + writableName;
        Packaged = Root + "/packaged";
        Directory.CreateDirectory(Writable);
        Directory.CreateDirectory(Packaged);
        Bundle.UnloadAll(false);
        Host = new HeadlessHost(new HostOptions { WritableDataPath = Writable, PackagedDataPath = Packaged, LogToConsole = false });
        EngineLog.MessageReceived += OnLog;
    }

    public string Root { get; }

    public string Writable { get; }

    public string Packaged { get; }

    public HeadlessHost Host { get; }

    public List<(string Text, LogKind Kind)> Log { get; } = new();

    /// <summary>
    /// The filter is lazy, so each enumeration reads the log as it stands then.
    /// </summary>
    public IEnumerable<string> Errors => Log.Where(l => l.Kind >= LogKind.Error).Select(l => l.Text);

    public void WriteWritable(string relative, byte[] bytes) => Write(Writable, relative, bytes);

    public void WritePackaged(string relative, byte[] bytes) => Write(Packaged, relative, bytes);

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        Host.Dispose();
        Bundle.UnloadAll(false);
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    private static void Write(string root, string relative, byte[] bytes)
    {
        var path = Path.Combine(root, relative);
        // A relative path may name subfolders, which WriteAllBytes does not create.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private void OnLog(string condition, string stackTrace, LogKind type)
    {
        // Messages can come from several threads, and List does not support concurrent adds.
        lock (Log)
        {
            Log.Add((condition, type));
        }
    }
}
