using System.Diagnostics;

namespace Fleet.Tests;

/// <summary>A fact that needs network namespaces: skipped, with the reason, only where `ip netns` itself is refused.</summary>
public sealed class NetnsFactAttribute : FactAttribute
{
    public NetnsFactAttribute()
    {
        var why = Refusal();
        if (why != null)
        {
            Skip = "ip netns is refused here: " + why;
        }
    }

    private static string? Refusal()
    {
        var name = "netns-probe-" + Environment.ProcessId;
        try
        {
            var (code, output) = Run("ip", "netns", "add", name);
            if (code != 0)
            {
                return output.Trim();
            }

            Run("ip", "netns", "del", name);
            return null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return ex.Message;
        }
    }

    internal static (int Code, string Output) Run(string program, params string[] args) => Run(TimeSpan.FromSeconds(30), program, args);

    /// <summary>Runs a program to its end within a time budget (then it is ended); its exit code and output.</summary>
    internal static (int Code, string Output) Run(TimeSpan limit, string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
        }

        p.WaitForExit();
        return (p.ExitCode, output.Result + errors.Result);
    }
}
