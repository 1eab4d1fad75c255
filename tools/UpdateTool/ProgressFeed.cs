using System.Diagnostics;

namespace UpdateTool;

/// <summary>
/// The update's side of the progress window: starts this program again as the window's process and
/// sends it each change of the progress as a line on its input. A window that fails, crashes or is
/// closed only ends the feed; the update never waits on the window.
/// </summary>
internal sealed class ProgressFeed
{
    /// <summary>Switch that makes this program the window's process.</summary>
    public const string WindowSwitch = "--progress-window";

    /// <summary>Seconds the window may take to show the final state and end before it is stopped.</summary>
    public const double EndSeconds = 15;

    private readonly ToolProgress _progress;
    private readonly Action<string> _report;
    private readonly SemaphoreSlim _changed = new(0);
    private readonly Process _window;
    private readonly Task _sender;
    private bool _gone;

    private ProgressFeed(ToolProgress progress, Process window, Action<string> report)
    {
        _progress = progress;
        _window = window;
        _report = report;
        progress.Changed += () => _changed.Release();
        window.EnableRaisingEvents = true;
        window.Exited += (_, _) => _changed.Release();
        _sender = Task.Run(SendAsync);
    }

    /// <summary>Starts the window's process for a progress; null (reported) when it cannot start.</summary>
    public static ProgressFeed? Start(ToolProgress progress, string? screenshot, Action<string> report)
    {
        var program = Environment.ProcessPath;
        var psi = new ProcessStartInfo(program ?? "dotnet") { UseShellExecute = false, RedirectStandardInput = true };
        if (program == null || Path.GetFileNameWithoutExtension(program) == "dotnet")
        {
            psi.FileName = program ?? "dotnet";
            psi.ArgumentList.Add(typeof(ProgressFeed).Assembly.Location);
        }

        psi.ArgumentList.Add(WindowSwitch);
        if (screenshot != null)
        {
            psi.ArgumentList.Add("--screenshot");
            psi.ArgumentList.Add(Path.GetFullPath(screenshot));
        }

        try
        {
            var window = Process.Start(psi);
            if (window == null)
            {
                report("the progress window could not start; progress goes to the console");
                return null;
            }

            return new ProgressFeed(progress, window, report);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            report("the progress window could not start (" + ex.Message + "); progress goes to the console");
            return null;
        }
    }

    /// <summary>After the run: lets the window show the final state and end, stopping it when it takes too long.</summary>
    public async Task FinishAsync()
    {
        _changed.Release();
        await _sender.ConfigureAwait(false);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(EndSeconds));
        try
        {
            await _window.WaitForExitAsync(limit.Token).ConfigureAwait(false);

            // A window slower to fail than the update was to end is still said, as one that failed first.
            if (!_gone && _window.ExitCode != 0)
            {
                Ended();
            }
        }
        catch (OperationCanceledException)
        {
            _report("the progress window did not end; it was stopped");
            TryKill();
        }

        _window.Dispose();
    }

    private async Task SendAsync()
    {
        var input = _window.StandardInput;
        string? last = null;
        while (true)
        {
            await _changed.WaitAsync().ConfigureAwait(false);
            var line = _progress.Format();
            var ended = _progress.Read().State != ToolProgress.ToolState.Working;
            if (!_gone && line != last)
            {
                try
                {
                    await input.WriteLineAsync(line).ConfigureAwait(false);
                    await input.FlushAsync().ConfigureAwait(false);
                    last = line;
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException)
                {
                    _gone = true;
                    Ended();
                }
            }

            if (!_gone && _window.HasExited)
            {
                _gone = true;
                Ended();
            }

            if (ended)
            {
                try
                {
                    input.Close();
                }
                catch (IOException)
                {
                }

                return;
            }
        }
    }

    private void Ended()
    {
        var code = _window.HasExited ? _window.ExitCode : -1;
        _report(code switch
        {
            ProgressWindow.Closed => _progress.Read().Swapping
                ? "the window was closed during the swap; the swap finishes first, progress goes to the console"
                : "the window was closed; the update goes on, progress goes to the console",
            ProgressWindow.CouldNotOpen => "the progress window could not open; progress goes to the console",
            _ => "the progress window ended (" + code + "); progress goes to the console",
        });
    }

    private void TryKill()
    {
        try
        {
            _window.Kill(true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }
    }
}
