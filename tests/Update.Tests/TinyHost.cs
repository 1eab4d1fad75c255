using Engine;

namespace Update.Tests;

/// <summary>A headless host over an empty temporary folder, for rules that only need the engine's services.</summary>
public sealed class TinyHost : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("update-tiny-").FullName;

    public TinyHost(NetworkReachability reach = NetworkReachability.ViaLocalArea)
    {
        Host = new HeadlessHost(new HostOptions { Reachability = reach, LogToConsole = false, WritableDataPath = _root + "/data", PackagedDataPath = _root + "/package", AppDataPath = _root });
    }

    public HeadlessHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
