using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Engine;

/// <summary>Callback shape for every engine-log message: text, stack trace, severity.</summary>
public delegate void LogMessageHandler(string condition, string stackTrace, LogKind type);

/// <summary>
/// The engine log: every message goes to standard output, to "engine.log" in the writable data
/// folder and to the <see cref="MessageReceived"/> subscribers. Safe to call from any thread;
/// callbacks run on the thread that logged. Each start writes one start line first; past
/// <see cref="MaxFileBytes"/> the file rolls over to "engine.log.1", so two files at most are kept.
/// </summary>
public static class EngineLog
{
    /// <summary>Name of the log file kept in the writable data folder.</summary>
    public const string FileName = "engine.log";

    /// <summary>Name of the one older log file kept after a rollover.</summary>
    public const string OlderFileName = FileName + ".1";

    /// <summary>Text that begins the start line of every start.</summary>
    public const string StartMarker = "==== start ";

    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _filePath;
    [ThreadStatic] private static bool _inCallback;

    /// <summary>Raised for every message, on the logging thread.</summary>
    public static event LogMessageHandler? MessageReceived;

    /// <summary>When false, nothing is written to standard output (tests keep their output short).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Size in bytes past which the log file rolls over to the older file.</summary>
    public static long MaxFileBytes { get; set; } = 2L * 1024 * 1024;

    /// <summary>
    /// What the application adds to the start line (its versions); read once per start when the
    /// log folder is set. The engine itself names the time and the platform.
    /// </summary>
    public static Func<string>? StartLineDetails { get; set; }

    /// <summary>Smallest severity echoed to standard output; the file and callbacks get everything.</summary>
    public static LogKind ConsoleLevel { get; set; } = LogKind.Info;

    /// <summary>Writes an information message.</summary>
    public static void Info(object? message) => Write(LogKind.Info, message?.ToString() ?? "Null", string.Empty);

    /// <summary>Writes a warning.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(object? message) => Write(LogKind.Warning, message?.ToString() ?? "Null", CallerStack());

    /// <summary>Writes an error.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(object? message) => Write(LogKind.Error, message?.ToString() ?? "Null", CallerStack());

    /// <summary>Writes an assertion failure.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(object? message) => Write(LogKind.Assert, message?.ToString() ?? "Null", CallerStack());

    /// <summary>Writes an exception with its own stack trace.</summary>
    public static void Exception(Exception ex) =>
        Write(LogKind.Exception, ex.GetType().Name + ": " + ex.Message, ex.StackTrace ?? string.Empty);

    /// <summary>Writes an exception at error level with a context line, as hooks and routines report failures.</summary>
    public static void Exception(string context, Exception ex) =>
        Write(LogKind.Error, context + ": " + ex.GetType().FullName + ": " + ex.Message, ex.ToString());

    /// <summary>Writes a message of the given kind with an explicit stack text.</summary>
    public static void Write(LogKind kind, string condition, string stackTrace)
    {
        var shownStack = stackTrace.Length > 0 ? LogText.ScrubControls(stackTrace) : stackTrace;
        lock (Gate)
        {
            // Control characters never reach the file or a terminal; text from outside is escaped
            // further by its callers (LogText.Escape), so it cannot break into a line of its own.
            var line = new StringBuilder(condition.Length + 16);
            line.Append('[').Append(KindTag(kind)).Append("] ").Append(LogText.ScrubControls(condition));
            if (WriteToConsole && kind >= ConsoleLevel)
            {
                var console = kind >= LogKind.Error ? Console.Error : Console.Out;
                console.WriteLine(line.ToString());
                if (kind >= LogKind.Error && stackTrace.Length > 0)
                {
                    console.WriteLine(shownStack);
                }
            }

            try
            {
                var file = OpenFile();
                if (file != null)
                {
                    file.WriteLine(line.ToString());
                    if (kind >= LogKind.Error && stackTrace.Length > 0)
                    {
                        file.WriteLine(shownStack);
                    }

                    file.Flush();
                    RollOverIfFull();
                }
            }
            catch (IOException)
            {
                // A full disk or a vanished folder must not take the game down with it.
                CloseFile();
            }
            catch (UnauthorizedAccessException)
            {
                CloseFile();
            }
        }

        if (_inCallback)
        {
            return; // a callback that logs would otherwise recurse without end
        }

        var handlers = MessageReceived;
        if (handlers == null)
        {
            return;
        }

        _inCallback = true;
        try
        {
            foreach (LogMessageHandler h in handlers.GetInvocationList())
            {
                try
                {
                    h(condition, stackTrace, kind);
                }
                catch (Exception ex)
                {
                    lock (Gate)
                    {
                        Console.Error.WriteLine("[Error] log callback failed: " + ex);
                    }
                }
            }
        }
        finally
        {
            _inCallback = false;
        }
    }

    /// <summary>Points the log file at a folder (the host does this when the writable folder is known).</summary>
    public static void SetLogFolder(string? folder)
    {
        string? details = null;
        if (folder != null && StartLineDetails is { } startDetails)
        {
            try
            {
                details = startDetails();
            }
            catch (Exception ex)
            {
                details = "versions unknown (" + ex.Message + ")";
            }
        }

        lock (Gate)
        {
            CloseFile();
            _filePath = folder == null ? null : Path.Combine(folder, FileName);
            if (_filePath == null)
            {
                return;
            }

            // The log is for a person reading back what happened: the wall time is what they match.
#pragma warning disable RS0030
            var line = StartMarker + DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture)
#pragma warning restore RS0030
                + " · platform " + (EngineHost.Current?.Platform.Kind.ToString().ToLowerInvariant() ?? "unknown")
                + (string.IsNullOrEmpty(details) ? string.Empty : " · " + details);
            try
            {
                var file = OpenFile();
                file?.WriteLine(line);
                file?.Flush();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                CloseFile();
            }
        }
    }

    /// <summary>Full path of the current log file, or null when none is set.</summary>
    public static string? LogFilePath
    {
        get
        {
            lock (Gate)
            {
                return _filePath;
            }
        }
    }

    /// <summary>Removes every subscriber; hosts call this when they shut down.</summary>
    public static void ClearSubscribers() => MessageReceived = null;

    private static StreamWriter? OpenFile()
    {
        if (_file != null || _filePath == null)
        {
            return _file;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(_filePath)!);
        var stream = new FileStream(_filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _file = new StreamWriter(stream, new UTF8Encoding(false));
        RollOverIfFull();
        return _file;
    }

    // Called under the gate with the file open: past the bound the file becomes the older one
    // (replacing the one before) and a fresh file takes the next lines.
    private static void RollOverIfFull()
    {
        if (_file == null || _filePath == null || _file.BaseStream.Length <= MaxFileBytes)
        {
            return;
        }

        CloseFile();
        File.Move(_filePath, Path.Combine(Path.GetDirectoryName(_filePath)!, OlderFileName), true);
        var stream = new FileStream(_filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _file = new StreamWriter(stream, new UTF8Encoding(false));
    }

    private static void CloseFile()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
        }

        _file = null;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string CallerStack()
    {
        // Skip this class's own frames so the trace starts at the caller; neither frame may be
        // inlined away, or the count would skip the caller too.
        var trace = new StackTrace(2, false);
        return trace.ToString();
    }

    private static string KindTag(LogKind kind) => kind switch
    {
        LogKind.Info => "Info",
        LogKind.Warning => "Warning",
        LogKind.Error => "Error",
        LogKind.Assert => "Assert",
        _ => "Exception",
    };
}
