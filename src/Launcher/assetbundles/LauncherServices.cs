namespace AssetBundles;

/// <summary>
/// Where the manager's initialisation shows its status and progress. The loading panel plugs
/// itself in here; until it exists (and in tests) the lines go wherever the sinks point.
/// </summary>
internal static class LauncherServices
{
    /// <summary>Receives the status line (the loading panel's status).</summary>
    public static Action<string>? StatusSink { get; set; }

    /// <summary>Receives the progress and whether the bar shows (the loading panel's bar).</summary>
    public static Action<float, bool>? ValueSink { get; set; }

    /// <summary>Shows a status line on the loading panel.</summary>
    public static void SetSatus(string status) => StatusSink?.Invoke(status);

    /// <summary>Shows progress on the loading panel.</summary>
    public static void SetValue(float value, bool active) => ValueSink?.Invoke(value, active);
}
