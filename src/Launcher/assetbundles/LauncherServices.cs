namespace AssetBundles;

/// <summary>
/// Where the manager's initialisation shows its status and progress: the loading panel by
/// default (which ignores them until the boot hands it its object); tests may point them elsewhere.
/// </summary>
internal static class LauncherServices
{
    /// <summary>Receives the status line (the loading panel's status).</summary>
    public static Action<string>? StatusSink { get; set; } = status => UILauncher.Instance.SetSatus(status);

    /// <summary>Receives the progress and whether the bar shows (the loading panel's bar).</summary>
    public static Action<float, bool>? ValueSink { get; set; } = (value, active) => UILauncher.Instance.SetValue(value, active);

    /// <summary>Shows a status line on the loading panel.</summary>
    public static void SetSatus(string status) => StatusSink?.Invoke(status);

    /// <summary>Shows progress on the loading panel.</summary>
    public static void SetValue(float value, bool active) => ValueSink?.Invoke(value, active);
}
