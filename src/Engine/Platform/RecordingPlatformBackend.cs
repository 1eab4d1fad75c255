namespace Engine;

/// <summary>Headless platform actions: remembers what it was asked, does nothing.</summary>
public sealed class RecordingPlatformBackend : IPlatformBackend
{
    /// <summary>Addresses asked to be opened, in order.</summary>
    public List<string> OpenedAddresses { get; } = new();

    /// <summary>Programs asked to be started, with their arguments.</summary>
    public List<(string Path, string Arguments)> StartedPrograms { get; } = new();

    /// <inheritdoc />
    public void OpenAddress(string address) => OpenedAddresses.Add(address);

    /// <inheritdoc />
    public bool StartProgram(string path, string arguments)
    {
        StartedPrograms.Add((path, arguments));
        return true;
    }
}
