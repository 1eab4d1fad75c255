using System.Diagnostics;

namespace Update.Tests;

/// <summary>A small tmpfs mounted over a test's folder, so writes there really run out of room; unmounted on dispose.</summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path)
    {
        Path = path;
    }

    /// <summary>The mounted folder.</summary>
    public string Path { get; }

    /// <summary>Why no small disk can be mounted here, or null when it can.</summary>
    public static string? Unavailable =>
        !OperatingSystem.IsLinux() ? "tmpfs mounts need Linux"
        : !Environment.IsPrivilegedProcess ? "mounting a small tmpfs needs root; run the tests as root to fill a disk for real"
        : !File.Exists("/bin/mount") && !File.Exists("/usr/bin/mount") ? "no mount program"
        : null;

    /// <summary>Mounts a tmpfs of the given size over a folder (made if missing).</summary>
    public static SmallDisk Mount(string path, long bytes)
    {
        Directory.CreateDirectory(path);
        Run("mount", "-t", "tmpfs", "-o", "size=" + bytes, "tmpfs", path);
        return new SmallDisk(path);
    }

    /// <summary>Fills the disk with one file until no byte more fits.</summary>
    public void Fill()
    {
        using var filler = new FileStream(System.IO.Path.Combine(Path, "filler.bin"), FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var chunk = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(chunk);
            }
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Unmounts the folder (lazily when something still holds it open).</summary>
    public void Dispose()
    {
        try
        {
            Run("umount", Path);
        }
        catch (InvalidOperationException)
        {
            Run("umount", "-l", Path);
        }
    }

    private static void Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            throw new InvalidOperationException(program + " did not end within 30 s");
        }

        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException(program + " " + string.Join(' ', args) + " failed: " + p.StandardError.ReadToEnd());
        }
    }
}
