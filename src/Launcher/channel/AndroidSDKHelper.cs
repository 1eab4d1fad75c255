using Engine;

namespace GameChannel;

/// <summary>Calls into the channel SDK on the platform's current activity; every failure is swallowed.</summary>
public static class AndroidSDKHelper
{
    /// <summary>Calls an activity method without a result; nothing happens when there is no activity or method.</summary>
    public static void FuncCall(string methodName, params object?[] param)
    {
        try
        {
            CurrentActivity()?.Call(methodName, param ?? []);
        }
        catch (Exception ex) when (ex is MissingMethodException or InvalidOperationException or ArgumentException or IOException)
        {
            // A missing method or a failing SDK never reaches the caller; its own waits decide.
        }
    }

    /// <summary>Calls an activity method and returns its result as T, or T's default on any failure.</summary>
    public static T? FuncCall<T>(string methodName, params object?[] param)
    {
        try
        {
            return CurrentActivity()?.Call(methodName, param ?? []) is T t ? t : default;
        }
        catch (Exception ex) when (ex is MissingMethodException or InvalidOperationException or ArgumentException or IOException)
        {
            return default;
        }
    }

    /// <summary>
    /// The activity of this start: the host's, or on Android without one the simulated SDK activity,
    /// made once; null elsewhere.
    /// </summary>
    internal static IPlatformActivity? CurrentActivity()
    {
        var host = EngineHost.Current;
        if (host == null)
        {
            return null;
        }

        var platform = host.Platform;
        if (platform.Activity == null && platform.Kind == PlatformKind.Android)
        {
            platform.Activity = new SimulatedAndroidActivity();
        }

        return platform.Activity;
    }
}
