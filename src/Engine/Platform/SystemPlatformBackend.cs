/*
 * Hands addresses and program files to the operating system through Process.Start without waiting
 * for the started process, turning the listed start failures into error-log lines instead of
 * exceptions.
 */
using System.Diagnostics;

namespace Engine;

/// <summary>The real platform actions on a desktop.</summary>
public sealed class SystemPlatformBackend : IPlatformBackend
{
    /// <inheritdoc />
    public void OpenAddress(string address)
    {
        try
        {
            if (OperatingSystem.IsLinux())
            {
                var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
                // ArgumentList passes the address as one argument, so spaces or quotes in it need
                // no manual escaping.
                psi.ArgumentList.Add(address);
                Process.Start(psi);
            }
            else
            {
                // Shell execution is needed here: without it the address would be taken as an
                // executable's file name.
                Process.Start(new ProcessStartInfo(address) { UseShellExecute = true });
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Error($"Could not open address {address}: {ex.Message}");
        }
    }

    /// <inheritdoc />
    public bool StartProgram(string path, string arguments)
    {
        try
        {
            var psi = new ProcessStartInfo(path, arguments) { UseShellExecute = false };
            // True means only that a process started; its exit code is not read.
            return Process.Start(psi) != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or FileNotFoundException)
        {
            EngineLog.Error($"Could not start program {path}: {ex.Message}");
            return false;
        }
    }
}
