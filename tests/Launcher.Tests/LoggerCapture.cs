using System.Globalization;

/// <summary>Collects what the silent logger entries receive, formatted, for the length of a test.</summary>
public sealed class LoggerCapture : IDisposable
{
    public LoggerCapture()
    {
        LauncherHooks.SilentErrorObserver = (s, p) => Errors.Add(Format(s, p));
        LauncherHooks.SilentLogObserver = (s, p) => Infos.Add(Format(s, p));
    }

    public List<string> Errors { get; } = new();

    public List<string> Infos { get; } = new();

    public void Dispose()
    {
        LauncherHooks.SilentErrorObserver = null;
        LauncherHooks.SilentLogObserver = null;
    }

    private static string Format(string s, object?[]? p) =>
        p != null && p.Length > 0 ? string.Format(CultureInfo.InvariantCulture, s, p) : s;
}
