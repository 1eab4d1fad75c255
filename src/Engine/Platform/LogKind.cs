namespace Engine;

/// <summary>Severity of an engine-log message, as seen by message-received callbacks.</summary>
public enum LogKind
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Assert = 3,
    Exception = 4,
}
