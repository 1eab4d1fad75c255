using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Engine;

/// <summary>Callback shape for every engine-log message: text, stack trace, severity.</summary>
public delegate void LogMessageHandler(string condition, string stackTrace, LogKind type);

/// <summary>
/// The engine log: every message goes to standard output, to "engine.log" in the writable data
/// folder and to the <see cref="MessageReceived"/> subscribers. Safe to call from any thread;
/// callbacks run on the thread that logged.
/// </summary>
public static class EngineLog
{
    /// <summary>Name of the log file kept in the writable data folder.</summary>
    public const string FileName = "engine.log";

    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _filePath;
    [ThreadStatic] private static bool _inCallback;

    /// <summary>Raised for every message, on the logging thread.</summary>
    public static event LogMessageHandler? MessageReceived;

    /// <summary>When false, nothing is written to standard output (tests keep their output short).</summary>
    public static bool WriteToConsole { get; set; } = true;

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
        lock (Gate)
        {
            CloseFile();
            _filePath = folder == null ? null : Path.Combine(folder, FileName);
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
        return _file;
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
