using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;

/// <summary>
/// The logging facade of the launcher and the game code: info and error entry points, a relay of
/// lines from any thread to the main thread, and batched error reports to the report service.
/// Several entry points are deliberately silent so release builds stay quiet.
/// </summary>
public class Logger
{
    /// <summary>Kept for <see cref="Watch"/> and <see cref="useTime"/>; never started.</summary>
    public static Stopwatch watch = new();

    /// <summary>Build tag.</summary>
    public static string DEBUG_BUILD_VER = "KAV_ALPHA_1";

    /// <summary>Application version, a descriptive setting for the game code.</summary>
    public static string appVersion = string.Empty;

    /// <summary>Content version, a descriptive setting.</summary>
    public static string resVersion = string.Empty;

    /// <summary>Signed-in user id, a descriptive setting.</summary>
    public static string loginUid = string.Empty;

    /// <summary>Local address, a descriptive setting.</summary>
    public static string localIP = string.Empty;

    /// <summary>Platform name, a descriptive setting.</summary>
    public static string platName = string.Empty;

    /// <summary>Current scene name, a descriptive setting.</summary>
    public static string sceneName = "Launch";

    /// <summary>Channel name; the channel bridge stores the current channel here once its SDK is ready.</summary>
    public static string platChannel = "outnet";

    internal static ReportWebClient m_webClient = new();
    internal static List<string> m_errorList = new();
    internal static volatile bool m_canTakeError = true;
    internal static bool m_isInit;
    internal static int counter;
    internal static StringBuilder sb = new();



    /// <summary>Always 0: the elapsed-time measurement is switched off.</summary>
    public static long useTime => 0;

    /// <summary>The engine's used heap in whole mebibytes, followed by " mb".</summary>
    public static string useMemory => FormatMemory(Platform.UsedHeapBytes);

    /// <summary>Silent: takes a formatted line and writes nothing.</summary>
    public static void Log(string s, params object?[]? p)
    {
        LauncherHooks.SilentLogObserver?.Invoke(s, p);
    }

    /// <summary>Writes a value to the engine log at information level.</summary>
    public static void Log(object? o)
    {
        EngineLog.Info(o);
    }

    /// <summary>Relays an information line from any thread to the main thread.</summary>
    public static void LogToMainThread(string s, params object?[]? p)
    {
        LoggerHelper.Relay(LoggerHelper.LOG_TYPE.LOG, Format(s, p));
    }

    /// <summary>Hands a failure message to the silent error entry when the condition is false.</summary>
    public static void Assert(bool condition, string s, params object?[]? p)
    {
        if (!condition)
        {
            LogError("Assert failed! Message:\n" + s, p);
        }
    }

    /// <summary>Silent: takes an error message and writes nothing.</summary>
    public static void LogError(string s, params object?[]? p)
    {
        LauncherHooks.SilentErrorObserver?.Invoke(s, p);
    }

    /// <summary>Relays an error line from any thread to the main thread.</summary>
    public static void LogErrorToMainThread(string s, params object?[]? p)
    {
        LoggerHelper.Relay(LoggerHelper.LOG_TYPE.LOG_ERR, Format(s, p));
    }

    /// <summary>Builds the current call stack as text after a first line and hands it to the error entry.</summary>
    public static void LogStackTrace(string str)
    {
        var stack = new StackTrace(false);
        var text = new StringBuilder(str).Append("\r\n");
        foreach (var frame in stack.GetFrames())
        {
            text.AppendFormat(
                CultureInfo.InvariantCulture,
                "{0} {1}\r\n",
                frame.GetFileName() ?? string.Empty,
                frame.GetMethod()?.ToString() ?? string.Empty);
        }

        LogError(text.ToString());
    }

    /// <summary>Queues an error text for the next report; empty text is ignored.</summary>
    public static void AddError(string? errorStr)
    {
        if (!string.IsNullOrEmpty(errorStr))
        {
            m_errorList.Add(errorStr);
        }
    }

    /// <summary>Starts one report upload of <paramref name="postData"/> to the report address.</summary>
    public static void SendToHttpSvr(string? postData)
    {
        if (string.IsNullOrEmpty(postData))
        {
            return;
        }

        if (!m_isInit)
        {
            m_webClient.UploadStringCompleted += OnUploadStringCompleted;
            m_isInit = true;
        }

        m_webClient.UploadStringAsync(new Uri(URLSetting.REPORT_ERROR_URL!, UriKind.Absolute), "POST", postData);
    }

    /// <summary>The throttled report check: every fifth call sends what is queued unless an upload is in flight.</summary>
    public static void CheckReportError()
    {
        counter++;
        if (counter % 5 != 0)
        {
            return;
        }

        if (!m_canTakeError)
        {
            return;
        }

        DealWithReportError();
        if (counter > 1000)
        {
            counter = 0;
        }
    }

    /// <summary>Sends every queued error text now as one batch, if any is queued.</summary>
    public static void DealWithReportError()
    {
        var n = m_errorList.Count;
        if (n < 1)
        {
            return;
        }

        m_canTakeError = false;
        counter = 0;
        sb.Clear();
        for (var i = 0; i < n; i++)
        {
            sb.Append(m_errorList[i]).Append(" | \n");
        }

        m_errorList.Clear();
        SendToHttpSvr(sb.ToString());
    }

    /// <summary>Completion of a report upload: a new report may start, whatever the outcome.</summary>
    public static void OnUploadStringCompleted(object? sender, AsyncCompletedEventArgs e)
    {
        m_canTakeError = true;
    }

    /// <summary>Silent: the elapsed-time measurement is switched off.</summary>
    public static void Watch()
    {
    }

    /// <summary>Whole mebibytes of a byte count followed by " mb".</summary>
    internal static string FormatMemory(long bytes) =>
        (bytes / 1048576).ToString(CultureInfo.InvariantCulture) + " mb";

    /// <summary>Puts the report state back to how a process starts; tests only.</summary>
    internal static void ResetReportState()
    {
        m_errorList.Clear();
        m_canTakeError = true;
        counter = 0;
        sb.Clear();
    }

    private static string Format(string s, object?[]? p) =>
        p != null && p.Length > 0 ? string.Format(CultureInfo.InvariantCulture, s, p) : s;
}
