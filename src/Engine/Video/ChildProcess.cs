using System.Diagnostics;
using System.Text;

namespace Engine.Video;

/// <summary>
/// A decoder program started with its output on a pipe: the error stream is drained in the
/// background into a short tail (so the program never blocks on it), and every live child is
/// ended when this process exits.
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    private const int TailChars = 2000;
    private static readonly HashSet<ChildProcess> Live = new();
    private readonly Process _process;
    private readonly StringBuilder _tail = new();
    private int _killed;

    static ChildProcess()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            ChildProcess[] all;
            lock (Live)
            {
                all = Live.ToArray();
            }

            foreach (var c in all)
            {
                c.Kill();
            }
        };
    }

    private ChildProcess(Process process)
    {
        _process = process;
    }

    /// <summary>The program's standard output.</summary>
    public Stream Output => _process.StandardOutput.BaseStream;

    /// <summary>The process id, for logs and tests.</summary>
    public int Id { get; private set; }

    /// <summary>True once <see cref="Kill"/> was called.</summary>
    public bool WasKilled => Volatile.Read(ref _killed) != 0;

    /// <summary>The last lines the program wrote to its error stream.</summary>
    public string ErrorTail
    {
        get
        {
            lock (_tail)
            {
                return _tail.ToString().Trim();
            }
        }
    }

    /// <summary>Starts a program; null with a message when it cannot start.</summary>
    public static ChildProcess? Start(string program, IEnumerable<string> arguments, out string error)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        var process = new Process { StartInfo = info };
        var child = new ChildProcess(process);
        process.ErrorDataReceived += (_, e) => child.AddTail(e.Data);
        try
        {
            if (!process.Start())
            {
                error = $"{Path.GetFileName(program)} did not start";
                process.Dispose();
                return null;
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            error = $"{Path.GetFileName(program)} could not be started: {ex.Message}";
            process.Dispose();
            return null;
        }

        child.Id = process.Id;
        lock (Live)
        {
            Live.Add(child);
        }

        try
        {
            process.StandardInput.Close();
            process.BeginErrorReadLine();
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException)
        {
            // The program ended at once; its exit code tells the rest.
        }

        error = string.Empty;
        return child;
    }

    /// <summary>Waits a bounded time for the program to end (background threads only); null when it is still running.</summary>
    public int? WaitForExit(int milliseconds)
    {
        try
        {
            if (!_process.WaitForExit(milliseconds))
            {
                return null;
            }

            // The parameterless wait flushes the error stream's last lines; the program has ended.
            _process.WaitForExit();
            return _process.ExitCode;
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    /// <summary>Ends the program now (safe from any thread, more than once).</summary>
    public void Kill()
    {
        if (Interlocked.Exchange(ref _killed, 1) != 0)
        {
            return;
        }

        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // Already gone.
        }
    }

    /// <summary>Kills the program if needed and releases the handles.</summary>
    public void Dispose()
    {
        Kill();
        try
        {
            // A killed program ends at once; waiting for it here means no decoder outlives its player.
            _process.WaitForExit(500);
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }

        lock (Live)
        {
            Live.Remove(this);
        }

        try
        {
            _process.StandardOutput.Close();
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException)
        {
        }

        _process.Dispose();
    }

    private void AddTail(string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (_tail)
        {
            _tail.Append(line).Append('\n');
            if (_tail.Length > TailChars)
            {
                _tail.Remove(0, _tail.Length - TailChars);
            }
        }
    }
}
