namespace Engine;

/// <summary>
/// Platform actions that a test cannot see happen: opening an address, starting a program.
/// The headless host records them.
/// </summary>
public interface IPlatformBackend
{
    /// <summary>Opens an address (a web page, a store page) with the system's handler.</summary>
    void OpenAddress(string address);

    /// <summary>Starts a program file with arguments; false when it could not be started.</summary>
    bool StartProgram(string path, string arguments);
}
