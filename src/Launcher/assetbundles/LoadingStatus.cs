namespace AssetBundles;

/// <summary>
/// Where the bundle manager's initialisation and the version store's extraction show their
/// status and progress: the loading panel, through <see cref="LauncherHooks.StatusSink"/> and
/// <see cref="LauncherHooks.ValueSink"/> (the panel ignores them until the boot hands it its object).
/// </summary>
internal static class LoadingStatus
{
    /// <summary>Shows a status line on the loading panel.</summary>
    public static void SetSatus(string status) => LauncherHooks.StatusSink?.Invoke(status);

    /// <summary>Shows progress on the loading panel.</summary>
    public static void SetValue(float value, bool active) => LauncherHooks.ValueSink?.Invoke(value, active);
}
